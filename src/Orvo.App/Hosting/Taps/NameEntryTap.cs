using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// The name panel as a reader uses it: with a name to give, a click on the field, select all, type
/// it; then the confirm button (again while a tap did nothing).
/// </summary>
public static class NameEntryTap
{
    private const double Pause = 0.3;

    /// <summary>Gives the name and confirms it, from a routine on the loop.</summary>
    public static void Confirm(EngineLoop loop, ChatInfoModel node, string? name) =>
        LoopInput.Start(loop, "Headless name entry at " + node.id, () => ConfirmAsync(loop, node, name));

    private static async Task ConfirmAsync(EngineLoop loop, ChatInfoModel node, string? name)
    {
        if (Panel() is not { } panel)
        {
            Log.Warning("Headless player: the name panel of node " + node.id + " is not on the stage");
            return;
        }
        if (!string.IsNullOrEmpty(name) && panel.InputField is { } field && field.TextComponent is { } text)
        {
            await LoopInput.TapAt(loop, text.Element);
            await LoopInput.Key(loop, Key.A, Key.LeftControl);
            await LoopInput.Type(loop, name);
        }
        var until = loop.Time.Time + StageTap.Patience;
        while (loop.Time.Time < until)
        {
            if (panel.ConfirmButton is not { Element.ActiveInHierarchy: true } button) break;
            await LoopInput.TapAt(loop, button.Element);
            if (await StageTap.MovedOn(loop, node, Pause)) return;
        }
        Log.Warning("Headless player: the name panel of node " + node.id + " did not take the confirmation");
    }

    private static SelectRoleNameUINode? Panel() =>
        (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<SelectRoleNameUINode>()
            .FirstOrDefault(p => p.Element.ActiveInHierarchy);
}
