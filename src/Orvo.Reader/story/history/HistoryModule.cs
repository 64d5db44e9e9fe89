using Orvo.Core.Framework;

namespace Orvo.Narrix;

/// <summary>Keeps the chapter's read path and read nodes as nodes open and close.</summary>
public sealed class HistoryModule : Module
{
    public override List<Processor>? ListProcessors() => [new HistoryRecorder(this)];
}
