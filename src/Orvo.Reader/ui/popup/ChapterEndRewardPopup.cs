/*
 * Runs the chapter-end screen from its first frame until the next chapter is requested. OnCreate
 * wires the template once; OnShow then resets the state for each showing, asks for the balance and
 * picks the gift or the no-gift layout. A gift goes through Collect, whose answer either starts
 * the diamond flight or moves straight on; without one, WaitEnd or the end button moves on. The
 * isClick flag is the lock shared by the entrance, the requests and the buttons, while rewardNum
 * and diamondNum carry the amounts the flight counts up.
 */
using System.Globalization;
using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Animation;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The end of a chapter: "Chapter N completed" (or "Book completed"), the diamond gift with collect,
/// the advert that multiplies it and a claim without it; without a gift a three-second countdown.
/// The diamonds fly into the balance, and then the next chapter is asked for. Pre-loaded hidden with
/// the node layer; the story controller shows it.
/// </summary>
[Popup(PopupTemplates.ChapterEndReward)]
public partial class ChapterEndRewardPopup : Component, IPopup
{
    public const float EntranceSeconds = 1.6f;
    public const float MusicFadeSeconds = 3f;
    public const int NoRewardWait = 3;

    public const string ShowAction = "chapterAwardShow";
    public const string AdShowAction = "ChapterAward_AD_show";
    public const string AdClickAction = "ChapterAward_AD_click";
    public const string ClaimAction = "chapterAwardClaimClick";
    public const string DoubleClaimAction = "chapterDoubleAwardClaimClick";
    public const string ExitAction = "readerExitClick";

    /// <summary>
    /// The amount the label shows and the flight adds to the balance: the plain gift after OnShow,
    /// the multiplied one after a confirmed advert.
    /// </summary>
    public int rewardNum;
    public long diamondNum;
    /// <summary>
    /// True while the buttons must ignore clicks: during the entrance, while a request is pending,
    /// and after a claim or the end button has been accepted. The home button doesn't look at it.
    /// </summary>
    public bool isClick;
    public bool isFinishWatchAd;
    public int waitEndTime;
    /// <summary>
    /// Turns true at the end of the first OnShow and stays so, which limits the countdown to the
    /// first showing.
    /// </summary>
    public bool haveShow;
    public readonly List<Element> diamondFlys = new();

    private Button? confirmBtn, homeBtn, adDoubleBtn, directClaimBtn, endBtn;
    private Element? diamondShow, topDiamond, coinGet, diamondFly, tapTips;
    private TextLabel? topDiamondNumber, numText, title, timeLeftText;
    private Image? nameImage;
    private Animator? animator;
    private Vector3 flyStart;
    private float width, height;

    public bool IsLocked => isClick;
    public string Title => title?.Text ?? "";
    public string NumText => numText?.Text ?? "";
    public string TimeLeftText => timeLeftText is { Element.ActiveSelf: true } t ? t.Text : "";
    public string BalanceText => topDiamondNumber?.Text ?? "";
    public Button? ConfirmButton => confirmBtn;
    public Button? AdDoubleButton => adDoubleBtn;
    public Button? DirectClaimButton => directClaimBtn;
    public Button? EndButton => endBtn;
    public Button? HomeButton => homeBtn;
    public bool IsShown => Element.ActiveSelf;

