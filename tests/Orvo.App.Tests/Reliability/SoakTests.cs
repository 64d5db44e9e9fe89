using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvo.App.Hosting;
using Orvo.App.Tests.Commands;
using Orvo.Engine;
using Orvo.Host.Bridge;
using Orvo.Narrix.Util;
using Xunit.Abstractions;

namespace Orvo.App.Tests.Reliability;

/// <summary>
/// A book of many chapters (the three sample chapters over and over) read in a row in this one
/// process, headless with auto-read. At each chapter's end: the managed heap after a full collection,
/// the resident memory, the threads, the open file descriptors, the elements on the stage, the live
/// tweens, timers and scheduled waits. After the warm-up none of them may grow: memory by at most 5 %,
/// the counts not at all beyond what one chapter holds. NARRIX_SOAK_CHAPTERS=N (default 6) sets the
/// length (docs/reliability.md).
/// </summary>
public class SoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed record Sample(int Chapter, long Heap, long Resident, int Threads, int Files, int Elements, int Tweens, int Timers, int Waits)
    {
        public override string ToString() =>
            $"{Chapter,4} {Heap / 1024,9} KB {Resident / 1024 / 1024,6} MB {Threads,4} threads {Files,4} fds {Elements,5} elements {Tweens,3} tweens {Timers,3} timers {Waits,3} waits";
    }

    /// <summary>A library of one book whose chapters cycle through the three sample packages.</summary>
    private string Library(int chapters)
    {
        var library = Path.Combine(dir, "lib");
        var book = Path.Combine(library, "long");
        Directory.CreateDirectory(book);
        var source = ValidateTests.SamplesBook();
        File.WriteAllBytes(Path.Combine(book, "ch1.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch1"), null));
        File.WriteAllBytes(Path.Combine(book, "ch2.orvo"), ChapterPackageWriter.Build(Path.Combine(source, "ch2"), "MoonCafeNight#16"));
        File.WriteAllBytes(Path.Combine(book, "ch3.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch3"), null));
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "book.json")))!.AsObject();
        var samples = manifest["chapters"]!.AsArray();
        var list = new JsonArray();
        for (var i = 0; i < chapters; i++)
        {
            var entry = samples[i % samples.Count]!.DeepClone().AsObject();
            entry["chapter_id"] = $"c{i + 1:000}";
            entry["chapter_index"] = i + 1;
            list.Add(entry);
        }
        manifest["book_id"] = "long_book";
        manifest["chapters"] = list;
        File.WriteAllText(Path.Combine(book, "book.json"), manifest.ToJsonString());
        return library;
    }

    [Fact]
    public void Chapters_read_in_a_row_in_one_process_keep_memory_threads_files_and_the_stage_flat()
    {
        var chapters = int.TryParse(Environment.GetEnvironmentVariable("NARRIX_SOAK_CHAPTERS"), out var c) && c > 1 ? c : 6;
        var warmUp = Math.Min(10, chapters / 2);
        Log.ConsoleEnabled = false;
        var samples = new List<Sample>();
        var filesAfterWarmUp = new List<string>();
        var errors = new List<string>();
        using var sub = Log.Subscribe(e =>
        {
            if (e.Type is LogType.Error or LogType.Exception) lock (errors) errors.Add($"chapter {samples.Count + 1}: {e.Message}");
        });
        using (var session = new HeadlessSession(new PlayOptions
        {
            Library = Library(chapters), DataDir = Path.Combine(dir, "data"), BookId = "long_book", ChapterId = "c001", FromStart = true,
            UntilBookEnd = true, AutoRead = true, KeepTraffic = false, MaxSeconds = 200.0 * chapters,
        }))
        {
            var loop = session.Host.Loop;
            // Taken as the host answers for the next chapter (or the book's end): one chapter read, inside a frame on the loop.
            var selected = 0;
            session.Endpoint.Event += e =>
            {
                // The first selection is the start's own.
                if (e.Kind == HostEventKind.ChapterSelected && ++selected == 1) return;
                if (e.Kind is not (HostEventKind.ChapterSelected or HostEventKind.BookFinished)) return;
                samples.Add(Measure(samples.Count + 1, loop));
                if (samples.Count == warmUp) filesAfterWarmUp = OpenFiles();
            };
            var code = session.Run();
            Assert.True(code == 0, session.Outcome);
        }
        foreach (var s in samples) output.WriteLine(s.ToString());
        foreach (var e in errors.Distinct()) output.WriteLine(e);
        Assert.Equal(chapters, samples.Count);

        // The chapters come in a cycle of three, each with its own footprint: a cycle is compared with a cycle.
        var cycle = Math.Min(3, warmUp);
        var early = samples.Take(warmUp).ToList();
        var late = samples.Skip(warmUp).ToList();
        var heapBefore = early.TakeLast(cycle).Max(s => s.Heap);
        var heapAfter = samples.TakeLast(cycle).Max(s => s.Heap);
        var peakBefore = early.Max(s => s.Resident);
        output.WriteLine($"managed heap, most of a cycle: {heapBefore / 1024} KB after chapter {warmUp}, {heapAfter / 1024} KB at chapter {chapters} "
            + $"({Growth(heapBefore, heapAfter):+0.0;-0.0} %); resident peak {peakBefore / 1024 / 1024} MB in the warm-up, {late.Max(s => s.Resident) / 1024 / 1024} MB after it");
        Assert.True(late.Max(s => s.Heap) <= heapBefore * 1.05, $"the managed heap grew from {heapBefore} to {late.Max(s => s.Heap)} bytes");
        // Resident memory follows the collector's own choices from chapter to chapter; a leak takes it past
        // the warm-up's peak, but only a warm-up of ten chapters sees that peak.
        if (warmUp >= 10)
            Assert.True(late.Max(s => s.Resident) <= peakBefore * 1.05, $"the resident memory grew from a peak of {peakBefore} to {late.Max(s => s.Resident)} bytes");
        // What one chapter holds comes and goes; anything above the most the warm-up held is a leak. The last
        // sample is the book's end, where the reader waits for its close: the counts leave it out.
        var counted = late.Take(late.Count - 1).ToList();
        Assert.True(late.Max(s => s.Threads) <= early.Max(s => s.Threads) + 2, $"threads grew: {string.Join(" ", samples.Select(s => s.Threads))}");
        Assert.True(late.Max(s => s.Files) <= early.Max(s => s.Files),
            $"file descriptors grew: {string.Join(" ", samples.Select(s => s.Files))}; new since the warm-up: {string.Join(", ", OpenFiles().Except(filesAfterWarmUp))}");
        if (counted.Count == 0) return;
        Assert.True(counted.Max(s => s.Elements) <= early.Max(s => s.Elements), $"stage elements grew: {string.Join(" ", samples.Select(s => s.Elements))}");
        Assert.True(counted.Max(s => s.Tweens) <= early.Max(s => s.Tweens), $"tweens grew: {string.Join(" ", samples.Select(s => s.Tweens))}");
        Assert.True(counted.Max(s => s.Timers) <= early.Max(s => s.Timers), $"timers grew: {string.Join(" ", samples.Select(s => s.Timers))}");
        Assert.True(counted.Max(s => s.Waits) <= early.Max(s => s.Waits), $"scheduled waits grew: {string.Join(" ", samples.Select(s => s.Waits))}");
    }

    /// <summary>
    /// The open file descriptors but the assemblies (the runtime maps one the first time something needs it,
    /// once per process) and the listing's own descriptor, gone by the time it is looked at.
    /// </summary>
    private static List<string> OpenFiles()
    {
        var list = new List<string>();
        if (!Directory.Exists("/proc/self/fd")) return list;
        foreach (var fd in Directory.GetFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; }
            if (target is not null && !target.EndsWith(".dll", StringComparison.Ordinal)) list.Add(target);
        }
        return list;
    }

    private static double Growth(long from, long to) => 100.0 * (to - from) / from;

    private static Sample Measure(int chapter, EngineLoop loop)
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var me = Process.GetCurrentProcess();
        me.Refresh();
        var files = Directory.Exists("/proc/self/fd") ? OpenFiles().Count : me.HandleCount;
        var elements = Count(loop.Scenes.ActiveScene.Roots) + (ReferenceEquals(loop.Scenes.ActiveScene, loop.Scenes.PersistentScene) ? 0 : Count(loop.Scenes.PersistentScene.Roots));
        return new Sample(chapter, heap, me.WorkingSet64, me.Threads.Count, files, elements,
            loop.Tweens.ActiveCount, Orvo.Timer.TimerManager.S.ActiveCount, loop.Scheduler.PendingCount);
    }

    private static int Count(IReadOnlyList<Element> roots)
    {
        var n = 0;
        var stack = new Stack<Element>(roots);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            n++;
            foreach (var child in e.Children) stack.Push(child);
        }
        return n;
    }
}
