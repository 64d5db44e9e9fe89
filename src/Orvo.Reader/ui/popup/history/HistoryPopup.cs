using Orvo.Narrix;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Input;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The chapter so far, over the story: lines with their speakers, narration, the choices made and
/// the text-message conversations as the phone showed them. It opens at its end (the newest line)
/// and scrolls back; the wheel turned down once more at the end closes it, as Escape and H do.
/// While it is open the story waits: taps reach the panel, not the stage, and auto-read holds.
/// </summary>
[Popup(TemplatePath)]
public partial class HistoryPopup : Component, IPopup, ITextLookListener
{
    public const string TemplatePath = "Prefabs/UI/HistoryPopup";
    public const float Margin = 60f;
    private const float HeaderHeight = 200f;

    private Element panel = null!;
    private ScrollRect scroll = null!;
    private Element content = null!;
    private TextLabel title = null!, chapter = null!;
    private bool wasAtEnd;
    private bool heldAutoRead;

    /// <summary>The entries shown, as built at the last opening.</summary>
    public IReadOnlyList<HistoryEntry> Entries { get; private set; } = [];

    public bool IsOpen => Element.ActiveSelf && !IsDestroyed;

    /// <summary>The frame it last closed in: the key that closed it must not open it again in that frame.</summary>
    public long ClosedAtFrame { get; private set; } = -1;

    /// <summary>The scroll view, 0 at the end (the newest line), 1 at the top.</summary>
    public float ScrollPosition => scroll.VerticalNormalizedPosition;

    public Element ContentElement => content;

    /// <summary>The newest entry is in view: the view is scrolled to its end, or all of it fits.</summary>
    public bool IsAtEnd =>
        content.Transform.Rect.Height <= (scroll.Viewport ?? scroll.Element).Transform.Rect.Height + 1 || scroll.VerticalNormalizedPosition <= 0.001f;

    public void OnCreate()
    {
        panel = Element.Find("Panel") ?? Element;
        var top = TopTitle.UnsafeTop(Loop.Screen);

        // The header lies on a band of its own, so the story's title bar never shows through it.
        var band = Make("HeaderBand", panel);
        Place(band, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, top + HeaderHeight));
        var bandImage = band.AddComponent<Image>();
        bandImage.Sprite = Sprite("shape:rect?w=8&h=8&fill=%2314141C");
        bandImage.RaycastTarget = false;

        var header = Make("Header", panel);
        Place(header, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, HeaderHeight));
        title = Label(header, "Title", 52, Color.White.WithAlpha(0.94f), bold: true);
        title.Wrap = false;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Text = "History";
        Place(title.Element, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(-2 * 200, 70));
        chapter = Label(header, "Chapter", 34, Color.White.WithAlpha(0.6f));
        chapter.Wrap = false;
        chapter.Alignment = TextAnchor.MiddleCenter;
        Place(chapter.Element, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(-2 * 200, 50));

        var close = Make("Close", header);
        Place(close, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Margin + 20, 0), new Vector2(140, 140));
        var closeBg = close.AddComponent<Image>();
        closeBg.Sprite = Sprite("shape:circle?d=112&fill=%23FFFFFF26");
        closeBg.PreserveAspect = true;
        var closeIcon = Make("Icon", close);
        Place(closeIcon, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var icon = closeIcon.AddComponent<Image>();
        icon.Sprite = Sprite("icon:close?size=60&color=%23FFFFFF");
        icon.RaycastTarget = false;
        close.AddComponent<Button>().OnClick.AddListener(OnHide);
        close.AddComponent<ButtonHandler>();

        var view = Make("Scroll View", panel);
        Place(view, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -(top + HeaderHeight) / 2 + 20), new Vector2(0, -(top + HeaderHeight) - 40));
        var catcher = view.AddComponent<Image>();
        catcher.Color = Color.Clear;
        var viewport = Make("Viewport", view);
        Place(viewport, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        viewport.AddComponent<RectMask>();
        content = Make("Content", viewport);
        Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;

        Element.SetActive(false);
    }

    public void OnShow()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
        chapter.Text = NarrixManager.ChapterName ?? "";
        Entries = HistoryBuilder.Current();
        Rebuild(Entries);
        ScrollToEnd();
        HoldAutoRead();
    }

    public void OnHide()
    {
        if (!Element.ActiveSelf) return;
        Element.SetActive(false);
        ClosedAtFrame = Loop.Time.FrameCount;
        ReleaseAutoRead();
    }

    public void OnClose()
    {
        ReleaseAutoRead();
        Element.Destroy(Element);
    }

    protected override void OnDestroy()
    {
        ReleaseAutoRead();
        base.OnDestroy();
    }

    // The reader's text size or contrast changed: the rows are measured again at the new size.
    public void OnTextLookChanged()
    {
        if (!IsOpen) return;
        var atEnd = IsAtEnd;
        Rebuild(Entries);
        if (atEnd) ScrollToEnd();
    }

    /// <summary>Puts the newest entry in view.</summary>
    public void ScrollToEnd()
    {
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 0;
        wasAtEnd = true;
    }

    // The wheel turned down once more when the end was already in view closes the history; the
    // turn that only reached the end does not. H closes it as it opened it.
    protected override void Update()
    {
        var frame = Loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
        {
            var raw = frame[i];
            if (raw is { Kind: RawInputKind.Wheel, Delta: > 0 } && wasAtEnd)
            {
                OnHide();
                return;
            }
            if (raw is { Kind: RawInputKind.KeyDown, Key: Key.H } && EventSystem.Of(Loop).FocusedInput is null && !Loop.Input.Ctrl)
            {
                OnHide();
                return;
            }
        }
    }

    protected override void LateUpdate() => wasAtEnd = IsAtEnd;

    // Auto-read waits while the reader looks back: a text whose time runs out meanwhile goes on
    // when the history closes.
    private void HoldAutoRead()
    {
        if (heldAutoRead || AutoReadManager.S is not { } autoRead || !autoRead.GetAutoReadIsOpen()) return;
        heldAutoRead = true;
        autoRead.CloseAutoRead();
    }

    private void ReleaseAutoRead()
    {
        if (!heldAutoRead) return;
        heldAutoRead = false;
        AutoReadManager.S?.OpenAutoRead();
    }

    // ---- building blocks ------------------------------------------------------------------

    private static Element Make(string name, Element parent) => new(name, parent);

    private static void Place(Element e, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var t = e.Transform;
        t.SetAnchors(anchorMin, anchorMax);
        t.Pivot = pivot;
        t.AnchoredPosition = position;
        t.SizeDelta = size;
    }

    private static TextLabel Label(Element parent, string name, float size, Color colour, bool bold = false)
    {
        var label = Make(name, parent).AddComponent<TextLabel>();
        label.FontSize = size;
        label.Color = colour;
        label.Bold = bold;
        label.Wrap = true;
        label.LineSpacing = 1.1f;
        label.RaycastTarget = false;
        return label;
    }

    private static Sprite? Sprite(string name) => VectorSprites.Shared.TryGet(name);
}
