using Orvo.Core.IOC;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Util;

namespace Orvo.Narrix;

/// <summary>
/// Auto-read: after each text has been on screen long enough to be read, the story goes on as if
/// the stage had been tapped. The book's switch, the reader's choice and the tap count belong to the
/// host (they outlive a chapter); the countdown belongs to the node that started it.
/// </summary>
public class AutoReadManager : AutoRegisterComponent, IAutoRead
{
    public const string SparkCountLocalKey = LocalRecords.Keys.AutoReadSparkCount;
    public const float MinReadSeconds = 3f;
    public const float DefaultSingleWordTime = 0.5f;
    private const int EarnedMark = 100;
    // A go-on tap that came before the stage took taps (a long camera move) is tried again this often.
    private const float RetapSeconds = 0.2f;

    /// <summary>What outlives one chapter, as long as the host runs.</summary>
    private sealed class HostState
    {
        public int autoReadSwitch;
        public int sparkCount = 5;
        public float singleWordTime = DefaultSingleWordTime;
        public bool autoReadIsOpen;
        public int clickCount = -1;
    }

    private static HostState Host => ReadingSession.Current.Setup.Get<HostState>();

    private bool isHadTimer;
    private Action? waitToAction;
    private long autoReadTimer = -1;
    private Action? pendingTap;
    // The text being read by hand, and the last manual tap on it: the reader's pace when the next node opens.
    private double textStart;
    private int textWords;
    private double? tappedAfter;

    public static AutoReadManager? S => IOC.Resolve<AutoReadManager>();

    public bool AutoReadSwitch => GetAutoReadSwitch();
    public bool IsOpen => GetAutoReadIsOpen();

    public int SparkCount => Host.sparkCount;
    public float SingleWordTime => Host.singleWordTime;

    /// <summary>A reading timer runs for the open node.</summary>
    public bool IsCounting => autoReadTimer != -1;

    /// <summary>The go-on action of a timer that ended while auto-read was off is kept.</summary>
    public bool HasStoredAction => waitToAction is not null;

