using System.Text.Json.Nodes;
using Orvo.App.Hosting;

namespace Orvo.Fuzz.Tests;

/// <summary>One input: its target, its seed, the folders it may write into, and what it ended with.</summary>
internal sealed class FuzzCase(string target, int seed, int index = 0)
{
    /// <summary>The case's place in its run: cases that go round a list (the bridge's calls) take their turn from it.</summary>
    public int Index { get; } = index;
    public string Target { get; } = target;
    public int Seed { get; } = seed;
    public Mutator M { get; } = new(seed);

    public string Data => Path.Combine(Jail.Work, "data");
    public string Library => Path.Combine(Jail.Work, "lib");
    public string BookFolder => Path.Combine(Library, Corpus.BookId);

    /// <summary>Folders the case's reading may write below: its data folder and its chapter folders.</summary>
    public List<string> Writable { get; } = [];
    /// <summary>Files beside a chapter folder the reader may write: the chapter's sounds, extracted as "FOLDER_res_…" next to it.</summary>
    public List<string> WritablePrefixes { get; } = [];

    /// <summary>The files the case wrote as input, with their bytes: the reader must leave them as they are.</summary>
    public Dictionary<string, byte[]> Inputs { get; } = new(StringComparer.Ordinal);

    /// <summary>How the case ended (a play's exit and outcome, a validation summary), for the report.</summary>
    public string Ending { get; set; } = "";

    /// <summary>Readings the case ran through the headless player.</summary>
    public int Readings { get; set; }

    public void Input(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Inputs[path] = bytes;
    }

    /// <summary>Writes the book's manifest and the chapter packages into the case's library; the chapter folders become writable.</summary>
    public void WriteBook(byte[] bookJson, IEnumerable<(Corpus.Chapter Chapter, byte[] Package)> packages)
    {
        Input(Path.Combine(BookFolder, "book.json"), bookJson);
        foreach (var (chapter, bytes) in packages)
        {
            Input(Path.Combine(BookFolder, chapter.Package), bytes);
            Writable.Add(Path.Combine(BookFolder, chapter.Folder));
            WritablePrefixes.Add(Path.Combine(BookFolder, chapter.Folder + "_"));
        }
        Writable.Add(Data);
    }

    /// <summary>The sample book's manifest with only the given chapters.</summary>
    public static byte[] BookOf(params Corpus.Chapter[] chapters)
    {
        var book = JsonNode.Parse(Corpus.Shared.BookJson)!.AsObject();
        var list = book["chapters"]!.AsArray();
        foreach (var c in list.ToList())
            if (!chapters.Any(x => x.Id == (string)c!["chapter_id"]!)) list.Remove(c);
        return System.Text.Encoding.UTF8.GetBytes(book.ToJsonString());
    }

    /// <summary>
    /// A headless reading of one chapter of the case's library through the real presenters and the
    /// desktop host, bounded in virtual time; <paramref name="hook"/> sees the session before it starts.
    /// </summary>
    public int Play(string chapterId, bool fromStart = true, Action<HeadlessSession>? hook = null, bool untilBookEnd = false)
    {
        var options = new PlayOptions
        {
            Library = Library, DataDir = Data, BookId = Corpus.BookId, ChapterId = chapterId, FromStart = fromStart,
            Choose = ChoicePolicy.Parse("random:" + Seed)!, MaxSeconds = 600, StuckSeconds = 30, KeepTraffic = false,
            // The sample chapters open in well under a second; a wait for files past this is a reading that never opens.
            MaxRealReadSeconds = 8,
            AutoRead = M.Chance(0.25), UntilBookEnd = untilBookEnd, Name = M.Chance(0.2) ? M.OddString() : null,
        };
        Readings++;
        using var session = new HeadlessSession(options);
        hook?.Invoke(session);
        var code = session.Run();
        Ending = $"play {chapterId}: exit {code}: {session.Outcome.Trim().Split('\n')[0]}";
        return code;
    }
}
