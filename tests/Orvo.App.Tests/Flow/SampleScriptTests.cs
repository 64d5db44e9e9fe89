/*
 * Plays two chapters of the sample book in separate headless sessions that share one data folder,
 * which is how a choice in the first can steer the second. The constructor lays out a private copy
 * of the book, and Read plays one chapter and returns its path. Chapter 1 must be read before
 * chapter 2.
 */
using Orvo.App.Hosting;
using Orvo.App.Tests.Commands;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>The sample book read as a reader would: chapter 2's script routes by what was served in chapter 1.</summary>
public class SampleScriptTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-sample-" + Guid.NewGuid().ToString("N"));

    public SampleScriptTests()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
        var book = Path.Combine(dir, "lib", "moon");
        Directory.CreateDirectory(book);
        var source = ValidateTests.SamplesBook();
        File.Copy(Path.Combine(source, "book.json"), Path.Combine(book, "book.json"));
        File.WriteAllBytes(Path.Combine(book, "ch1.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch1"), null));
        File.WriteAllBytes(Path.Combine(book, "ch2.orvo"), ChapterPackageWriter.Build(Path.Combine(source, "ch2"), "MoonCafeNight#16"));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The session is disposed on return, so the next call opens the same data folder only after
    /// this one has let go of it.
    /// </summary>
    private IReadOnlyList<string> Read(string chapter, string choose)
    {
        using var s = new HeadlessSession(new PlayOptions
        {
            Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "moon_cafe", ChapterId = chapter,
            Choose = ChoicePolicy.Parse(choose)!, FromStart = true, MaxSeconds = 600,
        });
        Assert.True(s.Run() == 0, s.Outcome);
        return s.PathTaken;
    }

    [Theory]
    [InlineData("last", "c2_021", "c2_018")] // the cake in chapter 1; "ask Rosa first" on the phone
    [InlineData("first", "c2_022", "c2_017")] // plain coffee; "tonight"
    public void Chapter_two_routes_by_the_choice_of_chapter_one(string choose, string rooftop, string afterCall)
    {
        // The path is dropped; only what this reading leaves in the data folder matters. With
        // "last" chapter 2 then passes c2_021 and c2_018, and both routes meet at c2_027.
        Read("ch1", choose);
        var path = Read("ch2", choose);
        Assert.Contains(rooftop, path);
        Assert.Contains(afterCall, path);
        Assert.Equal("c2_027", path[^1]);
    }
}
