using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>
/// Warnings met while a node file is read in one pass, held back until the whole file has
/// parsed: a file that turns out not to be JSON is reported by that alone, as it always was, and
/// the warnings of the roles (read after the pass) still come before those of the nodes.
/// </summary>
public sealed class ReadWarnings
{
    private List<string>? lines;

    public void Add(string line) => (lines ??= new List<string>()).Add(line);

    /// <summary>Writes the held lines to the log, in the order they were met, and forgets them.</summary>
    public void Flush()
    {
        if (lines is null) return;
        foreach (var line in lines) Log.Warning(line);
        lines = null;
    }

    public void Drop() => lines = null;
}

internal static class ReadWarningsExtensions
{
    /// <summary>Holds the line when warnings are held back; otherwise logs it now.</summary>
    public static void Warn(this ReadWarnings? held, string line)
    {
        if (held is null) Log.Warning(line);
        else held.Add(line);
    }
}
