/*
 * Plays the three sample chapters in order, once per choice policy, with a probe hooked into the
 * frame loop that watches the text nodes. Each chapter gets its own session and probe, while the
 * library and data folder are shared.
 */
using Orvo.App.Hosting;
using Orvo.App.Tests.Commands;
using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>Every text node of the sample book, read headless to its end, shows its text once it has opened.</summary>
public class TextVisibilityTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-visible-" + Guid.NewGuid().ToString("N"));

    public TextVisibilityTests()
    {
        Log.ConsoleEnabled = false;
        // The records are reached through static calls, so those of another test could otherwise
        // leak into this reading; Dispose clears them again for the tests that follow.
        LocalRecords.DeleteAll();
        var book = Path.Combine(dir, "lib", "moon");
        Directory.CreateDirectory(book);
        var source = ValidateTests.SamplesBook();
        File.Copy(Path.Combine(source, "book.json"), Path.Combine(book, "book.json"));
        File.WriteAllBytes(Path.Combine(book, "ch1.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch1"), null));
        File.WriteAllBytes(Path.Combine(book, "ch2.orvo"), ChapterPackageWriter.Build(Path.Combine(source, "ch2"), "MoonCafeNight#16"));
        File.WriteAllBytes(Path.Combine(book, "ch3.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch3"), null));
    }

    public void Dispose()
    {
        LocalRecords.DeleteAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("first")]
    [InlineData("last")]
    public void Every_text_node_of_the_book_shows_its_text_once_opened(string choose)
    {
        foreach (var chapter in new[] { "ch1", "ch2", "ch3" })
        {
            using var s = new HeadlessSession(new PlayOptions
            {
                Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "moon_cafe", ChapterId = chapter,
                Choose = ChoicePolicy.Parse(choose)!, FromStart = true, MaxSeconds = 600,
            });
            var probe = new TextVisibilityProbe();
            // The probe has to be added before Run, and at the end of the frame it samples what
            // that frame's earlier phases left.
            s.Host.Loop.AddSystem(FramePhase.EndOfFrame, "text visibility", probe.Sample);
            Assert.True(s.Run() == 0, s.Outcome);
            // Finish comes after the play and before Lost is read.
            probe.Finish();
            Assert.True(probe.Lost.Count == 0, chapter + ": " + string.Join("; ", probe.Lost));
            // An empty Lost would also result from a probe that saw no text at all, so this rules
            // that out.
            Assert.NotEmpty(probe.Seen);
        }
    }
}
