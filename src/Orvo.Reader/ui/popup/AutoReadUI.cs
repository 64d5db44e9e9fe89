/*
 * Moves the auto-read bar and its tab in and out at the stage's edge and passes play and pause on
 * to AutoReadManager. The manager holds the on/off state; the buttons are redrawn from it after
 * each change made here. Each node's opening leads to Show or Hide, which set isCanShow, the flag
 * that the delayed and focus-driven steps check. The bar leaves through a delayed HideControl,
 * which then schedules ShowTab, and pressing the tab brings the bar back.
 */
using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The auto-read control at the right edge: a bar with play and pause that slides in when a text has
/// been shown and out again after a while, leaving a small tab that brings it back.
/// </summary>
public class AutoReadUI : AutoRegisterComponent, IAutoReadBar, IAutoReadPause
{
    public const string TemplatePath = "Prefabs/UI/AutoReadUI";
    public const string StartAction = "Autoplay_start";
    public const string PauseAction = "Autoplay_pause";
    public const string ExpandAction = "Autoplay_expand";
    /// <summary>
    /// Anchored X positions: 0 is in view, and the larger value is where each part rests when slid
    /// out.
    /// </summary>
    public const float BarShownX = 0, BarHiddenX = 186, TabShownX = 0, TabHiddenX = 146;

    private Button? playBtn, pauseBtn, showAutoReadBtn;
    private RectTransform? showAutoReadRect, controlBg;
    private ChatInfoModel? currentChat;
    /// <summary>
    /// Seconds for one slide, and also the wait between the bar's leaving and the tab's coming in.
    /// </summary>
    private float aniTime = 0.3f;
    /// <summary>
    /// Seconds the bar stays after play or pause is pressed; autoHideWaitTime applies when it was
    /// merely brought up.
    /// </summary>
    private float waitTime = 2f;
    private float autoHideWaitTime = 10f;
    /// <summary>
    /// True until the first Show that is allowed. That one brings the whole bar, later ones only
    /// the tab.
    /// </summary>
    private bool isFirst = true;
    /// <summary>
    /// Cleared by Hide and set by an allowed Show; while false, neither a returning focus nor a
    /// pending ShowTab brings anything in.
    /// </summary>
    private bool isCanShow = true;

    public bool IsCanShow => isCanShow;
    public float BarX => controlBg?.AnchoredPosition.X ?? BarHiddenX;
    public float TabX => showAutoReadRect?.AnchoredPosition.X ?? TabHiddenX;
    /// <summary>
    /// Active does not mean in view: sliding the bar out leaves its element active, so BarX is what
    /// tells where it is.
    /// </summary>
    public bool IsBarActive => controlBg is { Element.ActiveSelf: true };
    public bool IsTabActive => showAutoReadRect is { Element.ActiveSelf: true };
    public bool IsPlayShown => playBtn is { Element.ActiveSelf: true };
    public bool IsPauseShown => pauseBtn is { Element.ActiveSelf: true };
    public Button? PlayButton => playBtn;
    public Button? PauseButton => pauseBtn;
    public Button? TabButton => showAutoReadBtn;
    public bool IsHideScheduled => IsInvoking(nameof(HideControl));

    private static AutoReadManager? Manager => AutoReadManager.S;

    protected override void Awake()
    {
        base.Awake();
        controlBg = Element.Find("controlBg")?.Transform;
        playBtn = Element.Find("controlBg/playBtn")?.GetOrAddComponent<Button>();
        pauseBtn = Element.Find("controlBg/pauseBtn")?.GetOrAddComponent<Button>();
        showAutoReadBtn = Element.Find("showAutoReadBtn")?.GetOrAddComponent<Button>();
        showAutoReadRect = showAutoReadBtn?.Element.Transform;
        if (controlBg is null || playBtn is null || pauseBtn is null || showAutoReadBtn is null)
            Log.Error("AutoReadUI: the template lacks \"controlBg\", \"controlBg/playBtn\", \"controlBg/pauseBtn\" or \"showAutoReadBtn\"");
        playBtn?.OnClick.AddListener(OnPlayClick);
        pauseBtn?.OnClick.AddListener(OnPauseClick);
        showAutoReadBtn?.OnClick.AddListener(OnShowClick);
        // Both parts start outside and inactive, so the first slide comes in from the edge.
        SetX(controlBg, BarHiddenX);
        SetX(showAutoReadRect, TabHiddenX);
        controlBg?.Element.SetActive(false);
        showAutoReadRect?.Element.SetActive(false);
    }

    /// <summary>
    /// Subscribed only while enabled; OnDisable must remove the same handler, or the static-looking
    /// control would go on reacting to focus when disabled.
    /// </summary>
    protected override void OnEnable() => Loop.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => Loop.FocusChanged -= OnFocusChanged;

