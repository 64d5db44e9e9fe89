/*
 * Supplies the StoryBoardProcessor that listens for node open and close events.
 */
using Orvo.Core.Framework;

namespace Orvo.Narrix.Modules;

/// <summary>The node open/close pipeline.</summary>
public sealed class StoryBoardModule : Module
{
    public override List<Processor>? ListProcessors() => [new StoryBoardProcessor(this)];
}
