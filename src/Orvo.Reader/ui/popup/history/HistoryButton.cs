using Orvo.Narrix;
using System.Numerics;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Input;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The title bar's history button, under the settings button and sliding in and out with it (the
/// story name keeps the middle of the bar to itself); it takes the bar's colours in conversations.
/// It also answers the desktop's ways in: H, and the wheel turned up over the story (a view that
/// can still scroll up under the pointer, such as a conversation, keeps the wheel for itself).
/// </summary>
public class HistoryButton : Component
{
    /// <summary>How far below the settings button this one sits.</summary>
    public const float Below = 150f;

    public string iconLight = "icon:history?size=60&color=%23FFFFFF";
    public string iconDark = "icon:history?size=60&color=%2326262E";

    private TopTitle? title;
    private RectTransform? setting;
    private Image? settingBg, settingIcon, bg, icon;
    private bool dark;

    protected override void Awake()
    {
        title = GetComponentInParent<TopTitle>();
        setting = Element.Parent?.Find("Setting")?.Transform;
        settingBg = Element.Parent?.Find("Setting/Bg")?.GetComponent<Image>();
        settingIcon = Element.Parent?.Find("Setting/Icon")?.GetComponent<Image>();
        bg = Element.Find("Bg")?.GetComponent<Image>();
        icon = Element.Find("Icon")?.GetComponent<Image>();
        Element.GetOrAddComponent<Button>().OnClick.AddListener(Open);
    }

    protected override void Update()
    {
        var frame = Loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
        {
            var raw = frame[i];
            if (raw is { Kind: RawInputKind.KeyDown, Key: Key.H } && EventSystem.Of(Loop).FocusedInput is null && !Loop.Input.Ctrl)
            {
                OpenByShortcut();
                return;
            }
            if (raw is { Kind: RawInputKind.Wheel, Delta: < 0 } && !ViewScrollsUp(raw.Position))
            {
                OpenByShortcut();
                return;
            }
        }
    }

    // Follows the settings button: its place, its visibility and its colour set.
    protected override void LateUpdate()
    {
        if (setting is null) return;
        var p = setting.AnchoredPosition;
        Transform.AnchoredPosition = new Vector2(p.X, p.Y - Below);
        if (Element.ActiveSelf != setting.Element.ActiveSelf) Element.SetActive(setting.Element.ActiveSelf);
        if (bg is not null && settingBg is not null && bg.Sprite != settingBg.Sprite)
        {
            bg.Sprite = settingBg.Sprite;
            bg.Color = settingBg.Color;
        }
        var nowDark = title is not null && settingIcon is not null && settingIcon.Sprite is { } s && s == title.settingIconBlack;
        if (icon is not null && (nowDark != dark || icon.Sprite is null))
        {
            dark = nowDark;
            icon.Sprite = VectorSprites.Shared.TryGet(dark ? iconDark : iconLight);
        }
    }

    /// <summary>Opens the history (the button).</summary>
    public void Open()
    {
        if (IOC.Resolve<PopupManager>() is not { } popups) return;
        popups.OpenPopup<HistoryPopup>();
        title?.HideTopTitle();
    }

    /// <summary>A key or the wheel: only over the story itself, not under a popup or a host's dialog.</summary>
    private void OpenByShortcut()
    {
        if (IOC.Resolve<PopupManager>() is not { } popups || popups.TopmostShown() is not null || Covered(Loop, Element)) return;
        if (NarrixManager.Current is null || popups.Get<HistoryPopup>()?.ClosedAtFrame == Loop.Time.FrameCount) return;
        popups.OpenPopup<HistoryPopup>();
    }

    /// <summary>Another canvas (the host's screens and dialogs) lies over the middle of the story.</summary>
    public static bool Covered(EngineLoop loop, Element anyOfTheStage)
    {
        var events = EventSystem.Of(loop);
        var centre = events.ScreenToCanvas(new Vector2(loop.Screen.Width / 2f, loop.Screen.Height / 2f));
        return events.Raycast(centre) is { } top && top.Element.Root != anyOfTheStage.Root;
    }

    private bool ViewScrollsUp(Vector2 screenPixel)
    {
        var events = EventSystem.Of(Loop);
        var hit = events.Raycast(events.ScreenToCanvas(screenPixel))?.Element;
        for (var e = EventSystem.FindHandler<IScrollHandler>(hit); e is not null; e = EventSystem.FindHandler<IScrollHandler>(e.Parent))
            if (e.GetComponent<ScrollRect>() is { } view && view.Vertical && view.VerticalNormalizedPosition < 0.999f) return true;
        return false;
    }
}
