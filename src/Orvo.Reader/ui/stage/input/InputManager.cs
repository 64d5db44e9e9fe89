/*
 * Gates the taps that move the story on. Opening a node stops what the previous one left pending,
 * makes the button interactive or not, starts the idle countdown and, for ordinary nodes,
 * schedules the unlock of isCanClick. A tap passes that gate, locks it again and calls
 * ReadingRoles.NextBoard; auto-read's delayed click takes the same path. The button's Interactable
 * and isCanClick are separate: the first decides whether the button reacts, the second whether a
 * click counts.
 */
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.Input;

/// <summary>
/// The full-screen tap under the presenters: decides per node whether and from when a tap goes on
/// to the next node, and brings back a hint and the title bar after 10 s without a tap.
/// </summary>
public class InputManager : AutoRegisterComponent, IInputStage
{
    public const string TapTipsPath = "Prefabs/UI/TapTips";
    public const float IdleSeconds = 10f;

    private Button? button;
    /// <summary>
    /// Id of the running idle countdown; -1 means none is running.
    /// </summary>
    private long timer = -1;
    private Element? tapTips;
    private bool isCanShowTapGo = true;
    private bool isCanClick = true;
    private ChatInfoModel? currentChat;

    public bool IsCanClick => isCanClick;
    public bool IsTapHintShown => tapTips is { ActiveSelf: true };
    public bool IsButtonInteractive => button?.Interactable ?? false;

