using System.Globalization;

namespace Orvo.Engine.Text;

/// <summary>
/// fontconfig's answers kept in a small file, so a start does not spawn fc-match for each pattern
/// (each costs a process, several milliseconds). The file is thrown away when the fonts or
/// fontconfig's setup change (a stamp of their folders' times) and an answer whose file is gone is
/// asked again. A file that cannot be read or written only costs the processes.
/// </summary>
internal sealed class FontMatchCache
{
    private const string Header = "narrix-font-matches 1";
    private readonly string file;
    private readonly string stamp;
    private readonly Dictionary<string, (string Path, int Index)?> answers = new(StringComparer.Ordinal);

    public FontMatchCache(string file, string stamp)
    {
        this.file = file;
        this.stamp = stamp;
        Load();
    }

    public (string Path, int Index)? Match(string pattern, Func<string, (string Path, int Index)?> ask)
    {
        if (answers.TryGetValue(pattern, out var known) && (known is null || File.Exists(known.Value.Path))) return known;
        var answer = ask(pattern);
        answers[pattern] = answer;
        Save();
        return answer;
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(file)) return;
            var lines = File.ReadAllLines(file);
            if (lines.Length < 2 || lines[0] != Header || lines[1] != stamp) return;
            foreach (var line in lines.AsSpan(2))
            {
                var parts = line.Split('\t');
                if (parts.Length != 3 || !int.TryParse(parts[2], out var index)) continue;
                answers[parts[0]] = parts[1].Length == 0 ? null : (parts[1], index);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            answers.Clear();
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var lines = new List<string> { Header, stamp };
            foreach (var (pattern, answer) in answers)
                if (!pattern.Contains('\t') && !pattern.Contains('\n'))
                    lines.Add($"{pattern}\t{answer?.Path}\t{answer?.Index ?? 0}");
            // Written beside and renamed over, so a reader never sees half a file.
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllLines(temp, lines);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Font matches not kept in '{file}': {ex.Message}");
        }
    }

    /// <summary>
    /// The times of the font folders and fontconfig's setup and caches, one level down: installing
    /// or removing fonts, or running fc-cache, changes one of them.
    /// </summary>
    public static string SystemStamp()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots =
        [
            "/etc/fonts", "/etc/fonts/conf.d", "/usr/share/fonts", "/usr/local/share/fonts", "/var/cache/fontconfig",
            Path.Combine(home, ".fonts"), Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".cache/fontconfig"),
            Path.Combine(home, ".config/fontconfig"),
        ];
        var parts = new List<string>();
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            parts.Add(Directory.GetLastWriteTimeUtc(root).Ticks.ToString(CultureInfo.InvariantCulture));
            try
            {
                foreach (var sub in Directory.EnumerateDirectories(root))
                    parts.Add(Directory.GetLastWriteTimeUtc(sub).Ticks.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        parts.Add(Environment.GetEnvironmentVariable("FONTCONFIG_FILE") ?? "");
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join(",", parts))))[..16];
    }
}