    public void OnCreate()
    {
        confirmBtn = ButtonAt("ConfirmBtn", () => Collect(DoubleClaimAction));
        homeBtn = ButtonAt("homeBtn", OnHomeClick);
        adDoubleBtn = ButtonAt("AdDoubleBtn", OnAdDoubleClick);
        // This button is a child of the advert button, so hiding the advert button hides it too.
        directClaimBtn = ButtonAt("AdDoubleBtn/DirectClaimBtn", () => Collect(ClaimAction));
        endBtn = ButtonAt("endBtn", OnEndClick);
        diamondShow = Find("DiamondShow");
        topDiamond = Find("DiamondBg/TopDiamond");
        coinGet = Find("DiamondBg/TopDiamond/CoinGet");
        diamondFly = Find("diamondFly");
        topDiamondNumber = Find("DiamondBg/TopDiamondNumber")?.GetComponent<TextLabel>();
        numText = Find("numText")?.GetComponent<TextLabel>();
        title = Find("TitleBg/Title")?.GetComponent<TextLabel>();
        timeLeftText = Find("timeLeftText")?.GetComponent<TextLabel>();
        nameImage = Find("NameImage")?.GetComponent<Image>();
        animator = GetComponent<Animator>();

        if (diamondFly is not null)
        {
            // The template's own diamond serves only as the pattern: its resting place is kept as
            // the start of every flight, and it stays inactive while its clones fly.
            flyStart = diamondFly.Transform.LocalPosition;
            diamondFly.SetActive(false);
        }
        width = Transform.Rect.Width;
        height = Transform.Rect.Height;
        // With effects off these two are scaled to nothing, so a later SetActive(true) on the coin
        // effect still shows nothing.
        if (!NarrixManager.EffectOpen)
        {
            if (diamondShow is not null) diamondShow.Transform.LocalScale = Vector3.Zero;
            if (coinGet is not null) coinGet.Transform.LocalScale = Vector3.Zero;
        }
        coinGet?.SetActive(false);
        endBtn?.Element.SetActive(false);
        timeLeftText?.Element.SetActive(false);
    }

    /// <summary>
    /// A missing part is logged and returned as null, which is why the fields are nullable and used
    /// with null checks: the popup runs on without that part.
    /// </summary>
    private Element? Find(string path)
    {
        var e = Element.Find(path);
        if (e is null) Log.Error("ChapterEndRewardPopup: the template has no \"" + path + "\"");
        return e;
    }

    private Button? ButtonAt(string path, Action onClick)
    {
        if (Find(path) is not { } e) return null;
        var button = e.GetOrAddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    private void AskBalance() => NXAPIManager.GetDiamondNumber((_, result) =>
    {
        // The answer may come after the popup is gone. One without a readable balance leaves the
        // old number standing.
        if (IsDestroyed) return;
        if (Orvo.Narrix.UI.Node.OptionUINode.ReadDiamondNumber(result) is { } balance)
        {
            diamondNum = balance;
            ShowBalance();
        }
        else Log.Warning("Not Found Get Diamond Number");
    });

    private void ShowBalance()
    {
        if (topDiamondNumber is not null) topDiamondNumber.Text = DiamondNumText.GetDiamondNumStr(diamondNum);
    }

    // ---- showing ------------------------------------------------------------------------------

    public void OnShow()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
        // Clicks stay locked until StopEntrance runs 1.6 s later. The cancel removes a timer left
        // from an earlier showing, which would otherwise unlock this one too soon.
        isClick = true;
        CancelInvoke(nameof(StopEntrance));
        Invoke(nameof(StopEntrance), EntranceSeconds);

        isFinishWatchAd = false;
        // Exactly one of the two layouts is on: the advert button with its direct claim, or the
        // plain confirm button.
        var offersAd = NarrixManager.IsHaveEndGiftAd == 1;
        adDoubleBtn?.Element.SetActive(offersAd);
        confirmBtn?.Element.SetActive(!offersAd);
        if (offersAd) Report(AdShowAction);
        if (adDoubleBtn?.Element.Find("Label")?.GetComponent<TextLabel>() is { } adLabel && NarrixManager.RewardMultiplier > 1)
            adLabel.Text = "Watch an ad for \u00d7" + NarrixManager.RewardMultiplier;
        if (endBtn?.Element.Find("Label")?.GetComponent<TextLabel>() is { } endLabel)
            endLabel.Text = NarrixManager.BookStatus == 1 ? "Finish the book" : "Next chapter";

        // Asked when shown rather than when made: made with the chapter's first node, the balance would miss
        // what the chapter's choices spent, and the pre-load's timing would vary the traffic from run to run.
        AskBalance();
        (Stage.Get<IAudioStage>() as Orvo.Narrix.Audio.AudioManager)?.GradualChange(0f, MusicFadeSeconds);
        Stage.Get<ISceneShow>()?.ChangBgColor();
        Stage.Get<ITitleBarControls>()?.SetIsCanShow(false);
        Orvo.Core.IOC.IOC.Resolve<Orvo.Narrix.Input.InputManager>()?.SetCanShowTapGo(false);

        // Not awaited, so the rest of the popup is set up without waiting for the picture.
        _ = LoadNameImage();
        if (title is not null)
        {
            title.Text = NarrixManager.BookStatus == 1 ? "Book completed" : string.Create(CultureInfo.InvariantCulture, $"Chapter {NarrixManager.ChapterIndex} completed");
            title.Color = Color.White;
        }
        rewardNum = NarrixManager.EndDiamondNum;
        if (numText is not null) numText.Text = "+" + rewardNum;
        Report(ShowAction);
        // Must run before haveShow is set below, because ShowNoReward reads it to tell a first
        // showing from a later one.
        if (NarrixManager.EndDiamondNum == 0) ShowNoReward();
        haveShow = true;
    }

