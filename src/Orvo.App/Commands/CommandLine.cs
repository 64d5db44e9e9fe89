namespace Orvo.App.Commands;

/// <summary>
/// The verb and options of one `narrix` call, checked against the verb's entry in <see cref="VerbTable"/>:
/// options are "--name value", "--name=value" or "--flag"; the rest are plain arguments in order.
/// An unknown verb or option, a missing value or a stray argument is a usage error.
/// </summary>
public sealed class CommandLine
{
    public string Verb { get; private init; } = "";
    public VerbSpec Spec { get; private init; } = VerbTable.Verbs[0];
    public List<string> Positional { get; } = new();
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);
    public HashSet<string> SetFlags { get; } = new(StringComparer.Ordinal);

    public static string[] Verbs => VerbTable.Verbs.Where(v => v.Name.Length > 0).Select(v => v.Name).ToArray();

    public bool HelpWanted => Has("--help") || Has("-h");
    public bool VersionWanted => Has("--version");

    /// <summary>
    /// Parses; null with <paramref name="error"/> (one line naming the fault and where to find help) on a
    /// malformed line. <see cref="UsageExitCode"/> gives the exit code of that error.
    /// </summary>
    public static CommandLine? Parse(string[] args, out string error) => Parse(args, out error, out _);

    public static CommandLine? Parse(string[] args, out string error, out int usageExitCode)
    {
        error = "";
        usageExitCode = 2;
        var i = 0;
        var spec = VerbTable.Verbs[0];
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            spec = VerbTable.Find(args[0]) ?? null!;
            if (spec is null)
            {
                error = $"narrix: unknown verb '{args[0]}'. The verbs are {VerbTable.VerbNames}; see `narrix --help`.";
                return null;
            }
            i = 1;
        }
        usageExitCode = spec.UsageExitCode;
        var who = spec.Name.Length == 0 ? "narrix" : "narrix " + spec.Name;
        var hint = spec.Name.Length == 0 ? "see `narrix --help`" : $"see `narrix {spec.Name} --help`";
        var cl = new CommandLine { Verb = spec.Name, Spec = spec };
        for (; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith('-') && a.Length > 1)
            {
                var eq = a.IndexOf('=');
                var name = eq > 0 ? a[..eq] : a;
                var option = spec.Find(name) ?? VerbTable.Common.FirstOrDefault(o => o.Name == name);
                if (option is null)
                {
                    error = $"{who}: unknown option {name}; {hint}.";
                    return null;
                }
                if (option.IsFlag)
                {
                    if (eq > 0) { error = $"{who}: {name} takes no value; {hint}."; return null; }
                    cl.SetFlags.Add(name);
                    continue;
                }
                if (eq > 0) { cl.Options[name] = a[(eq + 1)..]; continue; }
                // A value never starts with "--": "--book --chapter ch1" lacks the book, it is not named "--chapter".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{who}: {name} needs a value ({option.Value}); {hint}.";
                    return null;
                }
                cl.Options[name] = args[++i];
                continue;
            }
            cl.Positional.Add(a);
        }
        return cl;
    }

    /// <summary>Null when the plain arguments are the ones the verb takes; otherwise the usage error's line.</summary>
    public string? ArgumentProblem()
    {
        var who = Verb.Length == 0 ? "narrix" : "narrix " + Verb;
        var hint = Verb.Length == 0 ? "see `narrix --help`" : $"see `narrix {Verb} --help`";
        var wanted = Spec.Argument is null ? 0 : 1;
        if (Positional.Count > wanted) return $"{who}: unexpected argument '{Positional[wanted]}'; {hint}.";
        if (Positional.Count < wanted) return $"{who}: {Spec.Argument} is missing; {hint}.";
        return null;
    }

    public string? Get(string option) => Options.TryGetValue(option, out var v) ? v : null;
    public bool Has(string flag) => SetFlags.Contains(flag);

    /// <summary>The verb's arguments again, plain arguments first, for commands that read their own.</summary>
    public string[] ToArgs()
    {
        var list = new List<string>(Positional);
        foreach (var (k, v) in Options) { list.Add(k); list.Add(v); }
        list.AddRange(SetFlags);
        return list.ToArray();
    }

    /// <summary>"WxH" → the two numbers, or null when absent or malformed.</summary>
    public (int W, int H)? GetSize(string option)
    {
        var v = Get(option);
        if (v is null) return null;
        var parts = v.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0
            ? (w, h) : null;
    }

    public static string Usage => VerbTable.GlobalHelp();
}
