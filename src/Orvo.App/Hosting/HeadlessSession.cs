using System.Diagnostics;
using System.Text.Json;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.Setup;

namespace Orvo.App.Hosting;

/// <summary>
/// The reader and the desktop host without a window, on a virtual clock, going on wherever a reader
/// would: a tap on a text node once it is shown, a choice or a dress-up item by the policy, the proposed
/// name kept. It stops at the chapter's end (with --until book-end, at the book's end, through each chapter-end popup), when nothing happens for a while, or at the time limit.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    private const double TapDelay = 0.5;
    // A tap that did nothing (a condition function that went nowhere) is tapped again, as a reader would.
    private const double RetapDelay = 1.0;
    private const int MaxTapsPerNode = 3;
    private const long EpochBase = 1_700_000_000_000;

    private readonly PlayOptions options;
    private readonly HostDatabase db;
    private readonly Orvo.Core.Session.ReadingSession setup;
    private readonly List<TrafficEntry> traffic = new();
    private readonly List<string> pathTaken = new();
    private readonly SortedSet<string> kindsShown = new(StringComparer.Ordinal);
    private readonly StreamWriter? bridgeLog;
    private ChatInfoModel? seen;
    private string? reportedId;
    private double reportedAt;
    private ChatInfoModel? actedOn;
    private double actedAt;
    private Stopwatch? readWatch;
    private int taps;
    private double lastActivity;
    private bool endGiftAsked;
    private readonly Taps.AutoReadPlay? autoRead;
    private bool bookEnded;
    private readonly List<string> chaptersRead = new();

    public HeadlessSession(PlayOptions options)
    {
        this.options = options;
        Host = new HeadlessHost(1.0 / 60.0);
        // Nothing is shown: pictures are decoded as a reader's default window would need them.
        Host.Loop.Screen.LargestHeight = ScreenInfo.DefaultWindowHeight;
        ResetReader();
        Directory.CreateDirectory(options.DataDir);
        setup = ReaderSetup.Install(options.DataDir);
        Orvo.Engine.Platform.StartTrace.Mark("reader setup");
        Orvo.Scripting.AppConst.WebUrl = options.UpdateServer ?? "";
        string? notice = null;
        db = options.Database?.Take(out notice) ?? Orvo.Host.Install.HostStateOpener.Open(options.DataDir, Path.Combine(options.DataDir, "tmp"), null, out notice);
        if (notice is not null) Console.Error.WriteLine("narrix play: " + notice);
        Orvo.Engine.Platform.StartTrace.Mark("host database open");
        if (options.Diamonds is not null || options.Coins is not null)
        {
            var (d, c) = db.Wallet();
            db.SetWallet(options.Diamonds ?? d, options.Coins ?? c);
        }
        db.SetMembership(db.GetMembership() with { Status = options.Member });
        options.LibraryReady?.GetAwaiter().GetResult();
        Endpoint = new HostEndpoint(BookLibrary.Load(options.Library), db, new PolicyPrompts(options.AutoPay, options.Member == 1),
            new PackageReader(), new HostOptions());
        var link = new DesktopHostLink(Endpoint);
        var adapter = (DesktopAdapter)APIManager.S.Adapter;
        link.Attach(adapter);
        adapter.Traffic += OnTraffic;
        SceneLoader.RegisterScenes(Host.Loop.Scenes);
        StoryBoardProcessor.Now = () => EpochBase + (long)(Host.Now * 1000);
        if (options.AutoRead) autoRead = new Taps.AutoReadPlay();
        if (options.BridgeLog is not null) bridgeLog = new StreamWriter(options.BridgeLog, false) { AutoFlush = true };
    }

    public HeadlessHost Host { get; }
    public HostEndpoint Endpoint { get; }
    public IReadOnlyList<TrafficEntry> Traffic => traffic;
    public IReadOnlyList<string> PathTaken => pathTaken;

    /// <summary>What the run ended with, for the person who started it.</summary>
    public string Outcome { get; private set; } = "";

    /// <summary>Plays until the end; 0 at the end, 2 when stuck or out of time, 1 on an error.</summary>
    public int Run()
    {
        var real = Stopwatch.StartNew();
        if (!Start()) return 1;
        var code = Drive();
        real.Stop();
        if (Orvo.Narrix.Contracts.Stage.Get<INodeLayerStage>() is null && kindsShown.Count > 0)
            Outcome += "\nNo node presenter is on the stage in this build; shown without one: " + string.Join(", ", kindsShown) + ".";
        if (autoRead?.Note is { } note) Outcome += "\n" + note;
        Outcome += $"\nTime: {Host.Now:0.0} s virtual, {real.Elapsed.TotalSeconds:0.00} s real.";
        return code;
    }

    /// <summary>Chooses the chapter and starts the launch; the caller steps <see cref="Host"/> itself, or calls <see cref="Run"/>.</summary>
    public bool Start()
    {
        if (!Endpoint.Select(options.BookId, options.ChapterId, options.FromStart))
        {
            Outcome = "No such book or chapter in the library.";
            return false;
        }
        if (options.Skip) Host.Loop.Input.KeyDown(Orvo.Engine.Input.Key.LeftControl);
        // The real start path: the start-up chunks define the story functions, then the launch runs.
        ReaderStart.Begin();
        Orvo.Engine.Platform.StartTrace.Mark("reader start begun");
        return true;
    }

    private int Drive()
    {
        // The driver runs inside each frame, so what a tap starts resumes on the loop.
        var code = 0;
        Host.Drive(() =>
        {
            if (DriveFrame() is not { } c) return false;
            code = c;
            return true;
        });
        return code;
    }

    private int? DriveFrame()
    {
        {
            var now = Host.Now;
            var current = NarrixManager.Current;
            // The host's close (or the reader's own exit) ends the reading: nothing more will open.
            if (Launch.FailureReason is null && Host.Loop.Scenes.ActiveScene.Name == SceneLoader.NullScene)
            {
                Outcome = "The reader was closed" + (pathTaken.Count > 0 ? " after " + pathTaken[^1] : "") + ".";
                return 0;
            }
            if (WaitsForChapterFiles(current, now)) return null;
            if (WaitsForUpdate(now)) return null;
            autoRead?.PressPlayWhenReady();
            if (!ReferenceEquals(current, seen))
            {
                seen = current;
                lastActivity = now;
                if (current is not null)
                {
                    // A restarted reading reads its files again, with a bound of its own.
                    readWatch = null;
                    pathTaken.Add(current.id);
                    kindsShown.Add(Kind(current));
                }
            }
            if (Launch.FailureReason is { } failure)
            {
                Outcome = "The chapter cannot start: " + failure;
                return 1;
            }
            if (bookEnded)
            {
                Outcome = $"Reached the book's end at {NarrixManager.ChapterId} {current?.id ?? ""} (chapters read: {string.Join(", ", chaptersRead)}).";
                return 0;
            }
            if (endGiftAsked)
            {
                if (!options.UntilBookEnd)
                {
                    Outcome = "Reached the chapter's end at " + (current?.id ?? "") + ".";
                    return 0;
                }
                // On through the chapter-end popup; it asks for the next chapter, and the host answers.
                endGiftAsked = false;
                chaptersRead.Add(NarrixManager.ChapterId);
                Taps.RewardTaps.Collect(Host.Loop);
            }
            if (now >= options.MaxSeconds)
            {
                Outcome = $"Stopped after {options.MaxSeconds} virtual seconds at {Describe(current)}.";
                return 2;
            }
            if (now - lastActivity >= options.StuckSeconds)
            {
                Outcome = $"Stuck: nothing happened for {options.StuckSeconds} virtual seconds. Open node: {Describe(current)}; waits for: {WaitsFor(current)}.";
                return 2;
            }
            if (current is null || NarrixManager.IsAdvancing) return null;
            if (options.Skip && Orvo.Core.IOC.IOC.Resolve<Orvo.Narrix.UI.SkipReader>() is { Stopped: Orvo.Narrix.UI.SkipStop.None }) return null;
            if (ReferenceEquals(actedOn, current) && !TapAgain(current, now)) return null;
            if (reportedId != current.id || now - reportedAt < TapDelay) return null;
            if (!ReferenceEquals(actedOn, current)) taps = 0;
            actedOn = current;
            actedAt = now;
            taps++;
            Act(current);
            return null;
        }
    }

    /// <summary>
    /// While the chapter's files are read on other threads the virtual clock would run far ahead of
    /// them (thousands of frames in a few real milliseconds) and call a slow disk "stuck": the wait
    /// does not count, and the player lets the thread go for a moment each frame. A read that takes
    /// longer than <see cref="PlayOptions.MaxRealReadSeconds"/> real seconds is stuck after all.
    /// </summary>
    private bool WaitsForChapterFiles(ChatInfoModel? current, double now)
    {
        if (current is not null || Launch.FailureReason is not null || readWatch is { IsRunning: false }) return false;
        if (NarrixManager.StoryBoard is not { } board || board.IsInitialize || board.IsReadFailed) return false;
        readWatch ??= Stopwatch.StartNew();
        if (readWatch.Elapsed.TotalSeconds > options.MaxRealReadSeconds) { readWatch.Stop(); return false; }
        lastActivity = now;
        Thread.Sleep(1);
        return true;
    }

    /// <summary>
    /// The update check before the launch talks to a server on other threads: as with the chapter's
    /// files, its wait does not count on the virtual clock. Its failure screen is answered as a reader
    /// would who wants to read: "Read without it".
    /// </summary>
    private bool WaitsForUpdate(double now)
    {
        if (Orvo.Scripting.GameManager.instance is not { IsDestroyed: false } manager || manager.UpdateEnded) return false;
        if (manager.FailureScreen is not null)
        {
            Outcome += "\nThe update failed (" + manager.FailReason + "); read without it.";
            manager.Gostraightintothegame();
            return false;
        }
        if (!manager.IsUpdating) return false;
        updateWatch ??= Stopwatch.StartNew();
        if (updateWatch.Elapsed.TotalSeconds > options.MaxRealReadSeconds) return false;
        lastActivity = now;
        Thread.Sleep(1);
        return true;
    }

    private Stopwatch? updateWatch;

    /// <summary>Whether a node the player has tapped, which is still open, gets another tap.</summary>
    private bool TapAgain(ChatInfoModel node, double now) =>
        taps < MaxTapsPerNode && now - actedAt >= RetapDelay && !node.end && !IsChoiceOrPanel(node)
        // Stage taps repeat themselves until the node goes; a second routine would tap the next node.
        && (Taps.MessageTaps.Handles(node) || Taps.PhoneTaps.Takes(node));

    private static bool IsChoiceOrPanel(ChatInfoModel node) => node.type is NodeTypes.SelectChat or NodeTypes.SelectChatRes
        or NodeTypes.SelectRoleSkin or NodeTypes.SelectRoleHair or NodeTypes.SelectRoleCloth or NodeTypes.SelectRoleOutfit or NodeTypes.SelectRoleItem
        or NodeTypes.SelectRoleName or NodeTypes.Item;

    private void Act(ChatInfoModel node)
    {
        if (Taps.MessageTaps.Handles(node))
        {
            Taps.MessageTaps.Act(Host.Loop, node, options.Choose);
            return;
        }
        if (Taps.PhoneTaps.Takes(node))
        {
            Taps.PhoneTaps.Act(Host.Loop, node);
            return;
        }
        switch (node.type)
        {
            case NodeTypes.SelectChat or NodeTypes.SelectChatRes:
                Taps.ChoiceTaps.Tap(Host, node, options.Choose);
                break;
            case NodeTypes.SelectRoleSkin or NodeTypes.SelectRoleHair or NodeTypes.SelectRoleCloth
                or NodeTypes.SelectRoleOutfit or NodeTypes.SelectRoleItem:
                Taps.DressUpTaps.Choose(Host.Loop, node, options.Choose);
                break;
            case NodeTypes.SelectRoleName:
                Taps.NameEntryTap.Confirm(Host.Loop, node, options.Name);
                break;
            case NodeTypes.Item:
                if (autoRead is not null && Taps.AutoReadPlay.TakesNode(node)) break;
                Taps.StageTap.TapUntilGone(Host.Loop, node);
                break;
            default:
                if (autoRead is not null && Taps.AutoReadPlay.TakesNode(node)) break;
                // A tap on the stage, through the stage's input: a speaker walks in before the bubble opens.
                Taps.StageTap.TapUntilGone(Host.Loop, node);
                break;
        }
    }

    private static string Kind(ChatInfoModel node) => node.sceneType.Length > 0 ? node.type + " (" + node.sceneType + " scene)" : node.type;

    private static string Describe(ChatInfoModel? node) =>
        node is null ? "none" : $"{node.id} ({node.type}{(node.sceneType.Length > 0 ? ", " + node.sceneType + " scene" : "")})";

    private string WaitsFor(ChatInfoModel? node)
    {
        if (node is null) return NarrixManager.StoryBoard is { IsInitialize: true } ? "its first node" : "the chapter to be read";
        if (node.type is NodeTypes.SelectChat or NodeTypes.SelectChatRes)
            return "a choice: no option was taken (see the log: a payment refused and no free option, or the options never became tappable)";
        if (NarrixManager.IsAdvancing) return "the advance to finish";
        if (reportedId != node.id) return "the node to finish opening";
        if (autoRead is not null && Taps.AutoReadPlay.TakesNode(node)) return "auto-read to go on from this text";
        if (ReferenceEquals(actedOn, node)) return node.end
            ? "the chapter end (no reward popup on the stage)"
            : "a next node after the tap (the node's next id leads nowhere, or its presenter is not built yet)";
        return "a tap";
    }

    private void OnTraffic(string dir, string? method, string text)
    {
        var entry = new TrafficEntry(Host.Now, dir, method, text);
        if (options.KeepTraffic) traffic.Add(entry);
        lastActivity = Host.Now;
        try { bridgeLog?.WriteLine(entry.ToJsonLine()); }
        catch (IOException ex) { Log.Error("Bridge log: " + ex.Message); }
        if (dir == "in" && IsBookEnd(text)) bookEnded = true;
        if (dir != "out") return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var api = doc.RootElement.GetProperty("API").GetString();
            if (api == "nx_end_diamondgift") endGiftAsked = true;
            if (api != "nx_unity_report") return;
            using var data = JsonDocument.Parse(doc.RootElement.GetProperty("Data").GetString() ?? "");
            if (data.RootElement.TryGetProperty("action", out var action) && action.GetString() == "openNode")
            {
                reportedId = data.RootElement.GetProperty("node_id").GetString();
                reportedAt = Host.Now;
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException) { }
    }

    // The host's answer that there is no next chapter.
    private static bool IsBookEnd(string answer)
    {
        if (!answer.Contains("nx_get_next_chapter", StringComparison.Ordinal)) return false;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            return doc.RootElement.GetProperty("API").GetString() == "nx_get_next_chapter"
                && doc.RootElement.TryGetProperty("Result", out var r) && r.ValueKind == JsonValueKind.Object
                && (!r.TryGetProperty("next_chapter", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException) { return false; }
    }

    /// <summary>Forgets the reader's process-wide state of an earlier reading in this process.</summary>
    private static void ResetReader()
    {
        NarrixManager.Clear();
        APIManager.Reset();
        Frame.Reset();
        Launch.ResetForNewProcess();
    }

    public void Dispose()
    {
        bridgeLog?.Dispose();
        NarrixManager.Clear();
        // The stage's parts let go of what outlives the session (the title bar forwards the process-wide log to this host).
        Host.DestroyScenes();
        setup.Dispose();
        db.Dispose();
        StoryBoardProcessor.Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }
}
