/*
 * Runs the reading pipeline without a real host or screen and records what comes out of it.
 * Requests to the native side land in a recording adapter, while calls to the stage roles land in
 * one shared, ordered list on the fake stage. The base class wires both into the static managers
 * before a test starts a chapter from in-memory files. A test then steps the host loop, compares
 * the recorded calls and requests, and feeds answers back through the adapter. Because the wiring
 * is static, the constructor must finish before the chapter is initialised.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Orvo.Bridge;
using Orvo.Core.Framework;
using Orvo.Core.IOC;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.Flow;

/// <summary>Keeps every request; the test answers them by API name.</summary>
internal sealed class RecordingAdapter : BridgeAdapter
{
    public readonly List<string> Sent = new();
    protected override void UnityCallNative(string request) => Sent.Add(request);
    protected override void PrintUnityLog(string log) { }

    /// <summary>
    /// Parses the sent text anew on each read and copies the three values out before the document
    /// is disposed. ToList makes the result a snapshot, so requests sent later do not change a
    /// sequence already taken.
    /// </summary>
    public IEnumerable<(string Api, int Index, string Data)> Requests => Sent.Select(s =>
    {
        using var d = JsonDocument.Parse(s);
        return (d.RootElement.GetProperty("API").GetString()!, d.RootElement.GetProperty("Index").GetInt32(), d.RootElement.GetProperty("Data").GetString()!);
    }).ToList();

    /// <summary>
    /// A report request is spelled out with its action and node, since its API name alone would not
    /// tell two reports apart: opening n1 gives "report:openNode:n1". Other requests keep their
    /// plain name.
    /// </summary>
    public IEnumerable<string> Apis => Requests.Select(r => r.Api == "nx_unity_report" ? "report:" + Field(r.Data, "action") + ":" + Field(r.Data, "node_id") : r.Api).ToList();

    /// <summary>
    /// Echoes the Index of the latest request with this API name, so the answer is matched to that
    /// request. Last throws when no such request was sent. The result is pasted in unquoted, so it
    /// must already be valid JSON.
    /// </summary>
    public void Answer(string api, string result)
    {
        var index = Requests.Last(r => r.Api == api).Index;
        NativeCallUnity($"{{\"API\":\"{api}\",\"Index\":{index},\"Result\":{result}}}");
    }

    /// <summary>
    /// Strings come back without quotes and other values as their raw JSON text, so "5" and 5 both
    /// read as 5. A missing key gives an empty string, which a test cannot tell from a key that
    /// holds one.
    /// </summary>
    public static string Field(string json, string key)
    {
        using var d = JsonDocument.Parse(json);
        return d.RootElement.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";
    }
}

/// <summary>The stage's chrome roles in one fake part; it keeps the log of calls of every fake role, and its waits complete when the test says.</summary>
internal sealed class FakeStage : AutoRegisterComponent, IProgressBar, IPopupStage, IAutoReadBar, ITitleBar
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null means that a background change completes at once.
    /// </summary>
    public Func<ChatInfoModel, Task>? BackgroundWait;
    public string? ThrowOn;
    public readonly List<float> Progress = new();
    /// <summary>
    /// Loop time of the first occurrence of each call; TryAdd ignores repeats, so a node opened
    /// twice keeps its first time.
    /// </summary>
    public readonly Dictionary<string, double> At = new();

    /// <summary>
    /// The call and its time are stored before the exception is thrown, so a failing call still
    /// shows in the log. ThrowOn must equal the whole text, for example "chars.open n2".
    /// </summary>
    public void Add(string call)
    {
        Calls.Add(call);
        At.TryAdd(call, Loop.Time.Time);
        if (ThrowOn == call) throw new InvalidOperationException("fake stage failure at " + call);
    }

    /// <summary>
    /// Kept out of Calls, so progress updates do not disturb the exact call lists that tests
    /// compare. The roles below with empty bodies leave no trace for the same reason.
    /// </summary>
    void IProgressBar.SetProgress(float fraction) => Progress.Add(fraction);
    void IPopupStage.ShowTransitionPopup(int type) => Add("transition " + type);
    void IPopupStage.ShowLoadingPopup() { }
    void IPopupStage.HideLoadingPopup() { }
    void IPopupStage.ShowChapterEndReward() => Add("reward");
    void IAutoReadBar.Hide() { }
    void IAutoReadBar.OnUINodeOpen(ChatInfoModel chat) { }
    void IAutoReadBar.OnApplicationFocus(bool focus) => Add("autoread.focus " + focus);
    void ITitleBar.SetStoryName(string name) { }
    void ITitleBar.HideTopTitle() { }
    void ITitleBar.SetLogMode(int isDebug) { }
}

/// <summary>
/// A controller over an in-memory chapter with the pipeline modules and a fake stage whose roles are
/// registered one by one, so each manager's calls carry its own name.
/// </summary>
public abstract class FlowTest : IDisposable
{
    private readonly IDisposable subscription;
    /// <summary>
    /// Entries may be added from another thread while a test searches them; this queue allows both
    /// at once.
    /// </summary>
    private readonly ConcurrentQueue<LogEntry> logs = new();
    private readonly ReadingSession reading;
    internal readonly HeadlessHost Host;
    internal readonly RecordingAdapter Bridge;
    internal readonly FakeStage Stage;
    internal readonly List<string> Calls;
    internal MemoryChapterFiles Files = new("/books/b1/c1");

    /// <summary>
    /// xUnit creates a new instance for each test case, so this wiring runs afresh every time. The
    /// adapter factory is set before the adapter is read, because the cast to RecordingAdapter
    /// fails if another factory made it. The stage must exist before the snapshot sender and the
    /// roles are set, since they write to its call list.
    /// </summary>
    protected FlowTest()
    {
        Log.ConsoleEnabled = false;
        reading = TestSetup.OpenReading();
        subscription = TestSetup.OwnLogs(logs.Enqueue);
        Host = new HeadlessHost();
        APIManager.AdapterFactory = e => e.AddComponent<RecordingAdapter>();
        Bridge = (RecordingAdapter)APIManager.S.Adapter;
        StoryModules.Catalogue();
        DiscoverTool.Discover();
        Stage = new Element("stage").AddComponent<FakeStage>();
        Calls = Stage.Calls;
        ChapterFiles.Source = Files;
        SnapShot.Sender = _ => Calls.Add("snapshot");
        RegisterRoles();
    }

    /// <summary>Registers each role as its own part so the pipeline's order shows in the names.</summary>
    private void RegisterRoles()
    {
        IOC.Register(typeof(Audio), new Audio(Stage));
        IOC.Register(typeof(Input), new Input(Stage));
        IOC.Register(typeof(Background), new Background(Stage));
        IOC.Register(typeof(Characters), new Characters(Stage));
        IOC.Register(typeof(Nodes), new Nodes(Stage));
    }

    private sealed class Audio(FakeStage s) : IAudioStage
    {
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous) => s.Add("audio.open " + chat.id);
        /// <summary>
        /// The next node is part of the text, which lets a test see where the reader is heading:
        /// "audio.close n1&gt;n2", or "audio.close n3&gt;none" at the end.
        /// </summary>
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) => s.Add("audio.close " + chat.id + ">" + (next?.id ?? "none"));
        public void SetAudioFlag(SettingType settingType, bool state) => s.Add($"audio.flag {settingType} {state}");
        public void StopAudio() => s.Add("audio.stop");
        public void PauseBGM() { }
        public void ResumeBGM() { }
    }

    private sealed class Input(FakeStage s) : IInputStage
    {
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous) => s.Add("input.open " + chat.id);
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) => s.Add("input.close " + chat.id);
        public void NoticeSetCanClick() => s.Add("input.canclick");
    }

    private sealed class Background(FakeStage s) : IBackgroundStage
    {
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous) => s.Add("bg.open " + chat.id);
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) => s.Add("bg.close " + chat.id);
        /// <summary>
        /// The call is logged before the wait begins, so a test can see it while the returned task
        /// still holds the opening back.
        /// </summary>
        public Task ChangeBackground(ChatInfoModel chat) { s.Add("bg.change " + chat.id); return s.BackgroundWait?.Invoke(chat) ?? Task.CompletedTask; }
        public Task ShowBeforeScene(SpecialSceneInfo info) { s.Add("bg.before " + info.res); return Task.CompletedTask; }
        public Task ShowAfterScene(SpecialSceneInfo info) { s.Add("bg.after " + info.res); return Task.CompletedTask; }
    }

    private sealed class Characters(FakeStage s) : ICharacterStage
    {
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous) => s.Add("chars.open " + chat.id);
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) => s.Add("chars.close " + chat.id);
        public bool IsRoleOut(string roleId) => false;
    }

    private sealed class Nodes(FakeStage s) : INodeLayerStage
    {
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous)
        {
            s.Add("node.open " + chat.id);
        }
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) => s.Add("node.close " + chat.id);
        public void PreLoadSpaceSceneNode(ChatInfoModel chat, ChatInfoModel? previous) => s.Add("node.preload " + chat.id);
    }

    /// <summary>Reads the chapter through the controller's own start-up and opens its first node.</summary>
    internal void Start(string nodeFile, string lastNodeId = "", int finishCount = 0, string? lua = null)
    {
        // The files must be in place before Init reads them. StartBoard comes last, after Init has
        // completed and returned true. With lastNodeId empty the chapter opens at its start node;
        // otherwise it resumes at the given node.
        Files.With("chat_2.json", nodeFile);
        if (lua is not null) Files.With("condition_function.lua", lua);
        NarrixManager.BookId = "b1";
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, lastNodeId, finishCount, 0, "", 0);
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        Assert.True(init.Result);
        NarrixManager.StartBoard();
    }

    /// <summary>
    /// Calls logged after the mark, which is a value of Calls.Count taken earlier.
    /// </summary>
    internal List<string> Since(int mark) => Calls.Skip(mark).ToList();

    internal bool Logged(string part) => logs.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    internal static string NodeFile(string nodes, string roles = "", string start = "n1") => ModelTest.NodeFile(nodes, roles, start);

    /// <summary>
    /// xUnit calls this after each test case, which ends the log capture and closes the reading
    /// session opened in the constructor.
    /// </summary>
    public void Dispose()
    {
        subscription.Dispose();
        reading.Dispose();
    }
}
