/*
 * Exercises the shared Log feed and the FileLogSink that writes it to disk: many threads at once,
 * subscribers that log while handling a line, rotation at a size cap, a path that cannot be
 * opened, and exceptions. Log is static and may carry lines from elsewhere, so each test filters
 * by a random tag or by its own path. Sinks and subscriptions last until disposed, and the using
 * scopes decide which lines each one gets.
 */
namespace Orvo.Engine.Tests.Logging;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because they
/// share the static Log.
/// </summary>
[Collection(Faults.ExceptionLoggingCollection.Name)]
public class LogFeedTests
{
    [Fact]
    public void Lines_from_many_threads_all_reach_the_file_with_what_a_subscriber_logs_while_handling_them()
    {
        using var dir = new Storage.TempFolder();
        var tag = "feed-" + Guid.NewGuid().ToString("N");
        using var sink = new FileLogSink(dir.File("narrix.log"), maxBytes: 64 * 1024 * 1024);
        using var echo = Log.Subscribe(e =>
        {
            // Matches only at the start, so the echoed line, which begins with "echo", is not
            // echoed again.
            if (e.Message.StartsWith(tag)) Log.Info("echo " + e.Message);
        });

        const int threads = 8, lines = 100;
        var run = Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < lines; i++) Log.Warning($"{tag} t{t} #{i}");
        })));
        // The time limit turns a deadlock between logging threads and the echoing subscriber into
        // a failure instead of a hang.
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "logging from several threads deadlocked");

        // Cuts off what precedes the level so lines can be compared exactly. The set ignores
        // order, which the threads do not fix.
        var text = File.ReadAllLines(sink.Path).Where(l => l.Contains(tag)).Select(l => l[l.IndexOf('[')..]).ToHashSet();
        for (var t = 0; t < threads; t++)
            for (var i = 0; i < lines; i++)
            {
                Assert.Contains($"[Warning] {tag} t{t} #{i}", text);
                Assert.Contains($"[Log] echo {tag} t{t} #{i}", text);
            }
    }

    [Fact]
    public void A_subscriber_that_logs_for_every_line_it_gets_is_cut_off()
    {
        var tag = "loop-" + Guid.NewGuid().ToString("N");
        var calls = 0;
        using var echo = Log.Subscribe(e =>
        {
            if (!e.Message.Contains(tag)) return;
            calls++;
            Log.Info("again " + e.Message);
        });
        var run = Task.Run(() => Log.Info(tag));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)));
        // At least 2 shows that a subscriber does receive a line it logged itself; the upper bound
        // shows that the chain ends.
        Assert.InRange(calls, 2, 100);
    }

    [Fact]
    public void The_file_rotates_once_at_its_cap_and_keeps_whole_lines()
    {
        using var dir = new Storage.TempFolder();
        var tag = "rot-" + Guid.NewGuid().ToString("N");
        using (var sink = new FileLogSink(dir.File("narrix.log"), maxBytes: 4096))
        {
            // Each message has 87 characters, so 300 of them exceed 26,000 and fill the 4096-byte
            // cap several times. Only the current file and one older file may remain.
            for (var i = 0; i < 300; i++) Log.Info($"{tag} line {i:D4} " + new string('x', 40));
        }
        var current = dir.File("narrix.log");
        var rotated = dir.File("narrix.log.1");
        Assert.InRange(new FileInfo(current).Length, 1, 4096);
        Assert.InRange(new FileInfo(rotated).Length, 1, 4096);
        Assert.False(File.Exists(dir.File("narrix.log.2")));

        var mine = File.ReadAllLines(rotated).Concat(File.ReadAllLines(current)).Where(l => l.Contains(tag)).ToList();
        Assert.All(mine, l => Assert.EndsWith(new string('x', 40), l));
        Assert.EndsWith("line 0299 " + new string('x', 40), mine[^1]);
        // Splitting at spaces puts two words before the level, then the level, the tag, "line" and
        // the number at index 5.
        var numbers = mine.Select(l => int.Parse(l.Split(' ')[5])).ToList();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);   // consecutive: nothing dropped across the rotation
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_once_and_logging_goes_on()
    {
        using var dir = new Storage.TempFolder();
        // A plain file stands where the log's folder would have to be, so the path below cannot be
        // opened.
        File.WriteAllText(dir.File("blocker"), "");
        var path = dir.File("blocker/narrix.log");
        var reports = 0;
        // Subscribes before the sink is made, so a report from its constructor is counted too.
        using var watch = Log.Subscribe(e => { if (e.Message.Contains("FileLogSink") && e.Message.Contains(path)) Interlocked.Increment(ref reports); });
        using (new FileLogSink(path))
        {
            Log.Info("still logging");
            Log.Info("and again");
        }
        Assert.Equal(1, reports);
        Assert.True(File.Exists(dir.File("blocker")));
    }

    [Fact]
    public void Exceptions_are_written_with_their_stack_trace()
    {
        using var dir = new Storage.TempFolder();
        var tag = "exc-" + Guid.NewGuid().ToString("N");
        using (new FileLogSink(dir.File("narrix.log")))
        {
            // The exception has to be thrown, since .NET fills in the stack trace only then; this
            // method's name must appear in it.
            try { throw new InvalidOperationException(tag); }
            catch (Exception ex) { Log.Exception(ex, "context"); }
        }
        var text = File.ReadAllText(dir.File("narrix.log"));
        Assert.Contains($"[Exception] context: InvalidOperationException: {tag}", text);
        Assert.Contains(nameof(Exceptions_are_written_with_their_stack_trace), text);
    }
}