    protected override void Awake()
    {
        base.Awake();
        // The button needs a graphic to be hit, so a fully transparent image is added where none
        // exists.
        if (GetComponent<Image>() is null)
        {
            var catcher = AddComponent<Image>();
            catcher.Color = Color.Clear;
        }
        button = Element.GetOrAddComponent<Button>();
        // Stays off until OnOpenNode meets a node that takes taps.
        button.Interactable = false;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnInputClick);
        EventSystem.Of(Loop).StageTapTarget = Element;
        // The hint is built when first shown, after 10 s without a tap: not on the way to the first node.
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopTimer();
        var events = EventSystem.Of(Loop);
        // Cleared only while it still points here, so a target registered since by another stage
        // survives.
        if (events.StageTapTarget == Element) events.StageTapTarget = null;
    }

    private void CreateTapTips()
    {
        // An existing hint is reused; after a missing template the next idle timeout tries again.
        if (tapTips is { IsDestroyed: false }) return;
        var template = Res.Load<Template>(TapTipsPath);
        if (template is null)
        {
            Log.Warning($"InputManager: no template \"{TapTipsPath}\"; the tap hint is not shown");
            return;
        }
        tapTips = template.Instantiate(Element.Parent);
        if (tapTips is not null) TemplateLook.SliceShapes(tapTips);
        PillFit.AttachToTapTips(tapTips);
        tapTips?.SetActive(false);
    }

    // ---- taps -------------------------------------------------------------------------------

    private void OnInputClick()
    {
        // Message scenes take taps even while locked; elsewhere a second tap is dropped until the
        // gate reopens.
        if (!isCanClick && currentChat?.sceneType != "message") return;
        isCanClick = false;
        StopTimer();
        HideTapTips();
        Stage.Get<IAutoRead>()?.StopAutoReadActionAndAddClickCount();
        ReadingRoles.NextBoard();
    }

    /// <summary>The same as a tap on the stage (auto-read goes on this way).</summary>
    public void TriggerInputClick() => OnInputClick();

    public void NoticeSetCanClick() => isCanClick = true;

    public void NoticeSetNotCanClick() => isCanClick = false;

    /// <summary>Allows or forbids the tap hint; forbidding hides it at once.</summary>
    public void SetCanShowTapGo(bool isCan)
    {
        isCanShowTapGo = isCan;
        if (!isCan) HideTapTips();
    }

    /// <summary>A presenter starts showing a text of that many words; auto-read times it when it is on.</summary>
    public static void BeginShowTextUI(int singleWordCount, Action? callback, bool isCheckOption)
    {
        // Read-aloud hears of each text even with auto-read off. The callback only travels to
        // AutoReadAction, so the early returns below leave it uncalled.
        Orvo.Narrix.Util.ReadAloud.OnTextShown(NarrixManager.Current, NarrixManager.StoryBoard);
        if (!ReadingRoles.AutoReadOn) return;
        if (isCheckOption && NarrixManager.Current?.type == NodeTypes.SelectChat) return;
        Stage.Get<IAutoRead>()?.AutoReadAction(singleWordCount, callback);
    }

    // ---- the node pipeline ------------------------------------------------------------------

    public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        currentChat = chat;
        Stage.Get<IAutoRead>()?.AutoReadOnOpenNode();
        StopTimer();
        HideTapTips();
        CancelNodeSteps();

        // An empty type, or one containing lowercase "select", leaves the button off.
        var takesTaps = chat.type.Length > 0 && !chat.type.Contains("select", StringComparison.Ordinal);
        if (button is not null) button.Interactable = takesTaps;
        if (takesTaps && chat.actionType != ActionType.SceneShow)
            timer = Orvo.Timer.Timer.CountDown(IdleSeconds, OnInputTimeout, null);

        // No unlock is scheduled for these outside message and phone scenes: the gate stays shut
        // until NoticeSetCanClick.
        if (chat.actionType is ActionType.Note or ActionType.Announcement or ActionType.RoleChange
            && chat.sceneType is not ("message" or "phone"))
        {
            isCanClick = false;
            return;
        }
        isCanClick = false;
        if (chat.actionType != ActionType.SceneShow && chat.sceneType != "message" && chat.phoneStatus != "called")
        {
            // With a background move of 0.5 s, taps open after 1.5 s if a role enters, otherwise
            // after 1.2 s.
            var wait = NarrixManager.GetBgMoveTime(chat, previous) + (NarrixManager.IsWaitRoleEnter(chat, previous) ? 1.0f : 0.7f);
            Invoke(nameof(SetCanClick), wait);
        }
    }

    public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next)
    {
        isCanClick = false;
        // The delayed steps belong to the node that scheduled them.
        CancelNodeSteps();
    }

    /// <summary>
    /// Cancels both steps, because SetCanClick may already have run and queued AutoPlayClick.
    /// </summary>
    private void CancelNodeSteps()
    {
        CancelInvoke(nameof(SetCanClick));
        CancelInvoke(nameof(AutoPlayClick));
    }

    private void SetCanClick()
    {
        isCanClick = true;
        if (ReadingRoles.Guiding || currentChat is null) return;
        if (currentChat.type is not (NodeTypes.Chat or NodeTypes.Action or NodeTypes.Item)) return;
        // The delay counts from the unlock: after a 0.7 s wait, status 1 clicks 0.95 s after
        // opening and status 2 after 1.5 s. Other values leave the click to the reader.
        switch (NarrixManager.AutoReadStatus)
        {
            case 2: Invoke(nameof(AutoPlayClick), 0.8f); break;
            case 1: Invoke(nameof(AutoPlayClick), 0.25f); break;
        }
    }

    /// <summary>
    /// Passes the same gate, so outside message scenes it does nothing if the reader tapped first.
    /// </summary>
    private void AutoPlayClick() => OnInputClick();

    // ---- idle hint --------------------------------------------------------------------------

    private void OnInputTimeout()
    {
        // The countdown has fired, so its id is forgotten and StopTimer won't cancel it later.
        timer = -1;
        if (button is not { Interactable: true } || ReadingRoles.Guiding || ReadingRoles.AutoReadRunning) return;
        CreateTapTips();
        if (isCanShowTapGo && tapTips is not null)
        {
            tapTips.SetActive(true);
            tapTips.SetAsLastSibling();
        }
        // The title bar returns even when the hint is forbidden.
        Stage.Get<ITitleBar>()?.ShowTopTitle(true);
    }

    private void StopTimer()
    {
        if (timer != -1) Orvo.Timer.Timer.Cancel(timer);
        timer = -1;
    }

    private void HideTapTips() => tapTips?.SetActive(false);
}
