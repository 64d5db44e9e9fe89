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
        var start = 0;
        for (var i = 0; i <= name.Length; i++)
        {
            if (i < name.Length && name[i] is not ('/' or '\\')) continue;
            if (i - start == 2 && name[start] == '.' && name[start + 1] == '.') return false;
            start = i + 1;
        }
        return true;
    }

    /// <summary>The name itself when safe; otherwise "" and a warning naming the record and key.</summary>
    public static string Checked(string name, string where, string key)
    {
        if (IsSafe(name)) return name;
        Log.Warning($"{where}: key \"{key}\" names a file outside the chapter, ignored: {name}");
        return "";
    }

    internal static string Checked(string name, in Place where, string key, ReadWarnings? held)
    {
        if (IsSafe(name)) return name;
        held.Warn($"{where}: key \"{key}\" names a file outside the chapter, ignored: {name}");
        return "";
    }
}
