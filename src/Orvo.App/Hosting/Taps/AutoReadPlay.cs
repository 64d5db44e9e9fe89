using Orvo.Core.IOC;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.UI.Popup;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// `--auto-read`: the player presses the bar's play once the book's switch is known, then leaves the
/// text nodes to auto-read; what waits for the reader (choices, dress-up, names, calls) it still takes.
/// </summary>
internal sealed class AutoReadPlay
{
    private AutoReadUI? pressedOn;

    /// <summary>Why auto-read could not be turned on, for the run's outcome.</summary>
    public string? Note { get; private set; }

    /// <summary>Presses play on each new stage's bar, as soon as the chapter's auto-read settings are in.</summary>
    public void PressPlayWhenReady()
    {
        if (IOC.Resolve<AutoReadUI>() is not { } bar || ReferenceEquals(bar, pressedOn)) return;
        if (AutoReadManager.S is not { } manager) return;
        if (!manager.GetAutoReadSwitch())
        {
            // The switch comes with the chapter description; once a node is open it is final.
            if (NarrixManager.Current is not null)
            {
                pressedOn = bar;
                Note = "--auto-read: the book's auto-read switch is off; the player tapped on instead.";
            }
            return;
        }
        pressedOn = bar;
        if (!manager.GetAutoReadIsOpen()) bar.OnPlayClick();
    }

    /// <summary>Whether auto-read goes on from this node by itself, so the player leaves it alone.</summary>
    public static bool TakesNode(ChatInfoModel node)
    {
        if (AutoReadManager.S is not { IsOpen: true, AutoReadSwitch: true }) return false;
        if (node.type is not (NodeTypes.Chat or NodeTypes.Action or NodeTypes.Item)) return false;
        // A call waits for the reader to accept or hang up.
        if (node.sceneType is "phone" or "phone_select" || node.phoneStatus is "called" or "call") return false;
        // A conversation reads on by itself once it has its presenter; until then the player taps it.
        if (node.sceneType is "message" or "message_action")
            return UINodeManager.GetPresenterType(UINodeManager.GetNodeType(node.type, node.sceneType, node.actionType)) is not null;
        return true;
    }
}
