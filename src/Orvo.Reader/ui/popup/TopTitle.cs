using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The bar at the top: home and settings buttons that slide in from the sides, and the story name.
/// It shows itself on a tap on it or after the input's idle pause, and hides again 10 s later.
/// </summary>
public partial class TopTitle : AutoRegisterComponent, ITitleBar, ITitleBarControls
{
    public const float ShowSeconds = 10f;
    public const string ExitAction = "readerExitClick";
    public const string SettingAction = "readerSettingClick";
    public const string TagAction = "ydq_tag_bg";

    // The pictures of the two colour sets (template values): normal (red) and conversation (black).
    public Sprite? homeIconRed, settingIconRed, buttonBgRed, nameBgRed;
    public Sprite? homeIconBlack, settingIconBlack, buttonBgBlack, nameBgBlack;
    public Color textColorRed = new(1f, 1f, 1f, 0.94f);
    public Color textColorBlack = Color.Hex("#26262E");

    /// <summary>Extra drop below the unsafe top when an offset layout is asked (template value).</summary>
    public float upDis;

    private bool mIsCanShow = true;
    private long timer = -1;
    private bool isClickMemberEnter;
    private float moveTime = 0.2625f;
    private float moveDis;
    private bool nameShown;
    private bool isShown;
    private float placedWidth;

    private RectTransform home = null!, setting = null!;
    private Button homeButton = null!, settingButton = null!;
    private Image homeIcon = null!, settingIcon = null!, homeBg = null!, settingBg = null!;
    private TextLabel text = null!;
    private Image storyName = null!;

    public bool IsHomeCanClick { get; private set; }
    public bool IsCanShow => mIsCanShow;

    /// <summary>Whether the buttons are in (or sliding in).</summary>
    public bool IsShown => isShown;

    public bool IsStoryNameShown => text.Element.ActiveSelf;
    public string StoryNameText => text.Text;
    public float StoryNameBackgroundWidth => storyName.Transform.SizeDelta.X;
    public bool IsCountingDown => timer != -1;
    public float MoveTime => moveTime;
    public Vector2 HomePosition => home.AnchoredPosition;
    public Vector2 SettingPosition => setting.AnchoredPosition;

    private float W => Transform.Rect.Width;
    private float HomeHidden => -W / 2 - moveDis;
    private float HomeShown => -W / 2 + moveDis;
    private float SettingHidden => W / 2 + moveDis;
    private float SettingShown => W / 2 - moveDis;

    protected override void Awake()
    {
        base.Awake();
        home = Child("Home").Transform;
        setting = Child("Setting").Transform;
        homeButton = home.Element.GetOrAddComponent<Button>();
        settingButton = setting.Element.GetOrAddComponent<Button>();
        homeBg = Child("Home/Bg").GetOrAddComponent<Image>();
        settingBg = Child("Setting/Bg").GetOrAddComponent<Image>();
        homeIcon = Child("Home/Icon").GetOrAddComponent<Image>();
        settingIcon = Child("Setting/Icon").GetOrAddComponent<Image>();
        text = Child("Text").GetOrAddComponent<TextLabel>();
        storyName = Child("StoryName").GetOrAddComponent<Image>();
        moveDis = home.SizeDelta.X / 2;
    }

    private Element Child(string path)
    {
        var e = Element.Find(path);
        if (e is not null) return e;
        Log.Error("TopTitle: the template has no \"" + path + "\"");
        var parent = path.Contains('/') ? Child(path[..path.LastIndexOf('/')]) : Element;
        return new Element(path[(path.LastIndexOf('/') + 1)..], parent);
    }

    protected override void Start()
    {
        AutoLayout(false);
        var bar = Element.GetOrAddComponent<Button>();
        bar.OnClick.AddListener(() => ShowTopTitle(false));
        homeButton.OnClick.AddListener(OnHomeClick);
        settingButton.OnClick.AddListener(OnSettingClick);
        ChangeTopTileStatus(1);

        // The opening: the name for a while, the buttons out of sight, home off until the reader shows.
        SetNameVisible(true);
        SlideButtons(false, instant: true);
        timer = Orvo.Timer.Timer.Register(ShowSeconds, HideStoryName);
        IsHomeCanClick = false;
    }

    // A window resized to other proportions changes the bar's width: the buttons keep to its edges.
    protected override void LateUpdate()
    {
        if (Math.Abs(W - placedWidth) > 0.5f) SlideButtons(isShown, instant: true);
    }

    protected override void OnDestroy()
    {
        CancelTimer();
        StopLogForwarding();
        Tween.Kill(home);
        Tween.Kill(setting);
        base.OnDestroy();
    }

    /// <summary>Places the bar below the screen's unsafe top; with <paramref name="offset"/> a little lower still.</summary>
    public void AutoLayout(bool offset)
    {
        var d = UnsafeTop(Loop.Screen);
        var y = offset && d > 0 ? upDis - d : -d;
        Transform.AnchoredPosition = new Vector2(Transform.AnchoredPosition.X, y);
    }

    /// <summary>Half the screen height the safe area leaves out, in canvas units: how far the chrome drops.</summary>
    public static float UnsafeTop(ScreenInfo screen)
    {
        var scale = screen.Height > 0 ? Canvas.ReferenceHeight / screen.Height : 1f;
        return (screen.Height - screen.SafeArea.Height) / 2f * scale;
    }

