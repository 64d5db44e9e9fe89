using Orvo.Core.Framework;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.Modules;

/// <summary>A node closes; <see cref="NextNode"/> is none when the chapter ends.</summary>
public sealed class CloseNodeEvent : ModuleEvent
{
    public ChatInfoModel ChatNode { get; set; } = null!;
    public ChatInfoModel? NextNode { get; set; }
}