    public void OnHide()
    {
        CancelInvoke(nameof(StopEntrance));
        Element.SetActive(false);
    }

    public void OnClose()
    {
        // Pending timers and the flight's callbacks could still ask for the next chapter, so both
        // are stopped before the element is destroyed.
        CancelInvoke();
        KillFlight();
        Element.Destroy(Element);
    }

    private void StopEntrance()
    {
        // The entrance holds its last frame; the buttons take clicks from now on.
        if (animator is not null)
        {
            var state = animator.GetCurrentStateInfo();
            if (state.Name.Length > 0) animator.Play(state.Name, 1f);
        }
        isClick = false;
    }

    private async Task LoadNameImage()
    {
        if (nameImage is null) return;
        // Invisible until a sprite is in place; every early return below therefore leaves the
        // image hidden rather than blank or outdated.
        nameImage.Alpha = 0f;
        var name = NarrixManager.BookIconName;
        if (string.IsNullOrEmpty(name)) return;
        var dir = Path.Combine(Orvo.Narrix.Util.FileUtil.PersistentDataPath, "BookNameIcon");
        if (!Orvo.Narrix.Util.FileUtil.IsExit(Path.Combine(dir, name + ".png"))) return;
        var sprite = await Orvo.Narrix.Util.FileUtil.LoadSpriteAsync(dir, name + ".png");
        // The popup may have been destroyed during the await, so this is checked again before
        // touching the image.
        if (IsDestroyed || sprite is null) return;
        nameImage.Sprite = sprite;
        nameImage.Alpha = 1f;
    }

    // ---- no gift ------------------------------------------------------------------------------

    private void ShowNoReward()
    {
        tapTips?.SetActive(false);
        if (timeLeftText is not null) timeLeftText.Text = "";
        // A first showing counts down and moves on by itself; a later one waits for a click and
        // brings up the tap hint after a second.
        if (!haveShow)
        {
            waitEndTime = NoRewardWait;
            if (timeLeftText is not null)
            {
                timeLeftText.Element.SetActive(true);
                timeLeftText.Text = waitEndTime.ToString(CultureInfo.InvariantCulture) + "s";
            }
            CancelInvoke(nameof(WaitEnd));
            Invoke(nameof(WaitEnd), 1f);
        }
        else
        {
            Invoke(nameof(ShowTapTips), 1f);
        }
        animator?.SetTrigger("NoReward");
        endBtn?.Element.SetActive(true);
    }

    /// <summary>
    /// Re-arms itself once a second: from 3 the label goes to 2s, 1s and 0s, and at zero the popup
    /// hides and the next chapter is asked for. Below zero it neither moves on nor re-arms.
    /// </summary>
    private void WaitEnd()
    {
        waitEndTime--;
        if (timeLeftText is not null) timeLeftText.Text = Math.Max(0, waitEndTime).ToString(CultureInfo.InvariantCulture) + "s";
        if (waitEndTime == 0)
        {
            OnHide();
            NarrixManager.NextChapter();
        }
        else if (waitEndTime > 0) Invoke(nameof(WaitEnd), 1f);
    }

