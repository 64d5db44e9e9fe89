namespace Orvo.Engine.Resources;

/// <summary>Paths of resources and bundle entries: relative, '/'-separated, and never leading outside their root.</summary>
public static class AssetPaths
{
    /// <summary>The path in normal form, or null (with the reason) when it is empty, rooted or climbs out.</summary>
    public static string? Normalize(string? path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(path)) { problem = "it is empty"; return null; }
        var p = path.Trim().Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length > 1 && p[1] == ':')) { problem = "it is rooted"; return null; }
        if (p.Contains('\0')) { problem = "it holds a NUL character"; return null; }
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part == "..") { problem = "it climbs out of its root"; return null; }
        var clean = string.Join('/', parts.Where(x => x != "."));
        if (clean.Length == 0) { problem = "it is empty"; return null; }
        return clean;
    }
}
