using Orvo.Core.Framework;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.Modules;

/// <summary>A node opens; <see cref="PreviousNode"/> is none for the first node of a chapter.</summary>
public sealed class OpenNodeEvent : ModuleEvent
{
    public ChatInfoModel? PreviousNode { get; set; }
    public ChatInfoModel ChatNode { get; set; } = null!;
}
