using System.Text.Json;
using Orvo.App.Hosting;
using Orvo.App.Tests.Commands;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>The headless player in the sample's phone call: it answers, talks and chooses through the call's own screens.</summary>
public class PhoneCallPlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-call-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_player_answers_the_ringing_call_before_it_goes_on_by_itself_and_chooses_in_it()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
        var book = Path.Combine(dir, "lib", "moon");
        Directory.CreateDirectory(book);
        var source = ValidateTests.SamplesBook();
        File.Copy(Path.Combine(source, "book.json"), Path.Combine(book, "book.json"));
        File.WriteAllBytes(Path.Combine(book, "ch2.orvo"), ChapterPackageWriter.Build(Path.Combine(source, "ch2"), "MoonCafeNight#16"));
        using var s = new HeadlessSession(new PlayOptions
        {
            Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "moon_cafe", ChapterId = "ch2",
            Choose = ChoicePolicy.Parse("last")!, FromStart = true, MaxSeconds = 600,
        });
        Assert.True(s.Run() == 0, s.Outcome);

        var opened = At("openNode", "c2_013", s.Traffic);
        var closed = At("nx_close_node", "c2_013", s.Traffic);
        // Accepted: the ringing screen closes half a second after the tap, well before its own 3 s.
        Assert.InRange(closed - opened, 0.5, 2.5);
        Assert.Equal(["c2_013", "c2_014", "c2_015", "c2_016", "c2_018", "c2_019"],
            s.PathTaken.SkipWhile(id => id != "c2_013").Take(6));
        // The call's own option items showed the choice (the reader's tap took the second).
        var shown = s.Traffic.Where(t => t.Dir == "out" && t.Text.Contains("optionShow", StringComparison.Ordinal)).ToList();
        Assert.Contains(shown, t => t.Text.Contains("\\\"113\\\"", StringComparison.Ordinal));
    }

    private static double At(string what, string node, IReadOnlyList<TrafficEntry> traffic) =>
        traffic.First(t => t.Dir == "out" && t.Text.Contains(what, StringComparison.Ordinal) && t.Text.Contains("\\\"" + node + "\\\"", StringComparison.Ordinal)).T;
}
