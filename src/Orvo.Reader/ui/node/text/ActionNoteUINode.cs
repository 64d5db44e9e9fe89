/*
 * Shows a scrolling note and moves the story on once the reader confirms it. OnCreate must run
 * first: it finds the template's parts and records their sizes, which OnOpen scales to the card's
 * current width. The button stays off for half a second after opening, until WaitCanClick enables
 * it. Button, input manager and auto-read all end in NextboardClick, where isOpen lets one advance
 * through per opening. OnClose drops the pending calls and resets the card.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Orvo.Narrix.Input;

namespace Orvo.Narrix.UI.Node;

/// <summary>A long note on a card that scrolls; it shows its text at once and its own button goes on.</summary>
[Node("Prefabs/Node/ActionNoteUINode")]
public class ActionNoteUINode : TextUINode
{
    protected override float OffsetHeight { get; set; } = 110f;

    private Button? nextboardBtn;
    private RectTransform? scrollView, scrollbar;
    private TextLabel? baseText, scrolledText;
    private ScrollRect? scroll;
    private Vector2 originalBgSize;

    // Template values: each open scales from these, so widths do not shrink or grow open after open.
    private float scrollViewWidth, scrollbarX, scrolledTextWidth;
    private bool isOpen;

    public override void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        nextboardBtn = GetComponent<Button>();
        if (nextboardBtn is not null)
        {
            nextboardBtn.OnClick.RemoveAllListeners();
            nextboardBtn.OnClick.AddListener(NextboardClick);
        }
        ContentBgRt = Element.Find("Background")?.Transform;
        // OnClose puts the card back to this size; it is zero when the template has no
        // "Background".
        originalBgSize = ContentBgRt?.SizeDelta ?? Vector2.Zero;
        OriginalWidth = originalBgSize.X;
        scrollView = Element.Find("Background/Scroll View")?.Transform;
        scroll = scrollView?.GetComponent<ScrollRect>();
        scrollbar = Element.Find("Background/Scroll View/Scrollbar Vertical")?.Transform;
        baseText = Element.Find("Background/ContentText")?.GetComponent<TextLabel>();
        scrolledText = Element.Find("Background/Scroll View/Viewport/Content/ContentText")?.GetComponent<TextLabel>();
        ContentText = scrolledText;
        if (scrolledText is not null) scrolledText.Text = "";
        else Log.Error("ActionNoteUINode: the template lacks \"Background/Scroll View/Viewport/Content/ContentText\"");
        scrollViewWidth = scrollView?.SizeDelta.X ?? 0;
        scrollbarX = scrollbar?.AnchoredPosition.X ?? 0;
        scrolledTextWidth = scrolledText?.Transform.SizeDelta.X ?? 0;
    }

    public override void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        // A timer left from an earlier opening would enable the button before this opening's half
        // second is over.
        CancelInvoke(nameof(WaitCanClick));
        if (nextboardBtn is not null) nextboardBtn.Interactable = false;
        TriggerGuide("NoteNextNode", ContentBgRt);
        // Card width over reference width, or 1 without a card. At a ratio of 0.5 a recorded width
        // of 800 becomes 400, and 400 again on the next opening, where scaling the current size
        // would give 200.
        var f = (ContentBgRt?.Width ?? Canvas.ReferenceWidth) / Canvas.ReferenceWidth;
        if (scrollView is not null) scrollView.SizeDelta = scrollView.SizeDelta with { X = scrollViewWidth * f };
        if (scrollbar is not null) scrollbar.AnchoredPosition = scrollbar.AnchoredPosition with { X = scrollbarX * f };
        if (scrolledText is not null)
        {
            scrolledText.Transform.SizeDelta = scrolledText.Transform.SizeDelta with { X = scrolledTextWidth * f };
            scrolledText.Text = chat.content;
        }
        Element.SetActive(true);
        if (scroll is not null) scroll.VerticalNormalizedPosition = 1;
        isOpen = true;
        // The word count splits on single spaces, so empty content counts as 1 and a double space
        // adds one.
        InputManager.BeginShowTextUI(chat.content.Split(' ').Length, NextboardClick, true);
        Invoke(nameof(WaitCanClick), 0.5f);
    }

    private void WaitCanClick()
    {
        // Counted from OnOpen, with its 0.5 s, the note goes on after 0.75 s for status 1 and 1.3
        // s for status 2.
        if (nextboardBtn is not null) nextboardBtn.Interactable = true;
        // The developer auto-play reads a note as it taps any text: after the same pause.
        if (NarrixManager.AutoReadStatus is 1 or 2) Invoke(nameof(NextboardClick), NarrixManager.AutoReadStatus == 1 ? 0.25f : 0.8f);
    }

    /// <summary>Goes on to the next node; once per opening (a late auto-read call after the close does nothing).</summary>
    public void NextboardClick()
    {
        if (!isOpen) return;
        isOpen = false;
        if (nextboardBtn is not null) nextboardBtn.Interactable = false;
        Stage.Get<IAutoRead>()?.StopAutoReadActionAndAddClickCount();
        ReadingRoles.NextBoard();
    }

    public override void OnClose()
    {
        isOpen = false;
        CancelInvoke(nameof(WaitCanClick));
        CancelInvoke(nameof(NextboardClick));
        StopTypingText();
        if (ContentBgRt is not null) ContentBgRt.SizeDelta = originalBgSize;
        if (baseText is not null) baseText.Text = "";
        if (scrolledText is not null) scrolledText.Text = "";
        Element.SetActive(false);
    }
}
