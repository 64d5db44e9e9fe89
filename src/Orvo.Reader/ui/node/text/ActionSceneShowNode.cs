/*
 * Hands the node's scene info to the background stage, scheduling no advance here, or without such
 * info moves the story on after half a second unless OnClose cancels it first.
 */
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;

namespace Orvo.Narrix.UI.Node;

/// <summary>A node that only shows the scene: a full-screen animation that advances by itself, or a short pause.</summary>
[Node("Prefabs/Node/ActionSceneShowNode")]
public class ActionSceneShowNode : Component, IUINode
{
    private ChatInfoModel? chat;

    public void OnCreate() { }

    public void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        CancelInvoke(nameof(WaitToNextBoard));
        this.chat = chat;
        Element.SetActive(true);
        if (chat.GetAllSceneInfo() is { } info) Stage.Get<IBackgroundStage>()?.ShowAllScene(info);
        else Invoke(nameof(WaitToNextBoard), 0.5f);
    }

    private void WaitToNextBoard()
    {
        // The field is cleared before NextBoard, so a chat stored by an OnOpen during that call is
        // not wiped afterwards.
        var node = chat;
        chat = null;
        if (node is not null && NarrixManager.Current?.id == node.id) ReadingRoles.NextBoard();
    }

    public void OnClose()
    {
        CancelInvoke(nameof(WaitToNextBoard));
        chat = null;
        Element.SetActive(false);
    }
}