    // ---- showing and hiding -----------------------------------------------------------------

    public void ShowTopTitle(bool isAuto)
    {
        if (!mIsCanShow) return;
        CancelTimer();
        SetNameVisible(true);
        SlideButtons(true);
        if (!isAuto) Stage.Get<IAutoReadPause>()?.ShowAndPauseAutoRead();
        timer = Orvo.Timer.Timer.Register(ShowSeconds, () =>
        {
            timer = -1;
            HideTopTitle();
        });
        TitleReport.Send(TagAction, w => w.Add("turn_type", isAuto ? 1 : 2));
    }

    public void HideTopTitle()
    {
        CancelTimer();
        SetNameVisible(false);
        SlideButtons(false);
    }

    public void SetIsCanShow(bool isCanShow)
    {
        mIsCanShow = isCanShow;
        if (!isCanShow) HideTopTitle();
    }

    public void SetSettingActive(bool isShow) => setting.Element.SetActive(isShow);

    public void HomeCanClick()
    {
        IsHomeCanClick = true;
        homeButton.Interactable = true;
    }

    private void HideStoryName()
    {
        timer = -1;
        SetNameVisible(false);
    }

    private void CancelTimer()
    {
        if (timer != -1) Orvo.Timer.Timer.Cancel(timer);
        timer = -1;
    }

    private void SlideButtons(bool show, bool instant = false)
    {
        isShown = show;
        placedWidth = W;
        Tween.Kill(home);
        Tween.Kill(setting);
        var h = show ? HomeShown : HomeHidden;
        var s = show ? SettingShown : SettingHidden;
        if (instant)
        {
            home.AnchoredPosition = home.AnchoredPosition with { X = h };
            setting.AnchoredPosition = setting.AnchoredPosition with { X = s };
            return;
        }
        home.TweenAnchorPosX(h, moveTime).SetTarget(home);
        setting.TweenAnchorPosX(s, moveTime).SetTarget(setting);
    }

    // ---- the story name ---------------------------------------------------------------------

    public void SetStoryName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            text.Text = "";
            SetNameVisible(nameShown);
            return;
        }
        text.Text = StoryNameLabel(name, NarrixManager.ChapterIndex);
        var width = Math.Min(text.PreferredWidth, text.Transform.Rect.Width) + 100;
        this.storyName.Transform.SizeDelta = this.storyName.Transform.SizeDelta with { X = width };
        SetNameVisible(nameShown);
    }

    /// <summary>The name and chapter number, with no-break spaces so that it never wraps.</summary>
    public static string StoryNameLabel(string storyName, int chapterIndex) =>
        (storyName + "  |  Ch " + chapterIndex).Replace(' ', '\u00A0');

    private void SetNameVisible(bool visible)
    {
        nameShown = visible;
        var on = visible && text.Text.Length > 0;
        text.Element.SetActive(on);
        storyName.Element.SetActive(on);
    }

    // ---- buttons ----------------------------------------------------------------------------

    private void OnHomeClick()
    {
        // Until a background part reveals the reader, nothing would ever enable home: the reader is shown already.
        if (!IsHomeCanClick && Stage.Get<IBackgroundStage>() is not null) return;
        homeButton.Interactable = false;
        Invoke(nameof(EnableHome), 1f);
        NarrixManager.ExitReader();
        TitleReport.Send(ExitAction);
    }

    private void EnableHome() => homeButton.Interactable = true;

    private void OnSettingClick()
    {
        IOC.Resolve<PopupManager>()?.OpenPopup<SettingPopup>();
        TitleReport.Send(SettingAction);
    }

    /// <summary>The home button's action, asked first (the desktop's Escape).</summary>
    public void AskHome() => IOC.Resolve<PopupManager>()?.OpenPopup<HomeQuestionPopup>();

    /// <summary>Leaves for the library as the home button does.</summary>
    public void GoHome() => OnHomeClick();

    /// <summary>The membership offer of a template button; one request at a time.</summary>
    public void OnMemberEnterClick()
    {
        if (isClickMemberEnter) return;
        isClickMemberEnter = true;
        NXAPIManager.MemberEnter((_, _) =>
        {
            isClickMemberEnter = false;
            Log.Info("OnMemberEnterCallback------");
        });
    }

    // ---- colours ----------------------------------------------------------------------------

    public void ChangeTopTileStatus(int status)
    {
        switch (status)
        {
            case 1:
                ApplySet(homeIconRed, settingIconRed, buttonBgRed, nameBgRed, textColorRed);
                AutoLayout(false);
                break;
            case 2:
                ApplySet(homeIconBlack, settingIconBlack, buttonBgBlack, nameBgBlack, textColorBlack);
                // Only a phone with a notch lays the bar lower here; the desktop keeps the normal place.
                AutoLayout(false);
                break;
        }
    }

    private void ApplySet(Sprite? homeSprite, Sprite? settingSprite, Sprite? buttonBg, Sprite? nameBg, Color textColor)
    {
        if (homeSprite is not null) homeIcon.Sprite = homeSprite;
        if (settingSprite is not null) settingIcon.Sprite = settingSprite;
        if (buttonBg is not null)
        {
            homeBg.Sprite = buttonBg;
            settingBg.Sprite = buttonBg;
        }
        if (nameBg is not null) storyName.Sprite = nameBg;
        text.Color = textColor;
    }
}
