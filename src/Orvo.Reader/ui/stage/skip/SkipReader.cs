using Orvo.Narrix;
using System.Numerics;
using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Input;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Input;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.UI;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Narrix.UI;

/// <summary>
/// Skip: while Ctrl is held, or after S until S again, the story runs fast through the nodes read in
/// an earlier reading — the game clock runs faster, each text is shown whole at once and the stage is
/// tapped as soon as it takes a tap. It waits at every choice, name entry, payment, ringing call,
/// the chapter's end and the first node not read before ("skip_unread" in the host's settings lets it
/// pass those too); S's skip ends there, a held Ctrl goes on once the reader has moved past. It never
/// runs under a popup (the history, the settings, a question) or a host's screen or dialog.
/// </summary>
public class SkipReader : AutoRegisterComponent
{
    /// <summary>How much faster the game clock runs while skipping.</summary>
    public const float Speed = 10f;

    /// <summary>Game seconds a node stays before skip taps it on (a tenth of that in real time).</summary>
    public const float NodeSeconds = 0.3f;

    private bool toggled;
    private bool skipUnread;
    private bool wasActive;
    private ChatInfoModel? node;
    private ChatInfoModel? waitedAt;
    private double nodeSince;
    private Element? badge;

    /// <summary>Skip is asked for (held or toggled), whether or not it may go on at this node.</summary>
    public bool IsOn => toggled || HeldNow;

    /// <summary>Skip is moving the story on now.</summary>
    public bool IsSkipping { get; private set; }

    /// <summary>Why skip waits at the current node (<see cref="SkipStop.None"/> while it goes on).</summary>
    public SkipStop Stopped { get; private set; }

    public bool SkipUnread => skipUnread;

    /// <summary>A held Ctrl seen by the loop's input (for tests and the headless player, the same keys).</summary>
    private bool HeldNow => Loop.Input.Ctrl && EventSystem.Of(Loop).FocusedInput is null;

    // The host is asked for "skip_unread" only when skip is first asked for, so a reading that never
    // skips sends the host nothing more than before.
    protected override void Awake()
    {
        base.Awake();
        BuildBadge();
    }

    protected override void OnDestroy()
    {
        SlowDown();
        base.OnDestroy();
    }

    /// <summary>Turns skip on or off, as S does.</summary>
    public void Toggle()
    {
        toggled = !toggled;
        if (toggled) AskSettings();
    }

    protected override void Update()
    {
        ReadKeys();
        var on = IsOn;
        if (on && !wasActive && !toggled) AskSettings();
        wasActive = on;
        var current = NarrixManager.Current;
        // A node counts from the moment it is on screen: the controller chooses it before its
        // background, camera and presenter have opened, and a tap before that would close it unseen.
        var shown = current is not null && ReferenceEquals(HistoryRecorder.LastShown, current);
        if (!ReferenceEquals(shown ? current : null, node))
        {
            node = shown ? current : null;
            nodeSince = Loop.Time.Time;
        }
        Stopped = current is null ? SkipStop.None : SkipRules.StopAt(current, skipUnread);
        var blocked = IOC.Resolve<PopupManager>()?.TopmostShown() is not null || ReadingRoles.Guiding || HistoryButton.Covered(Loop, Element);
        if (!on || current is null || blocked || Stopped != SkipStop.None)
        {
            // The key's skip ends where it has to stop; a held Ctrl waits for the reader to move on.
            if (on && current is not null && !blocked && Stopped != SkipStop.None && !ReferenceEquals(waitedAt, current))
            {
                waitedAt = current;
                toggled = false;
                Log.Info("Skip waits at " + current.id + ": " + Stopped + ".");
            }
            IsSkipping = false;
            SlowDown();
            ShowBadge(false);
            return;
        }
        IsSkipping = true;
        ShowBadge(true);
        SpeedUp();
        CompleteTexts();
        if (!shown || NarrixManager.IsAdvancing || Loop.Time.Time - nodeSince < NodeSeconds) return;
        TapOn(current);
    }

