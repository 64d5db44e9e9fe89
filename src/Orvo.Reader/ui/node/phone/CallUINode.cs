using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>The outgoing-call screen of the phone presenter ("Calling..."): shown, and hidden again.</summary>
public class CallUINode : Component, IUINode
{
    public ChatInfoModel? currentChat;

    public void OnCreate() { }

    public void OnOpen(ChatInfoModel? chat)
    {
        Element.SetActive(true);
        currentChat = chat;
    }

    public void OnClose() => Element.SetActive(false);
}
