/*
 * Closes a message node in step with what comes next. OnClose starts CloseAsync with the node that
 * is ending and the one about to open. It first stops input and lengthens the wait before the next
 * opening, then plays out the options and the overlays. If the next node belongs to the message
 * scene the phone stays up; otherwise the bars, the keys and the screen are given back. The waits
 * are followed by checks for destruction and, before shared elements are touched, for a newer
 * openVersion.
 */
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

public partial class MessageNode
{
    public void OnClose() => OptionTasks.Run(CloseAsync(currentChat, NarrixManager.WillOpenNode), "MessageNode.OnClose");

    private async Task CloseAsync(ChatInfoModel? closed, ChatInfoModel? next)
    {
        var version = openVersion;
        // A pending timer would switch its button back on in the middle of the closing.
        CancelInvoke(nameof(NextBordEnable));
        CancelInvoke(nameof(OptionNextItemEnable));
        if (nextBordBtn is not null) nextBordBtn.Interactable = false;
        HideReveal();
        var overlays = nodeTypeList.Where(o => o.Element.ActiveSelf).ToList();
        if (overlays.Count > 0)
        {
            NarrixManager.AddWaitOpenTime(0.2f);
            // With an overlay showing, a SelectChatRes node waits 0.2 + 0.3 = 0.5 seconds longer;
            // without one nothing is added.
            if (next?.type == NodeTypes.SelectChatRes) NarrixManager.AddWaitOpenTime(0.3f);
        }
        var staysOpen = next?.sceneType == MessageScene;

        if (closed?.type == NodeTypes.SelectChat) await CloseOptions();
        if (IsDestroyed) return;
        // Narration, then the left and the right thought, each with its close.
        foreach (var overlay in new TextUINode?[] { narration, leftThought, rightThought })
        {
            if (overlay is null || !overlay.Element.ActiveSelf) continue;
            overlay.isShowCloseAni = true;
            overlay.OnClose();
            await Wait.Seconds(0.2f, this);
            if (IsDestroyed) return;
        }
        // A later opening of the conversation owns the overlay and the bars now.
        if (version != openVersion) return;
        // ShowOverlay moved the overlay under OptionBg, so it goes back home before that panel is
        // switched off.
        foreach (var overlay in nodeTypeList)
            if (overlay.Element.Parent != overlayHome && overlayHome is not null) overlay.Element.SetParent(overlayHome);
        OptionBg?.SetActive(false);

        if (closed?.type != NodeTypes.SelectChat && !staysOpen) isNewOpen = true;
        // Between two messages of one conversation the title bar and the input bar stay as they are.
        if (staysOpen) return;
        Stage.Get<ITitleBarControls>()?.ChangeTopTileStatus(1);
        buttomInfoRt?.Element.SetActive(true);
        SetPrompt(TapToContinue);
        if (next?.type == NodeTypes.SelectChatRes)
        {
            NarrixManager.ShowTransitionPopup(2);
            await Wait.Seconds(0.3f, this);
            if (IsDestroyed || version != openVersion) return;
        }
        currentChat = null;
        GiveKeysBack();
        Element.SetActive(false);
    }
}
