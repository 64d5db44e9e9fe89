using Orvo.App.Hosting;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;

namespace Orvo.App.Tests.Flow;

/// <summary>
/// The history and skip on the sample book, read through the desktop host as a reader would: the
/// history comes from the saved records, so a reading broken off and resumed shows what one read
/// straight through shows; skip passes what an earlier reading read and waits where the reader acts.
/// </summary>
public class HistoryAndSkipTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-history-" + Guid.NewGuid().ToString("N"));

    public HistoryAndSkipTests() => Orvo.Engine.Log.ConsoleEnabled = false;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private HeadlessSession Session(string data, string chapter, bool fromStart, double maxSeconds = 600, string choose = "first", bool skip = false) =>
        new(new PlayOptions
        {
            Library = Path.Combine(dir, data, "library"), DataDir = Path.Combine(dir, data), BookId = "moon_cafe", ChapterId = chapter,
            Choose = ChoicePolicy.Parse(choose)!, FromStart = fromStart, MaxSeconds = maxSeconds, Skip = skip,
        });

    private static string History() => string.Join("\n", HistoryBuilder.Current().Select(e => e.Describe()));

    private void InstallSamples(string data) =>
        SampleInstaller.Install(SampleInstaller.FindBundled()!, Path.Combine(dir, data, "library"));

    [Theory]
    [InlineData("ch1", 12)]   // broken off before the first choice
    [InlineData("ch1", 40)]   // after the name entry and the dress-up
    [InlineData("ch2", 14)]   // inside the text messages
    [InlineData("ch2", 30)]   // in the call, after the choice in the messages
    public void The_history_after_resuming_equals_the_history_read_straight_through(string chapter, double breakAt)
    {
        InstallSamples("straight");
        InstallSamples("broken");
        string straight;
        using (var whole = Session("straight", chapter, fromStart: true))
        {
            Assert.True(whole.Run() == 0, whole.Outcome);
            straight = History();
        }
        Assert.Contains("=> ", straight);

        string atBreak;
        using (var first = Session("broken", chapter, fromStart: true, maxSeconds: breakAt))
        {
            Assert.Equal(2, first.Run());
            atBreak = History();
        }
        Assert.NotEqual("", atBreak);
        Assert.StartsWith(atBreak.Split('\n')[0], straight);

        // Opened again where it stopped: the history is the one it had, the node on screen not twice.
        using (var look = Session("broken", chapter, fromStart: false))
        {
            Assert.True(look.Start());
            look.Host.RunUntil(() => NarrixManager.Current is not null, 30);
            look.Host.RunFor(1);
            Assert.Equal(atBreak, History());
        }

        using (var rest = Session("broken", chapter, fromStart: false))
        {
            Assert.True(rest.Run() == 0, rest.Outcome);
            Assert.Equal(straight, History());
        }
    }

    [Fact]
    public void A_chapter_started_again_starts_its_history_again()
    {
        InstallSamples("again");
        using (var whole = Session("again", "ch1", fromStart: true))
            Assert.True(whole.Run() == 0, whole.Outcome);
        using var again = Session("again", "ch1", fromStart: true, maxSeconds: 8);
        Assert.Equal(2, again.Run());
        var history = HistoryBuilder.Current();
        Assert.DoesNotContain(history, e => e.Kind == HistoryKind.Choice);
        Assert.Equal(again.PathTaken.Where(id => NarrixManager.StoryBoard!.GetNextChat(id)!.content.Length > 0).Take(1),
            history.Select(e => e.NodeId).Take(1));
    }

    private static List<(string Node, string Reason)> SkipWaits(List<Orvo.Engine.LogEntry> logs) =>
        logs.Select(l => l.Message).Where(m => m.StartsWith("Skip waits at ", StringComparison.Ordinal))
            .Select(m => m["Skip waits at ".Length..].TrimEnd('.').Split(": ")).Select(p => (p[0], p[1])).ToList();

    /// <summary>Reads the chapter once with one policy, then again from the start with Ctrl held and another.</summary>
    private (HashSet<string> ReadBefore, Dictionary<string, Orvo.Narrix.Core.ChatInfoModel> Nodes, List<string> Path, List<(string Node, string Reason)> Waits, double Seconds, double FirstSeconds)
        ReadTwice(string chapter, string firstChoice, string secondChoice, bool skipUnread = false)
    {
        InstallSamples("skip");
        HashSet<string> read;
        double firstSeconds;
        using (var first = Session("skip", chapter, fromStart: true, choose: firstChoice))
        {
            Assert.True(first.Run() == 0, first.Outcome);
            read = first.PathTaken.ToHashSet();
            firstSeconds = first.Host.Now;
        }
        if (skipUnread)
        {
            using var db = HostDatabase.Open(Path.Combine(dir, "skip", "host.db"));
            db.SetSetting("skip_unread", "True");
        }
        var logs = new List<Orvo.Engine.LogEntry>();
        using var second = Session("skip", chapter, fromStart: true, choose: secondChoice, skip: true);
        using (TestSetup.OwnLogs(logs.Add))
            Assert.True(second.Run() == 0, second.Outcome);
        var board = NarrixManager.StoryBoard!;
        var nodes = second.PathTaken.Distinct().ToDictionary(id => id, id => board.GetNextChat(id)!);
        return (read, nodes, second.PathTaken.ToList(), SkipWaits(logs), second.Host.Now, firstSeconds);
    }

    private static bool ReaderActs(Orvo.Narrix.Core.ChatInfoModel node) =>
        node.type.Contains("select", StringComparison.Ordinal) || node.phoneStatus is "called" or "call" || node.end;

    [Theory]
    [InlineData("ch1", "first", "last")]   // other answers than before: their lines were never read
    [InlineData("ch2", "first", "last")]   // the same through text messages and a call
    [InlineData("ch1", "first", "first")]  // the same way again: everything but the choices was read
    public void Skip_passes_what_was_read_and_waits_at_every_choice_and_at_the_first_unread_node(string chapter, string first, string second)
    {
        var (read, nodes, path, waits, seconds, firstSeconds) = ReadTwice(chapter, first, second);
        var waited = waits.Select(w => w.Node).ToHashSet();
        Assert.NotEmpty(path);
        foreach (var id in path)
        {
            var node = nodes[id];
            if (ReaderActs(node)) Assert.True(waited.Contains(id), $"{id} ({node.type}) was skipped past");
            else if (!read.Contains(id)) Assert.Contains((id, "Unread"), waits);
            else Assert.False(waited.Contains(id), $"{id} was read before, yet skip waited there");
        }
        Assert.Contains(waits, w => w.Reason == "Choice");
        if (first != second) Assert.Contains(waits, w => w.Reason == "Unread");
        // What skip passed went by at speed: the second reading took far less of the story's time.
        Assert.True(seconds < firstSeconds * 0.7, $"{seconds:0.0} s with skip, {firstSeconds:0.0} s without");
    }

    [Fact]
    public void With_skip_unread_set_skip_passes_new_lines_too_but_never_a_choice()
    {
        var (read, nodes, path, waits, _, _) = ReadTwice("ch1", "first", "last", skipUnread: true);
        Assert.Contains(path, id => !read.Contains(id) && !ReaderActs(nodes[id]));
        Assert.DoesNotContain(waits, w => w.Reason == "Unread");
        foreach (var id in path.Where(id => nodes[id].type.Contains("select", StringComparison.Ordinal)))
            Assert.Contains(waits, w => w.Node == id);
    }

    private static void Press(Orvo.Engine.Testing.HeadlessHost host, Orvo.Engine.Input.Key key)
    {
        host.Loop.Input.KeyDown(key);
        host.Step();
        host.Loop.Input.KeyUp(key);
        host.Step(2);
    }

    private static void Wheel(Orvo.Engine.Testing.HeadlessHost host, float delta)
    {
        host.Loop.Input.PointerMove(new System.Numerics.Vector2(host.Loop.Screen.Width / 2f, host.Loop.Screen.Height * 0.6f));
        host.Loop.Input.Wheel(delta);
        host.Step(2);
    }

    [Fact]
    public void While_the_history_is_open_taps_do_not_go_on_and_auto_read_waits_until_it_closes()
    {
        InstallSamples("open");
        // A first reading past the first-time guide, which waits over the stage for its own tap.
        using (var first = Session("open", "ch1", fromStart: true, maxSeconds: 8)) first.Run();
        using var session = Session("open", "ch1", fromStart: false);
        var host = session.Host;
        Assert.True(session.Start());
        Assert.True(host.RunUntil(() => HistoryRecorder.LastShown is { } shown && ReferenceEquals(shown, NarrixManager.Current), 60));
        var at = NarrixManager.Current!.id;
        host.RunFor(1.5);
        Orvo.Narrix.AutoReadManager.S!.OpenAutoRead();
        HistoryPopup? History() => Orvo.Core.IOC.IOC.Resolve<PopupManager>()!.Get<HistoryPopup>() is { IsOpen: true } h ? h : null;

        Press(host, Orvo.Engine.Input.Key.H);
        Assert.NotNull(History());
        Assert.Equal(at, History()!.Entries[^1].NodeId);
        // Space, and a tap where the stage would take it, and time far past the line's reading time.
        Press(host, Orvo.Engine.Input.Key.Space);
        var centre = new System.Numerics.Vector2(host.Loop.Screen.Width / 2f, host.Loop.Screen.Height * 0.9f);
        host.Loop.Input.PointerDown(centre);
        host.Step();
        host.Loop.Input.PointerUp(centre);
        host.RunFor(12);
        Assert.Equal(at, NarrixManager.Current?.id);
        Assert.NotNull(History());

        // H closes it; the line's reading time has long run out, so auto-read goes on at once.
        Press(host, Orvo.Engine.Input.Key.H);
        Assert.Null(History());
        Assert.True(host.RunUntil(() => NarrixManager.Current?.id != at, 5));

        // The wheel up opens it at its end; down once more there closes it.
        Assert.True(host.RunUntil(() => HistoryRecorder.LastShown is { } next && ReferenceEquals(next, NarrixManager.Current), 30));
        Wheel(host, -1);
        Assert.NotNull(History());
        Assert.True(History()!.IsAtEnd);
        Wheel(host, 1);
        Assert.Null(History());
    }

    [Fact]
    public void S_skips_without_a_tap_to_the_first_choice_and_ends_there()
    {
        InstallSamples("key");
        using (var first = Session("key", "ch1", fromStart: true)) Assert.True(first.Run() == 0, first.Outcome);
        using var session = Session("key", "ch1", fromStart: true);
        var host = session.Host;
        Assert.True(session.Start());
        Assert.True(host.RunUntil(() => HistoryRecorder.LastShown is not null, 60));
        var skip = Orvo.Core.IOC.IOC.Resolve<Orvo.Narrix.UI.SkipReader>()!;
        Press(host, Orvo.Engine.Input.Key.S);
        Assert.True(skip.IsOn);
        var start = host.Now;
        Assert.True(host.RunUntil(() => NarrixManager.Current?.id == "c1_014", 30));
        Assert.True(host.Now - start < 10, $"{host.Now - start:0.0} s to the choice");
        host.RunFor(1);
        Assert.False(skip.IsOn);
        Assert.Equal(Orvo.Narrix.UI.SkipStop.Choice, skip.Stopped);
        Assert.Equal(1f, host.Loop.Time.TimeScale);
    }
}
