using System.Numerics;
using Orvo.App.Hosting.Taps;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Screens;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reward.Shots;

/// <summary>
/// Reads the whole sample book in the window as a reader does: taps low in the window to go on, taps
/// the first option of a choice, confirms panels, presses the host advert's "Close" once it may, and
/// takes each chapter-end gift through its popup; stops when the library shows again after the last chapter.
/// </summary>
public sealed class BookRun(EngineLoop loop, HostScreens screens)
{
    private ChatInfoModel? node;
    private double since, lastAct = double.NegativeInfinity, lastDialogTap = double.NegativeInfinity;
    private int acts;
    private bool rewardStarted;
    private readonly List<string> path = new();
    private readonly List<string> chapters = new();

    public IReadOnlyList<string> Path => path;
    public IReadOnlyList<string> Chapters => chapters;

    public void Frame()
    {
        var now = loop.Time.RealtimeSinceStartup;
        // The host's dialogs: pay, take the shop's top-up, decline membership, close the advert once it has run.
        if (screens.Prompts.OpenDialog is { } dialog)
        {
            if (now - lastDialogTap < 1.0) return;
            var wanted = dialog.Name switch
            {
                "PayDialog" => (Func<string, bool>)(n => n == "Pay"),
                "TopUpDialog" => n => n.StartsWith("Get ", StringComparison.Ordinal),
                "MembershipDialog" => n => n == "Not now",
                _ => n => n == "Close",
            };
            foreach (var b in dialog.GetComponentsInChildren<Button>())
                if (b.Interactable && b.Element.ActiveInHierarchy && wanted(b.Element.Name))
                {
                    lastDialogTap = now;
                    _ = LoopInputTap(b.Element);
                    break;
                }
            return;
        }

        var current = NarrixManager.Current;
        if (!ReferenceEquals(current, node))
        {
            node = current;
            since = now;
            acts = 0;
            rewardStarted = false;
            if (current is not null)
            {
                path.Add(current.id);
                Console.WriteLine($"[book] {now:0.0}s {NarrixManager.ChapterId} {current.id} {current.type}");
                if (!chapters.Contains(NarrixManager.ChapterId)) chapters.Add(NarrixManager.ChapterId);
            }
        }
        if (current is null || NarrixManager.IsAdvancing) return;
        if (NarrixManager.IsEndDiamondGift)
        {
            if (!rewardStarted) RewardTaps.Collect(loop);
            rewardStarted = true;
            return;
        }
        if (now - since < 1.2 || now - lastAct < 2.0 || acts >= 4) return;
        lastAct = now;
        acts++;
        Act(current);
    }

    private void Act(ChatInfoModel chat)
    {
        switch (chat.type)
        {
            case NodeTypes.SelectChat:
                var item = Presenters<OptionUINode>().SelectMany(p => p.ShownItems)
                    .FirstOrDefault(i => i.IsEntered && i.IsCanClick && !i.IsSelected);
                if (item is not null) _ = LoopInputTap(item.TapTarget);
                else if (acts >= 3 && chat.options is { Count: > 0 } ids) NarrixManager.NextBoard(NarrixManager.StoryBoard?.GetNextChat(ids[0])?.next_id ?? "");
                break;
            case NodeTypes.SelectChatRes:
                // The picture first, then the card under it.
                var pictures = Presenters<OptionImageUINode>().FirstOrDefault();
                var card = pictures?.optionItem;
                if (acts == 1 && pictures?.optionImageItemLst.FirstOrDefault(i => i.Element.ActiveInHierarchy) is { } first) _ = LoopInputTap(first.Element);
                else if (card is { isOpen: true, IsCanClick: true, IsSelected: false }) _ = LoopInputTap(card.TapTarget);
                break;
            case NodeTypes.SelectRoleSkin or NodeTypes.SelectRoleHair or NodeTypes.SelectRoleCloth
                or NodeTypes.SelectRoleOutfit or NodeTypes.SelectRoleItem:
                // No dress-up panel on the stage yet: the first look, as the headless player takes it.
                var items = chat.selection_nodes;
                NarrixManager.NextBoard(items is { Count: > 0 } && items[0].nextId.Length > 0 ? items[0].nextId : "");
                break;
            case NodeTypes.SelectRoleName:
                NameEntryTap.Confirm(loop, chat, null);
                break;
            default:
                // A call or message scene has no presenter on the stage yet to take the tap; after two
                // taps that did nothing the run goes on as the headless player does.
                if (acts > 2)
                {
                    NarrixManager.NextBoard();
                    break;
                }
                // Low in the window, below the bubbles, where a reader taps to go on.
                var p = new Vector2(loop.Screen.Width / 2f, loop.Screen.Height * 0.9f);
                loop.Scheduler.Post(async () =>
                {
                    loop.Input.PointerMove(p);
                    loop.Input.PointerDown(p);
                    await Wait.NextFrame();
                    loop.Input.PointerUp(p);
                });
                break;
        }
    }

    private static IEnumerable<T> Presenters<T>() where T : Component =>
        (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<T>().Where(p => p.Element.ActiveInHierarchy) ?? [];

    private Task LoopInputTap(Element target)
    {
        var p = EventSystem.Of(loop).CanvasToScreen(HeadlessPointer.CenterOf(target));
        loop.Scheduler.Post(async () =>
        {
            loop.Input.PointerMove(p);
            loop.Input.PointerDown(p);
            await Wait.NextFrame();
            loop.Input.PointerUp(p);
        });
        return Task.CompletedTask;
    }
}
