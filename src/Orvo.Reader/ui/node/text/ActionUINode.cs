using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>A narration box: the text types into "Background", which grows to fit it.</summary>
[Node("Prefabs/Node/ActionUINode")]
public class ActionUINode : TextUINode
{
    protected override float OffsetHeight { get; set; } = 100f;
    protected override float originalNormalHeight { get; set; } = 0f;

    /// <summary>The guide shown on open; null for none.</summary>
    protected virtual string? OpenGuide(ChatInfoModel chat) => chat.sceneType == "message" ? null : "NextNode";

    /// <summary>Whether the box is reset and hidden at the end of its close even when the next node continues in it.</summary>
    protected virtual bool AlwaysHideOnClose => false;

    public override void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        ContentBgRt = Element.Find("Background")?.Transform;
        OriginalWidth = ContentBgRt?.SizeDelta.X ?? 0;
        ContentText = Element.Find("Background/ContentText")?.GetComponent<TextLabel>();
        if (ContentBgRt is null || ContentText is null) Log.Error($"{GetType().Name}: the template lacks \"Background\" or \"Background/ContentText\"");
        Init();
    }

    public override void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        if (OpenGuide(chat) is { } guide) TriggerGuide(guide, ContentBgRt);
        Element.SetActive(true);
        if (Element.ActiveInHierarchy) ShowContent(chat.content);
        else TypingComplete();
    }

    public override void OnClose() => CommonClose();

    protected override void WaitClose()
    {
        if (!isShowCloseAni && !AlwaysHideOnClose) return;
        if (ContentBgRt is not null) ContentBgRt.SizeDelta = new Vector2(OriginalWidth, originalNormalHeight);
        Element.SetActive(false);
    }
}
