using Orvo.App.Hosting;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.History;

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
}
