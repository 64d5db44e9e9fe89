/*
 * Listens to the runtime's garbage collector events and tallies the sampled allocations by type
 * name. A caller sets On just around the work to be measured, then reads Types under its own lock.
 */
using System.Diagnostics.Tracing;

namespace Orvo.Bench;

/// <summary>Counts the runtime's allocation samples (one every 100 KB) by type name while <see cref="On"/>.</summary>
internal sealed class AllocationSampler(bool markLarge = false) : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;

    /// <summary>
    /// The base constructor also calls this for sources that already exist, so listening starts
    /// during construction.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        var k = e.PayloadNames.IndexOf("AllocationKind");
        if (markLarge && k >= 0 && Convert.ToInt32(e.Payload[k]) != 0) name += " (large)";
        // Events may arrive on another thread than the reader's.
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
