namespace Orvo.Narrix.Util;

/// <summary>Which archive entry names may become files: nothing that climbs out of, or jumps past, its folder.</summary>
internal static class EntryPaths
{
    public static bool IsSafe(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Contains('\0') || name.Contains(':')) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
            if (segment == "..") return false;
        return true;
    }

    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>, or null when it would land elsewhere.</summary>
    public static string? Below(string root, string name)
    {
        if (!IsSafe(name)) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, name));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
