using Orvo.Bridge;
using Orvo.Engine;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The developer tools' log: lines arrive from any thread into a queue under a lock and are taken into
/// the kept list only on the main thread, which keeps the last <see cref="MaxEntries"/> of them.
/// </summary>
public sealed class ToolsLogBuffer
{
    public const int MaxEntries = 2000;

    private readonly object gate = new();
    private readonly Queue<(LogInfo Line, bool React)> arrived = new();
    private readonly LinkedList<LogInfo> kept = new();

    /// <summary>From any thread.</summary>
    public void Add(LogEntry e, bool react = true)
    {
        lock (gate)
        {
            arrived.Enqueue((new LogInfo(e.Type.ToString(), e.Message ?? "", e.StackTrace ?? ""), react));
            // A flood between two frames is cut to what the list would keep anyway.
            while (arrived.Count > MaxEntries) arrived.Dequeue();
        }
    }

    /// <summary>Lines kept or waiting (at most twice the bound).</summary>
    public int Count { get { lock (gate) return kept.Count + arrived.Count; } }

    public IReadOnlyList<LogInfo> Entries => kept.ToList();

    /// <summary>On the main thread: takes in what arrived and returns it, in order, each with whether it may start the error reaction.</summary>
    public List<(LogInfo Line, bool React)> Drain()
    {
        List<(LogInfo Line, bool React)> taken;
        lock (gate)
        {
            if (arrived.Count == 0) return [];
            taken = arrived.ToList();
            arrived.Clear();
        }
        foreach (var (line, _) in taken)
        {
            kept.AddLast(line);
            if (kept.Count > MaxEntries) kept.RemoveFirst();
        }
        return taken;
    }

    public static bool IsError(LogInfo line) => line.LogType is nameof(LogType.Error) or nameof(LogType.Exception);
}
