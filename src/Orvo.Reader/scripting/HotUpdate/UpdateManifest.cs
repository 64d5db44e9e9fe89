using System.Globalization;
using System.Text;
using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>One line of a "files.txt": the file's name relative to its part, its MD5, size and version.</summary>
public sealed record UpdateFileLine(string Name, string Md5, long Size, string Version)
{
    public override string ToString() => $"{Name}|{Md5}|{Size.ToString(CultureInfo.InvariantCulture)}|{Version}";
}

/// <summary>
/// The "files.txt" of an update part: lines of name|md5|size|version separated by "\n". Names come
/// from a server, so a name that could lead outside the part's folder is refused with a log line.
/// </summary>
public static class UpdateManifest
{
    public const string FileName = "files.txt";
    public const string CheckName = "filesCheck.txt";

    /// <summary>The usable lines, in order: empty lines are skipped, a trailing "\r" of the version removed.</summary>
    public static List<UpdateFileLine> Parse(string? text, string source = "files.txt")
    {
        var lines = new List<UpdateFileLine>();
        if (string.IsNullOrEmpty(text)) return lines;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length < 4)
            {
                Log.Warning($"{source}: a line without its four fields is skipped: {line}");
                continue;
            }
            var name = fields[0];
            if (!IsSafeName(name, out var why))
            {
                Log.Error($"{source}: the name '{name}' is refused ({why}); the line is skipped");
                continue;
            }
            if (!long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                Log.Warning($"{source}: '{name}' has no size in bytes ('{fields[2]}'); the line is skipped");
                continue;
            }
            lines.Add(new UpdateFileLine(name, fields[1].Trim().ToLowerInvariant(), size, fields[3].Trim()));
        }
        return lines;
    }

    /// <summary>The version field of the first usable line; none when there is no such line.</summary>
    public static string? FirstVersion(string? text) => Parse(text).FirstOrDefault()?.Version is { Length: > 0 } v ? v : null;

    public static string Format(IEnumerable<UpdateFileLine> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// A relative name made of plain segments joined by "/": not rooted, no drive, no backslash, no
    /// "." or ".." segment, no empty segment, no control character and no "|".
    /// </summary>
    public static bool IsSafeName(string? name, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(name)) { why = "empty"; return false; }
        if (name.Contains('\\')) { why = "a backslash"; return false; }
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':')) { why = "a rooted name"; return false; }
        if (name.Any(c => char.IsControl(c) || c == '|' || c == ':')) { why = "a forbidden character"; return false; }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) { why = "an empty folder name"; return false; }
            if (segment is "." or "..") { why = "a '" + segment + "' folder"; return false; }
        }
        return true;
    }

    /// <summary>The name's path below <paramref name="folder"/>; none when it would leave it.</summary>
    public static string? PathBelow(string folder, string name)
    {
        if (!IsSafeName(name, out _)) return null;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Compares two versions: as numbers when both are, else as text.</summary>
    public static int CompareVersions(string? a, string? b)
    {
        a ??= "";
        b ??= "";
        if (decimal.TryParse(a, NumberStyles.Number, CultureInfo.InvariantCulture, out var x)
            && decimal.TryParse(b, NumberStyles.Number, CultureInfo.InvariantCulture, out var y))
            return x.CompareTo(y);
        return string.CompareOrdinal(a, b);
    }

    public static string Larger(string? a, string? b) => CompareVersions(a, b) >= 0 ? a ?? "" : b ?? "";

    /// <summary>
    /// The manifest of a folder as an author publishes it: every file below it but the manifests and
    /// hidden ones, in name order, each with the part's version. The reader takes a part's version from
    /// its first line, so every line carries it: <paramref name="version"/> when given; otherwise the old
    /// manifest's version when no file changed, one more when one did (a whole number), "1" for a first one.
    /// </summary>
    public static List<UpdateFileLine> Build(string folder, IReadOnlyList<UpdateFileLine> old, string? version, out bool changed)
    {
        var files = new List<(string Name, string Md5, long Size)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (name is FileName or CheckName || name.Split('/').Any(s => s.StartsWith('.'))) continue;
            if (!IsSafeName(name, out _)) continue;
            files.Add((name, Util.md5file(file), new FileInfo(file).Length));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        changed = files.Count != old.Count || files.Where((f, i) => f.Name != old[i].Name || f.Md5 != old[i].Md5 || f.Size != old[i].Size).Any();
        var oldVersion = old.Count > 0 ? old[0].Version : null;
        var v = version;
        if (string.IsNullOrEmpty(v))
        {
            if (oldVersion is null) v = "1";
            else if (!changed) v = oldVersion;
            else v = long.TryParse(oldVersion, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? (n + 1).ToString(CultureInfo.InvariantCulture) : oldVersion + ".1";
        }
        return files.Select(f => new UpdateFileLine(f.Name, f.Md5, f.Size, v)).ToList();
    }
}