    protected override void OnDestroy()
    {
        // The slides are registered under these rects as targets, so killing by rect stops them
        // before the elements go.
        if (controlBg is not null) Tween.Kill(controlBg);
        if (showAutoReadRect is not null) Tween.Kill(showAutoReadRect);
        base.OnDestroy();
    }

    // The desktop's A key does what the bar's play or pause would, once the reader has the bar.
    protected override void Update()
    {
        var frame = Loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
        {
            if (frame[i] is not { Kind: RawInputKind.KeyDown, Key: Key.A }) continue;
            // An A typed into a text field or pressed with Ctrl is not meant for the bar. Either
            // way the first A of the frame ends the scan, so one frame toggles at most once.
            if (EventSystem.Of(Loop).FocusedInput is not null || Loop.Input.Ctrl) return;
            ToggleByKey();
            return;
        }
    }

    /// <summary>Play when auto-read is off, pause when it is on; nothing before the entry is earned.</summary>
    public bool ToggleByKey()
    {
        // Returns false when nothing was done. Otherwise it goes through the button handlers, so a
        // key press gets the same icons, hide delay and report as a click.
        if (Manager is not { } m || !m.IsCanShowAutoReadEntry()) return false;
        if (m.GetAutoReadIsOpen()) OnPauseClick();
        else OnPlayClick();
        return true;
    }

    // ---- per node -----------------------------------------------------------------------------

    public void OnUINodeOpen(ChatInfoModel chat)
    {
        // Kept even when the bar is hidden, because Report sends its id.
        currentChat = chat;
        if (HidesBar(chat)) Hide();
        else Show();
    }

    /// <summary>Nodes that wait for the reader, or that play a scene over the whole stage, have no bar.</summary>
    public static bool HidesBar(ChatInfoModel chat) =>
        chat.type is NodeTypes.SelectChat or NodeTypes.SelectChatRes
        || NarrixManager.IsSelectRoleDressUp(chat)
        || chat.actionType is ActionType.Announcement or ActionType.RoleChange
        || NarrixManager.IsChatHaveBeforeOrAllSceneShow(chat)
        || chat.phoneStatus is "called" or "call";

    /// <summary>
    /// With no current node the type test passes, so only the manager's conditions and a running
    /// guide can then refuse.
    /// </summary>
    private static bool MayShow() =>
        Manager is { } m && m.GetAutoReadSwitch() && m.IsCanShowAutoReadEntry()
        && NarrixManager.Current?.type != NodeTypes.SelectChat && !ReadingRoles.Guiding;

    public void Show()
    {
        // A refused Show leaves isCanShow as it was, so after a Hide the control stays disallowed.
        if (!MayShow()) return;
        isCanShow = true;
        if (isFirst)
        {
            isFirst = false;
            controlBg?.Element.SetActive(true);
            ShowButtonsByState();
            if (LocalRecords.HasKey(LocalRecords.Keys.Guide(nameof(GuidType.AutoReade))))
            {
                Slide(controlBg, BarShownX);
                RestartHide(autoHideWaitTime);
            }
            else
            {
                // The first-time guide points at the play button, so the bar is put in place at
                // once instead of sliding. No hide is scheduled here; pressing play or dismissing
                // the guide starts that count.
                SetX(controlBg, BarShownX);
                if (playBtn is not null) GuidManager.Trigger(GuidType.AutoReade, [playBtn.Element]);
                LocalRecords.SetInt(LocalRecords.Keys.Guide(nameof(GuidType.AutoReade)), 1);
            }
            return;
        }
        // True only when both parts are out or nearly so (they rest at 186 and 146). With the bar
        // in view at 0 nothing happens, and its own HideControl brings the tab later.
        if (BarX > 180 && TabX > 140)
        {
            showAutoReadRect?.Element.SetActive(true);
            Slide(showAutoReadRect, TabShownX);
        }
    }

    public void Hide()
    {
        // HideControl may already have scheduled ShowTab, which is not cancelled here; it finds
        // this flag false and leaves the tab out.
        isCanShow = false;
        CancelInvoke(nameof(HideControl));
        Slide(controlBg, BarHiddenX);
        Slide(showAutoReadRect, TabHiddenX);
    }

    private void HideControl()
    {
        // Keeps the bar up while a guide runs, without scheduling another try; GuidNotClickBtn or
        // OnPlayClick restarts the count.
        if (ReadingRoles.Guiding) return;
        Slide(controlBg, BarHiddenX);
        // Only a reader who has the bar gets its tab.
        if (Manager is not { } m || !m.IsCanShowAutoReadEntry()) return;
        showAutoReadRect?.Element.SetActive(true);
        // Waits for the bar's slide to finish, so that the tab does not come in over it.
        Invoke(nameof(ShowTab), aniTime);
    }

