namespace Orvo.Engine.Platform;

/// <summary>
/// A test aid for the kill test: with NARRIX_HOLD_AT=NAME:N set (for example "pay.charge:2"), the
/// process stops for good the N-th time it passes the point NAME, after writing
/// "held at NAME N" to its standard error, so that a test can kill it exactly there — inside a
/// payment's transaction, between a save's two writes, just before a download's rename. Unset, a
/// pass is one comparison with null. It is an environment switch, not an option: readers never see it,
/// and the tests run the Release build, so it is not limited to Debug.
/// </summary>
public static class HoldPoints
{
    public const string Variable = "NARRIX_HOLD_AT";

    private static readonly (string Name, int Count)? Target = Parse(Environment.GetEnvironmentVariable(Variable));
    private static int passes;

    // The points passed (docs/reliability.md): pay.begin, pay.charge, pay.commit, pay.answer,
    // save.position, save.look, node.change, dressup.confirm, download.rename.

    public static void Pass(string name)
    {
        if (Target is not { } t || t.Name != name) return;
        if (Interlocked.Increment(ref passes) != t.Count) return;
        // A point passed on a worker thread must not let the process end by itself meanwhile.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Thread.Sleep(Timeout.Infinite);
        try
        {
            Console.Error.WriteLine($"held at {name} {t.Count}");
            Console.Error.Flush();
        }
        catch (IOException) { }
        Thread.Sleep(Timeout.Infinite);
    }

    internal static (string, int)? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var colon = text.LastIndexOf(':');
        if (colon <= 0) return (text, 1);
        return int.TryParse(text.AsSpan(colon + 1), out var n) && n > 0 ? (text[..colon], n) : null;
    }
}
