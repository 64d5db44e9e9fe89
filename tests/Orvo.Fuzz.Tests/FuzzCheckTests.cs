using Orvo.Engine;

namespace Orvo.Fuzz.Tests;

/// <summary>The harness's own checks catch what they are there for: a run that passes must mean something.</summary>
public class FuzzCheckTests
{
    public static TheoryData<string> Faults => new() { "home", "sentinel", "beside the book", "input changed", "logged exception", "unobserved task", "thrown" };

    private static void Commit(FuzzCase c, string fault)
    {
        var chapter = Corpus.Shared.Chapters[0];
        c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(chapter.Small()), chapter.Password))]);
        switch (fault)
        {
            case "home": File.WriteAllText(Path.Combine(Jail.Home, ".narrixrc"), "x"); break;
            case "sentinel": File.AppendAllText(Path.Combine(Jail.Sentinel, "keep.txt"), "x"); break;
            case "beside the book": File.WriteAllText(Path.Combine(c.BookFolder, "escaped.ogg"), "x"); break;
            case "input changed": File.AppendAllText(Path.Combine(c.BookFolder, "book.json"), " "); break;
            case "logged exception": Log.Exception(new InvalidOperationException("from a frame"), "Update system x"); break;
            case "unobserved task":
                // A faulted task nobody awaits, let go at once.
                _ = Task.Run(() => throw new InvalidOperationException("dropped"));
                Thread.Sleep(50);
                break;
            default: throw new InvalidOperationException("escaped the case");
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_each_kind_fails_the_case(string fault)
    {
        var report = new FuzzRunner { Targets = [("check", c => Commit(c, fault))] }.Run(1, 1, 60);
        Assert.Single(report.Failures);
        // What the case left outside is put back, so the next check starts clean.
        File.WriteAllText(Path.Combine(Jail.Sentinel, "keep.txt"), "nothing may change this file");
        File.Delete(Path.Combine(Jail.Home, ".narrixrc"));
    }
}
