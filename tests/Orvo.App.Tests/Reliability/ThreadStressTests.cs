/*
 * Reads the sample book once undisturbed and then once per run beside six worker threads, and
 * compares the results. Read opens a headless session, starts the workers, runs the book on the
 * calling thread and steps the loop until the work left over is done. Each worker sits in Work: it
 * picks a kind of work, hands it to the loop's scheduler and waits for that round to end before
 * the next. Posted loads, downloads and clips await a background task, return through OnLoop and
 * go on to Animate, which starts a tween, a timer and a routine. Stress is shared by the threads,
 * and its counters are compared only after the workers are joined.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Orvo.App.Hosting;
using Orvo.App.Tests.Commands;
using Orvo.Engine;
using Orvo.Engine.Audio;
using Orvo.Engine.Tweening;
using Orvo.Narrix.Util;
using Xunit.Abstractions;


namespace Orvo.App.Tests.Reliability;

/// <summary>
/// The sample book read to its end through the presenters while pool threads post and await work on
/// the loop — file loads, downloads from a local server, audio clips — and hand routines, delayed
/// calls and posts straight to the scheduler. Every continuation runs once, on the loop thread; the
/// tweens, timers and routines it starts all finish; the reading takes the very path it takes
/// undisturbed. Debug builds also check each scene graph, tween, timer and presenter entry point.
/// NARRIX_STRESS_RUNS=N reads it N times (docs/reliability.md).
/// </summary>
public class ThreadStressTests : IDisposable
{
    /// <summary>
    /// The number of threads started in Read, and the floor for Rounds: with more than six rounds
    /// in all, at least one worker has come back for a second one.
    /// </summary>
    private const int Workers = 6;
    /// <summary>
    /// The Guid keeps test instances apart; the library and one data folder per reading lie below
    /// it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-stress-" + Guid.NewGuid().ToString("N"));
    private readonly string library;
    private readonly ITestOutputHelper output;

    /// <summary>
    /// Lays out a library of three packed chapters. The second is built with a string argument and
    /// the others with null, so one reading opens both kinds of package.
    /// </summary>
    public ThreadStressTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.ConsoleEnabled = false;
        library = Path.Combine(dir, "lib");
        var book = Path.Combine(library, "moon");
        Directory.CreateDirectory(book);
        var source = ValidateTests.SamplesBook();
        File.Copy(Path.Combine(source, "book.json"), Path.Combine(book, "book.json"));
        File.WriteAllBytes(Path.Combine(book, "ch1.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch1"), null));
        File.WriteAllBytes(Path.Combine(book, "ch2.orvo"), ChapterPackageWriter.Build(Path.Combine(source, "ch2"), "MoonCafeNight#16"));
        File.WriteAllBytes(Path.Combine(book, "ch3.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch3"), null));
    }

    /// <summary>
    /// A file still held open raises IOException; the folder then stays in the temp directory and
    /// the test's own result stands.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What the workers saw; every count of started work must meet its count of finished work.</summary>
    private sealed class Stress
    {
        /// <summary>
        /// Set in Read before the workers start and not changed after, so it can be read from other
        /// threads without a lock.
        /// </summary>
        public int LoopThread;
        /// <summary>
        /// One line for each check that ran on the wrong thread. The writers are then off the loop,
        /// hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> OffLoop = new();
        /// <summary>
        /// Log messages that contain the loop guard's text, added on whichever thread logged them.
        /// </summary>
        public readonly ConcurrentQueue<string> Faults = new();
        /// <summary>
        /// Workers and loop callbacks both raise these, so it is done through Interlocked, which
        /// needs fields it can take by reference.
        /// </summary>
        public int Rounds, Loads, Downloads, Clips, Tweens, TweensDone, Timers, TimersDone, TimersCancelled, Routines, RoutinesDone, Handed, HandedDone;
        /// <summary>
        /// Set by the test thread and polled by the workers; volatile keeps a worker from spinning
        /// on a stale value.
        /// </summary>
        public volatile bool Stop;

        /// <summary>
        /// Records a violation instead of throwing, so the callback goes on to raise its finished
        /// counter and the test reports the thread fault itself, not a count that fails to meet.
        /// </summary>
        public void OnLoop(string what)
        {
            if (Environment.CurrentManagedThreadId != LoopThread) OffLoop.Enqueue($"{what} on thread {Environment.CurrentManagedThreadId}");
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because routines and delayed calls are started on a
    /// component.
    /// </summary>
    private sealed class Holder : Component { }

    [Fact]
    public void Pool_work_awaited_on_the_loop_while_the_book_is_read_runs_once_on_the_loop_and_leaves_the_reading_as_it_was()
    {
        // Unset, unreadable, zero or negative values all mean one run: "3" gives 3, while "0" and
        // "abc" give 1.
        var runs = int.TryParse(Environment.GetEnvironmentVariable("NARRIX_STRESS_RUNS"), out var n) && n > 0 ? n : 1;
        using var server = new FileServer(Path.Combine(dir, "site"), 24);
        // The baseline: with no Stress there are no workers, so this path and these errors are
        // what the book gives by itself.
        var quiet = Read("quiet", null, server, out var quietErrors);
        for (var run = 0; run < runs; run++)
        {
            // Counters start at zero for each run, and the run's own data folder keeps an earlier
            // run's downloads from being taken for its own.
            var stress = new Stress();
            var path = Read("run" + run, stress, server, out var errors);
            output.WriteLine($"run {run}: {stress.Rounds} rounds; {stress.Loads} loads, {stress.Downloads} downloads, {stress.Clips} clips; "
                + $"{stress.Tweens} tweens, {stress.Timers} timers, {stress.Routines} routines, {stress.Handed} handed over");
            Assert.Empty(stress.OffLoop);
            Assert.Empty(stress.Faults);
            // A download still running at a chapter's end reports after the reading dropped its requests: the
            // answer is logged as not found, as the bridge does for any late answer (BridgeAdapterTests).
            Assert.DoesNotContain(errors.Except(quietErrors), e => !e.StartsWith("Not Found API:nx_unity_report", StringComparison.Ordinal));
            // Compares the two paths element by element, so the same nodes in another order fail
            // too.
            Assert.Equal(quiet, path);
            Assert.True(stress.Rounds > Workers, $"the workers did only {stress.Rounds} rounds");
            // A chapter's start kills every tween and its end cancels every timer: each ends once, either way.
            Assert.Equal(stress.Tweens, stress.TweensDone);
            Assert.Equal(stress.Timers, stress.TimersDone + stress.TimersCancelled);
            Assert.Equal(stress.Routines, stress.RoutinesDone);
            Assert.Equal(stress.Handed, stress.HandedDone);
            // The server has 24 files and each name is queued once per run, so this also fails if
            // the reading ends before the workers have emptied the queue.
            Assert.Equal(server.Count, Directory.GetFiles(Path.Combine(dir, "run" + run, "fetched")).Length);
            // A file's name is the MD5 of the bytes served, so a truncated download or one mixed
            // with another shows up here.
            foreach (var file in Directory.GetFiles(Path.Combine(dir, "run" + run, "fetched")))
                Assert.Equal(Path.GetFileNameWithoutExtension(file), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
        }
    }

    /// <summary>
    /// The calling thread becomes the loop's thread for the whole reading. The name picks the data
    /// folder, and a null stress leaves out the workers and the wind-down.
    /// </summary>
    private IReadOnlyList<string> Read(string name, Stress? stress, FileServer server, out List<string> errors)
    {
        var data = Path.Combine(dir, name);
        var errorLines = new ConcurrentQueue<string>();
        using var session = new HeadlessSession(new PlayOptions
        {
            Library = library, DataDir = data, BookId = "moon_cafe", ChapterId = "ch1", FromStart = true,
            UntilBookEnd = true, MaxSeconds = 1200, KeepTraffic = false,
        });
        // Only the first line of an error is kept, so two errors that differ further down, as in a
        // stack trace, count as equal when the quiet errors are subtracted. Workers may log too,
        // hence the concurrent queue.
        using var sub = Log.Subscribe(e =>
        {
            if (e.Type is LogType.Error or LogType.Exception) errorLines.Enqueue(e.Message.Split('\n')[0]);
            if (stress is not null && e.Message.Contains(LoopGuard.Message, StringComparison.Ordinal)) stress.Faults.Enqueue(e.Message);
        });
        var threads = new List<Thread>();
        if (stress is not null)
        {
            // This is the thread that calls Run below. It must be stored before a worker starts,
            // or the first checks would compare with zero.
            stress.LoopThread = Environment.CurrentManagedThreadId;
            // Workers use this one holder throughout the reading, so its element is marked to
            // outlive scene loads.
            var root = new Element("stress");
            root.DontDestroyOnLoad();
            var holder = root.AddComponent<Holder>();
            var fetched = Path.Combine(data, "fetched");
            // Shared by the workers, so a name is downloaded by just one of them.
            var downloads = new ConcurrentQueue<string>(server.Names);
            for (var w = 0; w < Workers; w++)
            {
                // A for loop has a single variable for all its turns. Without this copy a thread
                // that starts late could see a higher w, even 6.
                var seed = w;
                threads.Add(new Thread(() => Work(session.Host.Loop, holder, stress, seed, downloads, server, fetched)) { IsBackground = true });
            }
            threads.ForEach(t => t.Start());
        }
        var code = session.Run();
        if (stress is not null)
        {
            // Must come before the joins, as the workers loop until they see it. Once they are
            // joined no new round can begin.
            stress.Stop = true;
            // What the workers handed over after the last frame still runs: a guard of virtual time, not of real time.
            foreach (var t in threads)
                while (!t.Join(10)) session.Host.Step();
            // The result is not looked at: if the limit passes first, the test's own count
            // comparisons show which kind of work was left over.
            session.Host.RunUntil(() => stress.TweensDone == stress.Tweens && stress.TimersDone + stress.TimersCancelled == stress.Timers
                && stress.RoutinesDone == stress.Routines && stress.HandedDone == stress.Handed, 30);
        }
        // Checked only after the wind-down, so a failed reading does not leave workers running
        // into the next test.
        Assert.True(code == 0, session.Outcome);
        errors = errorLines.ToList();
        return session.PathTaken.ToList();
    }

    /// <summary>
    /// Runs on a worker's own thread, so it reaches the engine through Post, StartCoroutine and
    /// Invoke only. The worker's index seeds its Random: the numbers drawn repeat from run to run,
    /// while the thread timing does not.
    /// </summary>
    private static void Work(EngineLoop loop, Holder holder, Stress s, int seed, ConcurrentQueue<string> downloads, FileServer server, string fetched)
    {
        var rng = new Random(seed);
        var images = Directory.GetFiles(Path.Combine(ValidateTests.SamplesBook(), "ch1", "res"), "*.png", SearchOption.AllDirectories);
        var sounds = Directory.GetFiles(Path.Combine(ValidateTests.SamplesBook(), "ch1", "res", "audio"), "*.ogg", SearchOption.AllDirectories);
        // The work starts once the reading shows its first node: the launch drops the bridge requests made before it.
        while (!s.Stop)
        {
            // Asks on the loop whether a reading is current. A false answer leads to a new
            // question, and the wait wakes every 20 ms to see whether the reading has already
            // stopped.
            var ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            loop.Scheduler.Post(() => ready.TrySetResult(Orvo.Narrix.NarrixManager.Current is not null));
            while (!ready.Task.Wait(20) && !s.Stop) { }
            // Stop can end the wait with the question unanswered; reading Result then would block,
            // so completion is tested first.
            if (ready.Task.IsCompletedSuccessfully && ready.Task.Result) break;
        }
        while (!s.Stop)
        {
            Interlocked.Increment(ref s.Rounds);
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Draws 0 to 3. Case 1 holds only while a name is left in the queue; after that a 1
            // falls to the default, so two draws in four hand work over directly.
            switch (rng.Next(4))
            {
                case 0:
                    var image = images[rng.Next(images.Length)];
                    // Starts at once on the pool and may finish before or after the posted call
                    // runs, so OnLoop meets both finished and pending tasks.
                    var load = Task.Run(() => File.ReadAllBytes(image));
                    // Posting makes the part before the first await run on the loop as well. The
                    // task can be discarded because Finish catches what the work throws.
                    loop.Scheduler.Post(() => _ = Finish(AfterLoad(load, holder, s), done));
                    Interlocked.Increment(ref s.Loads);
                    break;
                case 1 when downloads.TryDequeue(out var file):
                    // StartUpdate and WaitForFile are thus called on the loop; only the transfer
                    // goes on elsewhere.
                    loop.Scheduler.Post(() => _ = Finish(Download(server, file, fetched, holder, s), done));
                    Interlocked.Increment(ref s.Downloads);
                    break;
                case 2:
                    var sound = sounds[rng.Next(sounds.Length)];
                    var clip = Task.Run(() => AudioClip.FromFile(sound));
                    loop.Scheduler.Post(() => _ = Finish(Play(clip, holder, s), done));
                    Interlocked.Increment(ref s.Clips);
                    break;
                default:
                    // Straight from this thread: the scheduler hands each over to the loop.
                    Interlocked.Add(ref s.Handed, 3);
                    // Counts one of the three added above; the delayed call and the post count the
                    // other two.
                    holder.StartCoroutine(Handed(s));
                    holder.Invoke(() => { s.OnLoop("delayed call"); Interlocked.Increment(ref s.HandedDone); }, 0.01f * rng.Next(5));
                    // Only the post ends the round. The routine and the delayed call, due after 0
                    // to 0.04 s, may still be open then and are waited for at the end of Read.
                    loop.Scheduler.Post(() => { s.OnLoop("post"); Interlocked.Increment(ref s.HandedDone); done.TrySetResult(); });
                    break;
            }
            // Awaited from this pool thread; a reading that has ended runs nothing more, so the wait gives up then.
            while (!done.Task.Wait(20) && !s.Stop) { }
        }
    }

    /// <summary>
    /// The check stands after the yield, so it tests the thread that resumes the routine, not the
    /// worker that started it.
    /// </summary>
    private static IEnumerator Handed(Stress s)
    {
        yield return null;
        s.OnLoop("handed routine");
        Interlocked.Increment(ref s.HandedDone);
    }

    /// <summary>
    /// Completes the round even when the work throws, or its worker would wait until Stop. The
    /// exception goes to the log, where Read's subscription picks it up for the test.
    /// </summary>
    private static async Task Finish(Task work, TaskCompletionSource done)
    {
        try { await work; }
        catch (Exception ex) { Log.Exception(ex, "stress work"); }
        done.TrySetResult();
    }

    /// <summary>
    /// The element is switched off and on before anything runs on it, and destroyed only when
    /// Animate has seen its tween, timer and routine end.
    /// </summary>
    private static async Task AfterLoad(Task<byte[]> load, Holder holder, Stress s)
    {
        var bytes = await load.OnLoop();
        s.OnLoop("after a load");
        var e = new Element("loaded " + bytes.Length, holder.Element);
        e.SetActive(false);
        e.SetActive(true);
        await Animate(e, s);
        Element.Destroy(e);
    }

    /// <summary>
    /// The download is started first and then awaited by its full path with forward slashes. A
    /// failure is logged, not thrown, so the animation still runs and the counters still meet while
    /// the error reaches the test.
    /// </summary>
    private static async Task Download(FileServer server, string file, string folder, Holder holder, Stress s)
    {
        var manager = DownLoadManager.GetInstance();
        manager.StartUpdate([new BundleInfo(folder, server.Address(file), file)], null);
        var ok = await manager.WaitForFile(Path.Combine(folder, file).Replace('\\', '/')).OnLoop();
        s.OnLoop("after a download");
        if (!ok) Log.Error("stress: the download of " + file + " failed");
        var e = new Element("downloaded", holder.Element);
        await Animate(e, s);
        Element.Destroy(e);
    }

    /// <summary>
    /// The sound plays for as long as Animate takes, whatever its own length, and is stopped before
    /// its element goes.
    /// </summary>
    private static async Task Play(Task<AudioClip?> load, Holder holder, Stress s)
    {
        var clip = await load.OnLoop();
        s.OnLoop("after a clip load");
        var e = new Element("sound", holder.Element);
        var source = e.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        await Animate(e, s);
        source.Stop();
        Element.Destroy(e);
    }

    /// <summary>A tween, a timer and a routine on the element, each counted when it ends.</summary>
    private static async Task Animate(Element e, Stress s)
    {
        var value = 0f;
        // Completed from OnKill. Its continuations do not run inside that callback, so the await
        // below goes through OnLoop and the line after it checks the thread.
        var tweenDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Raised before the tween exists, as with the timer and routine below, so a finished count
        // cannot overtake its started count.
        Interlocked.Increment(ref s.Tweens);
        Tween.To(() => value, v => value = v, 1f, 0.05f, e).OnKill(() =>
        {
            s.OnLoop("tween end");
            Interlocked.Increment(ref s.TweensDone);
            tweenDone.TrySetResult();
        });
        var fired = 0;
        Interlocked.Increment(ref s.Timers);
        // Due at 0.03 s, with the routine at 0.02 s and the tween at 0.05 s, so the three overlap
        // and the tween normally ends last.
        var id = Orvo.Timer.Timer.Register(0.03f, () =>
        {
            s.OnLoop("timer end");
            Interlocked.Increment(ref s.TimersDone);
            fired++;
        });
        Interlocked.Increment(ref s.Routines);
        // The routine runs on a holder of this element, not on the shared one, and so belongs to
        // the element that is destroyed afterwards.
        var holder = e.AddComponent<Holder>();
        var routine = holder.StartCoroutine(Counted(s));
        await tweenDone.Task.OnLoop();
        s.OnLoop("after a tween");
        // A cancelled timer does not call back, so waiting for fired alone would hang when a
        // chapter ends in between.
        await Wait.Until(() => fired > 0 || Cancelled(id));
        // Counts the timer only if its callback did not, so each timer is entered once, as done or
        // as cancelled.
        if (fired == 0) Interlocked.Increment(ref s.TimersCancelled);
        await Wait.Until(() => routine.IsDone);
    }

    /// <summary>
    /// False only for a timer that is found and still running. It is also true for one that has
    /// fired and finished, which is why the caller looks at fired first.
    /// </summary>
    private static bool Cancelled(long id) => Orvo.Timer.TimerManager.S.TryGetTimer(id) is not (true, { IsDone: false });

    private static IEnumerator Counted(Stress s)
    {
        yield return new WaitForSeconds(0.02f);
        s.OnLoop("routine");
        Interlocked.Increment(ref s.RoutinesDone);
    }

    /// <summary>A local server of random files named by their MD5, each answered on a pool thread.</summary>
    private sealed class FileServer : IDisposable
    {
        private readonly HttpListener listener = new();
        /// <summary>
        /// Filled before Serve starts and only read afterwards, so the pool threads can share it
        /// without a lock.
        /// </summary>
        private readonly Dictionary<string, byte[]> files = new();
        private readonly string prefix;

        /// <summary>
        /// The fixed seed makes the same files each time, from 2,000 to 61,999 bytes long. They are
        /// ready before the listener starts, so no request can come too early.
        /// </summary>
        public FileServer(string folder, int count)
        {
            var rng = new Random(7);
            for (var i = 0; i < count; i++)
            {
                var bytes = new byte[2000 + rng.Next(60_000)];
                rng.NextBytes(bytes);
                files[Convert.ToHexStringLower(MD5.HashData(bytes)) + ".ab"] = bytes;
            }
            var port = FreePort();
            prefix = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(prefix);
            listener.Start();
            _ = Serve();
        }

        public int Count => files.Count;
        public IEnumerable<string> Names => files.Keys;
        public string Address(string name) => prefix + "files/" + name;

        /// <summary>
        /// Accepts requests one after another and answers each on the pool, so a slow answer does
        /// not hold up the next. Stopping the listener makes the pending wait throw, which ends the
        /// loop.
        /// </summary>
        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() =>
                {
                    try
                    {
                        // Only the last segment counts: "/files/x.ab" looks up "x.ab".
                        var name = c.Request.Url!.AbsolutePath.Split('/')[^1];
                        if (!files.TryGetValue(name, out var bytes)) { c.Response.StatusCode = 404; c.Response.Close(); return; }
                        // Set for HEAD too, which gets the length but no body.
                        c.Response.ContentLength64 = bytes.Length;
                        if (c.Request.HttpMethod != "HEAD") c.Response.OutputStream.Write(bytes);
                        c.Response.Close();
                    }
                    catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException) { }
                });
            }
        }

        /// <summary>
        /// Binding to port 0 lets the system choose a free port; its number is read and the port
        /// released, because the listener's prefix needs a definite number.
        /// </summary>
        private static int FreePort()
        {
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose()
        {
            try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        }
    }
}