    private void ReadKeys()
    {
        // S over a popup (the history, a question) is not the story's key.
        if (EventSystem.Of(Loop).FocusedInput is not null || IOC.Resolve<PopupManager>()?.TopmostShown() is not null) return;
        var frame = Loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
            if (frame[i] is { Kind: RawInputKind.KeyDown, Key: Key.S } && !Loop.Input.Ctrl) Toggle();
    }

    private void SpeedUp()
    {
        // Only a running clock is sped up: a window without the focus keeps its clock stopped.
        if (Loop.Time.TimeScale == 1f) Loop.Time.TimeScale = Speed;
    }

    private void SlowDown()
    {
        if (Loop.Time.TimeScale == Speed) Loop.Time.TimeScale = 1f;
    }

    /// <summary>Shows every text still typing whole, as a tap on it would.</summary>
    private static void CompleteTexts()
    {
        if (Stage.Get<INodeLayerStage>() is not UINodeManager nodes) return;
        foreach (var presenter in nodes.nodeDict.Values)
            if (presenter is TextUINode { isOpenAni: true } text && text.Element.ActiveInHierarchy) text.CompleteTyping();
    }

    /// <summary>Goes on from the node as a reader's tap would: the note's own button, or the stage.</summary>
    private static void TapOn(ChatInfoModel current)
    {
        if (current.actionType == ActionType.Note && Stage.Get<INodeLayerStage>() is UINodeManager nodes)
        {
            foreach (var presenter in nodes.nodeDict.Values)
                if (presenter is ActionNoteUINode note && note.Element.ActiveInHierarchy && note.GetComponent<Button>() is { Interactable: true } button)
                {
                    button.OnClick.Invoke();
                    return;
                }
            return;
        }
        if (IOC.Resolve<InputManager>() is { IsCanClick: true } input) input.TriggerInputClick();
        else if (current.sceneType == "message") IOC.Resolve<InputManager>()?.TriggerInputClick();
    }

    // ---- the host's setting -----------------------------------------------------------------

    /// <summary>Asks the host for "skip_unread"; until it answers, the last answer holds (at first: stop at unread lines).</summary>
    private void AskSettings() => NXAPIManager.GetSetting((_, result) => OnSettings(result));

    private void OnSettings(string result)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(result) ? "{}" : result);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("skip_unread", out var v))
                skipUnread = v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.String && v.GetString() is "True" or "true");
        }
        catch (JsonException) { }
    }

    // ---- the badge --------------------------------------------------------------------------

    // A small pill at the top left says that the story is being skipped.
    private void BuildBadge()
    {
        badge = new Element("SkipBadge", Element);
        var t = badge.Transform;
        t.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        t.Pivot = new Vector2(0, 1);
        t.AnchoredPosition = new Vector2(60, -(TopTitle.UnsafeTop(Loop.Screen) + 230));
        t.SizeDelta = new Vector2(230, 80);
        var pill = badge.AddComponent<Image>();
        pill.Sprite = VectorSprites.Shared.TryGet("shape:pill?h=80&fill=%231E1E28B3");
        if (pill.Sprite is { HasBorder: true }) pill.Type = ImageType.Sliced;
        pill.RaycastTarget = false;
        var icon = new Element("Icon", badge).AddComponent<Image>();
        icon.Sprite = VectorSprites.Shared.TryGet("icon:skip?size=44&color=%23FFFFFF");
        icon.RaycastTarget = false;
        var it = icon.Transform;
        it.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        it.Pivot = new Vector2(0, 0.5f);
        it.AnchoredPosition = new Vector2(30, 0);
        it.SizeDelta = new Vector2(44, 44);
        var label = new Element("Text", badge).AddComponent<TextLabel>();
        label.Text = "SKIP";
        label.FontSize = 34;
        label.Bold = true;
        label.LetterSpacing = 2f;
        label.Color = new Color(1, 1, 1, 0.94f);
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        var lt = label.Transform;
        lt.SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        lt.Pivot = new Vector2(0.5f, 0.5f);
        lt.AnchoredPosition = new Vector2(44, 0);
        lt.SizeDelta = new Vector2(-88, 0);
        badge.SetActive(false);
    }

    private void ShowBadge(bool show)
    {
        if (badge is not null && badge.ActiveSelf != show) badge.SetActive(show);
    }
}
