namespace Orvo.App.Commands;

/// <summary>
/// The verb and options of one `narrix` call. Options are "--name value" or "--flag"; the rest
/// are positional arguments in order. Each verb says which options it takes.
/// </summary>
public sealed class CommandLine
{
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal)
    {
        "--debug", "--headless", "--from-start", "--host-stdio", "--help", "-h",
    };

    public string Verb { get; private init; } = "";
    public List<string> Positional { get; } = new();
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);
    public HashSet<string> SetFlags { get; } = new(StringComparer.Ordinal);

    public static readonly string[] Verbs = ["read", "play", "pack", "unpack", "inspect", "validate", "gallery"];

    /// <summary>Parses; null with <paramref name="error"/> on a malformed line.</summary>
    public static CommandLine? Parse(string[] args, out string error)
    {
        error = "";
        var i = 0;
        var verb = args.Length > 0 && Verbs.Contains(args[0]) ? args[i++] : "";
        var cl = new CommandLine { Verb = verb };
        for (; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith('-') && a.Length > 1)
            {
                var eq = a.IndexOf('=');
                if (eq > 0) { cl.Options[a[..eq]] = a[(eq + 1)..]; continue; }
                if (Flags.Contains(a)) { cl.SetFlags.Add(a); continue; }
                if (i + 1 >= args.Length) { error = $"Option {a} needs a value."; return null; }
                cl.Options[a] = args[++i];
                continue;
            }
            cl.Positional.Add(a);
        }
        return cl;
    }

    public string? Get(string option) => Options.TryGetValue(option, out var v) ? v : null;
    public bool Has(string flag) => SetFlags.Contains(flag);

    /// <summary>"WxH" → the two numbers, or null when absent or malformed.</summary>
    public (int W, int H)? GetSize(string option)
    {
        var v = Get(option);
        if (v is null) return null;
        var parts = v.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0
            ? (w, h) : null;
    }

    public const string Usage = """
        narrix — the Narrix Reader

          narrix [--library DIR] [--data-dir DIR] [--window WxH] [--font FILE] [--debug]
                 [--screenshot PATH --exit-after SECONDS] [--host-stdio]
                                     open the window on the library
          narrix read --book ID [--chapter ID] [--from-start] [--at NODE_ID]
                                     straight into a chapter (at one node)
          narrix play --headless --library DIR --book ID [--chapter ID] [options]
                                     play a chapter without a window
          narrix pack FOLDER --out FILE [--password P]
          narrix unpack PACKAGE --out DIR [--password P]
          narrix inspect PACKAGE [--password P]
          narrix validate FOLDER-OR-PACKAGE [--password P]
          narrix gallery --out DIR   render the visual test scene to PNG files
        """;
}