    private void ShowTab()
    {
        if (isCanShow) Slide(showAutoReadRect, TabShownX);
    }

    public void ShowNowStatus()
    {
        // Unlike Show, this brings in the whole bar each time and removes the tab at once, but
        // only if the last node allowed the control.
        if (!MayShow() || !isCanShow) return;
        CancelInvoke(nameof(HideControl));
        showAutoReadRect?.Element.SetActive(false);
        SetX(showAutoReadRect, TabHiddenX);
        controlBg?.Element.SetActive(true);
        ShowButtonsByState();
        Slide(controlBg, BarShownX);
        RestartHide(autoHideWaitTime);
    }

    public void ShowAndPauseAutoRead()
    {
        if (!isCanShow) return;
        // Closed before the bar is shown, so that ShowButtonsByState finds auto-read off and
        // offers play.
        Manager?.CloseAutoRead();
        ShowNowStatus();
    }

    /// <summary>
    /// Losing the focus always stops auto-read (the story must not read on behind another window);
    /// only showing the bar again on return depends on the node allowing it.
    /// </summary>
    public void OnFocusChanged(bool focus)
    {
        Log.Info("OnApplicationFocus--" + focus);
        if (!focus)
        {
            Manager?.CloseAutoRead();
            // Redrawn even if the bar is out of view, so that it shows play when it next appears.
            ShowButtonsByState();
            return;
        }
        // Coming back does not resume auto-read; the reader has to press play.
        if (isCanShow) ShowNowStatus();
    }

    void IAutoReadBar.OnApplicationFocus(bool focus) => OnFocusChanged(focus);

    /// <summary>The reader dismissed the auto-read guide without pressing play.</summary>
    public void GuidNotClickBtn() => RestartHide(autoHideWaitTime);

    // ---- buttons ------------------------------------------------------------------------------

    public void OnPlayClick()
    {
        if (ReadingRoles.Guiding) GuidManager.Trigger(GuidType.None, []);
        // The manager changes state first, because ShowButtonsByState reads it to choose the icon.
        Manager?.OpenAutoRead();
        ShowButtonsByState();
        RestartHide(waitTime);
        Report(StartAction);
    }

    public void OnPauseClick()
    {
        Manager?.CloseAutoRead();
        ShowButtonsByState();
        RestartHide(waitTime);
        Report(PauseAction);
    }

    private void OnShowClick()
    {
        showAutoReadRect?.Element.SetActive(false);
        // Back to its resting place, so that the next time it slides in from the edge and Show's
        // TabX test can pass.
        SetX(showAutoReadRect, TabHiddenX);
        controlBg?.Element.SetActive(true);
        // Focus loss may have paused reading while the bar was away.
        ShowButtonsByState();
        Slide(controlBg, BarShownX);
        RestartHide(autoHideWaitTime);
        Report(ExpandAction);
    }

    private void ShowButtonsByState()
    {
        // Without a manager auto-read counts as off and play is shown.
        var on = Manager?.GetAutoReadIsOpen() ?? false;
        playBtn?.Element.SetActive(!on);
        pauseBtn?.Element.SetActive(on);
    }

    private void RestartHide(float seconds)
    {
        // Replaces the pending hide, so only the latest delay counts: a bar due to leave at 10 s
        // leaves at 11 s if play is pressed at 9 s.
        CancelInvoke(nameof(HideControl));
        Invoke(nameof(HideControl), seconds);
    }

    private void Slide(RectTransform? rt, float x)
    {
        if (rt is null) return;
        Tween.Kill(rt);
        // SetTarget ties the slide to the rect so that Tween.Kill(rt) can find it. Without that,
        // two slides could pull the same part in opposite directions.
        rt.TweenAnchorPosX(x, aniTime).SetTarget(rt);
    }

    private static void SetX(RectTransform? rt, float x)
    {
        if (rt is null) return;
        // A slide still running would overwrite the new position on its next step.
        Tween.Kill(rt);
        rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }

    /// <summary>
    /// Sends the action with the book, chapter and node; before the first node has opened, node_id
    /// is empty.
    /// </summary>
    private void Report(string action) =>
        NXAPIManager.UnityReport(JsonWriter.Object()
            .Add("action", action)
            .Add("item_id", NarrixManager.BookId)
            .Add("item_name", NarrixManager.BookName)
            .Add("chapter_id", NarrixManager.ChapterId)
            .Add("node_id", currentChat?.id ?? "")
            .EndObject().ToString());
}