    public void Init(int autoReadSwitch, int sparkCount, float singleWordTime)
    {
        // A time per word that is no usable number would make every text wait forever or not at all.
        if (!float.IsFinite(singleWordTime) || singleWordTime <= 0) singleWordTime = DefaultSingleWordTime;
        var h = Host;
        h.autoReadSwitch = autoReadSwitch;
        h.sparkCount = sparkCount;
        h.singleWordTime = singleWordTime;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "AutoReadManager Init autoReadSwitch: {0}, sparkCount: {1}, singleWordTime: {2}", autoReadSwitch, sparkCount, singleWordTime));
        AutoReadSettings.IsAutoReading = h.autoReadIsOpen && h.autoReadSwitch == 1;
    }

    public bool GetAutoReadSwitch() => Host.autoReadSwitch == 1;

    public bool GetAutoReadIsOpen() => Host.autoReadIsOpen;

    /// <summary>Seconds a text of that many words stays before auto-read goes on.</summary>
    public float ReadSeconds(int wordCount) => MathF.Max(MinReadSeconds, SecondsPerWord * wordCount);

    /// <summary>The book's seconds per word, or the reader's own pace when the adaptive pace is chosen.</summary>
    public float SecondsPerWord => ReaderComfort.Current.AdaptivePace ? Pace.SecondsPerWord(Host.singleWordTime) : Host.singleWordTime;

    /// <summary>The reader's pace, kept by the host.</summary>
    public static ReadingPace Pace => ReaderPace.Current;

    // With the adaptive pace, text in Chinese, Japanese or Korean is counted by its characters.
    private static int WordsFor(int wordCount)
    {
        if (!ReaderComfort.Current.AdaptivePace || NarrixManager.Current is not { } chat) return wordCount;
        var text = Orvo.Narrix.Core.ChatInfoModelExtension.ReplaceRoleNames(chat.content, NarrixManager.StoryBoard, chat.id);
        return WordCount.HasCjk(text) ? Math.Max(1, WordCount.Of(text)) : wordCount;
    }

    private double Now => Element is null ? 0 : Loop.Time.Time;

    // ---- per node -----------------------------------------------------------------------------

    /// <summary>
    /// A node opened. The countdown of the node before, and the action it stored, belong to that
    /// node: left running, it would tap on this one and skip it.
    /// </summary>
    public void OnOpenNode()
    {
        if (tappedAfter is { } seconds) ReaderPace.Record(seconds, textWords);
        tappedAfter = null;
        textWords = 0;
        isHadTimer = false;
        waitToAction = null;
        CancelTimer();
        CancelPendingTap();
    }

    void IAutoRead.AutoReadOnOpenNode() => OnOpenNode();

    public void AutoReadAction(int singleWordCount, Action? callback)
    {
        var goOn = callback ?? TapStage;
        if (!GetAutoReadSwitch()) return;
        waitToAction = null;
        isHadTimer = true;
        CancelTimer();
        var words = WordsFor(singleWordCount);
        textStart = Now;
        textWords = words;
        tappedAfter = null;
        autoReadTimer = Orvo.Timer.Timer.CountDown(ReadSeconds(words), () =>
        {
            autoReadTimer = -1;
            if (Host.autoReadIsOpen) AfterSpeech(goOn);
            else waitToAction = goOn;
        }, null);
    }

    public void OpenAutoRead()
    {
        if (!GetAutoReadSwitch()) return;
        Host.autoReadIsOpen = true;
        AutoReadSettings.IsAutoReading = true;
        if (isHadTimer && autoReadTimer == -1 && waitToAction is { } stored)
        {
            waitToAction = null;
            AfterSpeech(stored);
        }
    }

    public void CloseAutoRead()
    {
        if (!GetAutoReadSwitch()) return;
        Host.autoReadIsOpen = false;
        AutoReadSettings.IsAutoReading = false;
        CancelPendingTap();
    }

    public bool IsCanShowAutoReadEntry()
    {
        if (!GetAutoReadSwitch()) return false;
        var h = Host;
        if (h.clickCount == -1 && LocalRecords.HasKey(SparkCountLocalKey)) h.clickCount = LocalRecords.GetInt(SparkCountLocalKey, EarnedMark);
        return h.sparkCount < h.clickCount;
    }

    /// <summary>The reader tapped on by hand: the countdown stops, and the tap counts towards the entry.</summary>
    public void StopAutoReadActionAndAddClickCount()
    {
        if (!GetAutoReadSwitch()) return;
        if (textWords > 0) tappedAfter = Now - textStart;
        isHadTimer = false;
        waitToAction = null;
        CancelTimer();
        CancelPendingTap();
        if (IsCanShowAutoReadEntry()) return;
        var h = Host;
        if (LocalRecords.HasKey(SparkCountLocalKey))
        {
            // An unreadable count is taken as earned: the reader is never asked to tap again.
            h.clickCount = LocalRecords.GetInt(SparkCountLocalKey, EarnedMark);
            if (h.sparkCount < h.clickCount) return;
            h.clickCount++;
            if (h.clickCount == h.sparkCount) h.clickCount = EarnedMark;
        }
        else
        {
            h.clickCount = 1;
        }
        LocalRecords.SetInt(SparkCountLocalKey, h.clickCount);
    }

    public void ShowAutoReadUI() => Stage.Get<IAutoReadBar>()?.Show();

    // ---- going on -----------------------------------------------------------------------------

    /// <summary>Goes on once the line being read aloud has been said.</summary>
    private void AfterSpeech(Action goOn)
    {
        if (!ReadAloud.IsSpeaking)
        {
            goOn();
            return;
        }
        var node = NarrixManager.Current;
        pendingTap = () =>
        {
            if (!Host.autoReadIsOpen || !ReferenceEquals(NarrixManager.Current, node)) return;
            AfterSpeech(goOn);
        };
        Invoke(nameof(RunPendingTap), RetapSeconds);
    }

    private void TapStage()
    {
        if (Stage.Get<IInputStage>() is not { } input) return;
        if (input.IsCanClick || NarrixManager.Current?.sceneType == "message")
        {
            input.TriggerInputClick();
            return;
        }
        // The stage does not take taps yet (the camera still moves); a dropped tap would stop
        // auto-read on this node for good.
        var node = NarrixManager.Current;
        pendingTap = () =>
        {
            if (!Host.autoReadIsOpen || !ReferenceEquals(NarrixManager.Current, node)) return;
            TapStage();
        };
        Invoke(nameof(RunPendingTap), RetapSeconds);
    }

    private void RunPendingTap()
    {
        var tap = pendingTap;
        pendingTap = null;
        tap?.Invoke();
    }

    private void CancelPendingTap()
    {
        pendingTap = null;
        CancelInvoke(nameof(RunPendingTap));
    }

    private void CancelTimer()
    {
        if (autoReadTimer != -1) Orvo.Timer.Timer.Cancel(autoReadTimer);
        autoReadTimer = -1;
    }

    protected override void OnDestroy()
    {
        CancelTimer();
        CancelPendingTap();
        base.OnDestroy();
    }
}
