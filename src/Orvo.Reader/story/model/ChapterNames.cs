using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>
/// Guards file and resource names taken from chapter data: they are joined to the chapter's
/// folders, so a rooted name or a ".." segment could reach any file of the machine.
/// </summary>
public static class ChapterNames
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        if (name.Contains('\0') || name.Contains(':')) return false;
        if (name[0] is '/' or '\\' or '~') return false;
        foreach (var segment in name.Split('/', '\\'))
            if (segment == "..") return false;
        return true;
    }

    /// <summary>The name itself when safe; otherwise "" and a warning naming the record and key.</summary>
    public static string Checked(string name, string where, string key)
    {
        if (IsSafe(name)) return name;
        Log.Warning($"{where}: key \"{key}\" names a file outside the chapter, ignored: {name}");
        return "";
    }
}