    private void ShowTapTips()
    {
        // Made on first use and again if the old one was destroyed; without a template there is
        // simply no hint.
        if (tapTips is null || tapTips.IsDestroyed)
        {
            var template = ChromeTemplates.Load(Orvo.Narrix.Input.InputManager.TapTipsPath);
            tapTips = template?.Instantiate(Element);
            if (tapTips is null) return;
            TemplateLook.SliceShapes(tapTips);
        }
        tapTips.SetActive(true);
        tapTips.Transform.LocalScale = Vector3.Zero;
        Orvo.Engine.Tweening.RectTransformTweens.TweenScale(tapTips.Transform, 1f, 0.3f);
    }

    private void OnEndClick()
    {
        if (isClick) return;
        // Takes the countdown out of play as well as cancelling it: a tick from -1 gives -2, which
        // does nothing, so the next chapter isn't asked for twice.
        waitEndTime = -1;
        CancelInvoke(nameof(WaitEnd));
        isClick = true;
        NarrixManager.NextChapter();
    }

    // ---- the gift -----------------------------------------------------------------------------

    private void Collect(string action)
    {
        if (isClick) return;
        // Stays locked through the answer and the flight, so a gift is claimed once per showing.
        isClick = true;
        Report(action);
        NXAPIManager.EndDiamondGiftCollect(NarrixManager.BookId, NarrixManager.ChapterId, NarrixManager.EndDiamondId, isFinishWatchAd,
            (_, result) =>
            {
                if (IsDestroyed) return;
                // A missing or unreadable quantity counts as 0 and skips the flight. The quantity
                // only decides whether diamonds fly; how many are counted up comes from rewardNum.
                var granted = GiftAnswer.Int(result, "diamondQuantity", "nx_end_diamondgiftcollect") ?? 0;
                if (granted > 0) ShowReward();
                else
                {
                    OnHide();
                    NarrixManager.NextChapter();
                }
            });
    }

    private void OnAdDoubleClick()
    {
        if (isClick) return;
        isClick = true;
        Report(AdClickAction);
        Stage.Get<IAudioStage>()?.PauseBGM();
        var current = NarrixManager.Current;
        NXAPIManager.EndDiamondGiftAdDouble(NarrixManager.BookId, NarrixManager.ChapterId, NarrixManager.EndDiamondId,
            current?.id, current?.content, (_, result) =>
            {
                if (IsDestroyed) return;
                Stage.Get<IAudioStage>()?.ResumeBGM();
                // Only a mark of 1 swaps the advert button for the confirm button. Any other
                // answer leaves the layout alone, and the unlock below lets the reader try again
                // or claim directly.
                if (GiftAnswer.Int(result, "doubleMark", "nx_end_diamondgiftaddouble") == 1)
                {
                    adDoubleBtn?.Element.SetActive(false);
                    confirmBtn?.Element.SetActive(true);
                    isFinishWatchAd = true;
                    if (title is not null) title.Text = "Congratulations";
                    // Computed from the plain gift, not from rewardNum, so a repeat can't
                    // compound: a gift of 5 with multiplier 3 gives 15 and the label "+15".
                    rewardNum = NarrixManager.RewardMultiplier * NarrixManager.EndDiamondNum;
                    if (numText is not null) numText.Text = "+" + rewardNum;
                }
                isClick = false;
            });
    }

    private void OnHomeClick()
    {
        Report(ExitAction, exit: true);
        NarrixManager.ExitReader();
    }

    private static void Report(string action, bool exit = false) => NXAPIManager.UnityReport(ChapterEndReport.Build(action, exit));

    protected override void OnDestroy()
    {
        // Covers destruction that doesn't go through OnClose. After OnClose the list is already
        // empty and this does nothing.
        KillFlight();
        base.OnDestroy();
    }
}
