using System.Diagnostics;

namespace Orvo.Engine;

/// <summary>
/// The process-wide log feed. Any thread may write; subscribers are called on the writing thread
/// (outside the feed's lock), so a subscriber that touches the scene must post to the loop.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static Action<LogEntry>[] subscribers = [];
    [ThreadStatic] private static bool delivering;

    /// <summary>When false, nothing is written to standard error (tests and headless runs turn it off).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level echoed to the console (Log = everything).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    /// <summary>When true, debug lines are echoed to the console too (`--debug`).</summary>
    public static bool DebugToConsole { get; set; }

    /// <summary>
    /// A line for developers: expected, but worth finding in the log file. It travels as a plain log
    /// line (hosts know no other level) marked <see cref="LogEntry.IsDebug"/>, and stays off the console.
    /// </summary>
    public static void Debug(string message) => Write(LogType.Log, message, "", debug: true);

    public static void Info(string message) => Write(LogType.Log, message, null);
    public static void Warning(string message) => Write(LogType.Warning, message, null);
    public static void Error(string message) => Write(LogType.Error, message, null);
    public static void Assert(bool condition, string message) { if (!condition) Write(LogType.Assert, message, null); }

    public static void Exception(Exception ex, string? context = null)
    {
        var msg = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(LogType.Exception, msg, ex.ToString());
    }

    public static void Write(LogType type, string message, string? stackTrace) => Write(type, message, stackTrace, debug: false);

    private static void Write(LogType type, string message, string? stackTrace, bool debug)
    {
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Exception ? CallerStack() : "";
        var entry = new LogEntry(type, message, stackTrace, DateTime.UtcNow, Environment.CurrentManagedThreadId) { IsDebug = debug };
        if (ConsoleEnabled && (debug ? DebugToConsole : Severity(type) >= Severity(ConsoleLevel)))
        {
            try { Console.Error.WriteLine(debug ? $"[Debug] {message}" : $"[{type}] {message}"); } catch (IOException) { }
        }
        // A line logged by a subscriber while it handles another is queued and delivered after it,
        // so nothing recurses; a subscriber that logs for every line it gets is cut off at a bound,
        // and one that asked to is not handed back the lines it wrote itself.
        if (delivering)
        {
            nested ??= new Queue<(LogEntry, Action<LogEntry>?)>();
            if (nestedThisWrite++ < MaxNestedPerWrite) nested.Enqueue((entry, running));
            return;
        }
        delivering = true;
        nestedThisWrite = 0;
        try
        {
            Deliver(entry, null);
            while (nested is { Count: > 0 })
            {
                var (line, writer) = nested.Dequeue();
                Deliver(line, writer);
            }
        }
        finally
        {
            delivering = false;
            running = null;
            nested?.Clear();
        }
    }

    private const int MaxNestedPerWrite = 64;
    [ThreadStatic] private static Queue<(LogEntry, Action<LogEntry>?)>? nested;
    [ThreadStatic] private static int nestedThisWrite;
    [ThreadStatic] private static Action<LogEntry>? running;

    private static void Deliver(LogEntry entry, Action<LogEntry>? writer)
    {
        Action<LogEntry>[] subs;
        HashSet<Action<LogEntry>> skip;
        lock (gate) (subs, skip) = (subscribers, skipsOwnLines);
        foreach (var s in subs)
        {
            if (ReferenceEquals(s, writer) && skip.Contains(s)) continue;
            running = s;
            try { s(entry); } catch { /* a broken sink must not break the writer */ }
        }
        running = null;
    }

    /// <summary>
    /// Subscribes to every line from any thread; dispose the result to leave. With
    /// <paramref name="skipOwnLines"/> the lines the handler itself writes (or its sink writes while
    /// the handler runs) are not handed to it: a forwarder to a sink that logs does not feed itself.
    /// </summary>
    public static IDisposable Subscribe(Action<LogEntry> handler, bool skipOwnLines = false)
    {
        lock (gate)
        {
            subscribers = [.. subscribers, handler];
            if (skipOwnLines) skipsOwnLines = [.. skipsOwnLines, handler];
        }
        return new Subscription(handler);
    }

    private static void Unsubscribe(Action<LogEntry> handler)
    {
        lock (gate)
        {
            subscribers = subscribers.Where(s => s != handler).ToArray();
            if (skipsOwnLines.Contains(handler)) skipsOwnLines = skipsOwnLines.Where(s => s != handler).ToHashSet();
        }
    }

    // Replaced, never changed in place, so a delivery can read it outside the lock.
    private static HashSet<Action<LogEntry>> skipsOwnLines = new();

    private static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    private static string CallerStack()
    {
        var st = new StackTrace(2, false);
        return st.ToString();
    }

    private sealed class Subscription(Action<LogEntry> handler) : IDisposable
    {
        private int disposed;
        public void Dispose() { if (Interlocked.Exchange(ref disposed, 1) == 0) Unsubscribe(handler); }
    }
}
