using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.UI.Node;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// The name panel as a reader uses it: with a name to give, a click on the field, select all, type
/// it; then the confirm button (again while a tap did nothing).
/// </summary>
public static class NameEntryTap
{
    private const double Pause = 0.3;

    public static bool Confirm(HeadlessHost host, ChatInfoModel node, string? name)
    {
        if (Panel() is not { } panel)
        {
            Log.Warning("Headless player: the name panel of node " + node.id + " is not on the stage");
            return false;
        }
        if (!string.IsNullOrEmpty(name) && panel.InputField is { } field && field.TextComponent is { } text)
        {
            host.Tap(text.Element);
            host.Key(Key.A, Key.LeftControl);
            host.Type(name);
        }
        var until = host.Now + StageTap.Patience;
        while (host.Now < until)
        {
            if (panel.ConfirmButton is not { Element.ActiveInHierarchy: true } button) break;
            host.Tap(button.Element);
            if (StageTap.MovedOn(host, node, Pause)) return true;
        }
        Log.Warning("Headless player: the name panel of node " + node.id + " did not take the confirmation");
        return false;
    }

    private static SelectRoleNameUINode? Panel() =>
        (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<SelectRoleNameUINode>()
            .FirstOrDefault(p => p.Element.ActiveInHierarchy);
}
