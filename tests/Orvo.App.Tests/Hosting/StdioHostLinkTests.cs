/*
 * Tests how StdioHostLink turns lines of input into answers and pushes. Read runs ReadMessages on
 * the test's own thread and collects what it delivers along with the warnings it logs; the last
 * test builds a whole link, which reads on its own thread and reports the end of input through a
 * callback. A bad or oversized line must cost only itself, so those tests put a good line after
 * it.
 */
using System.Text;
using Orvo.App.Hosting;
using Orvo.Engine;

namespace Orvo.App.Tests.Hosting;

public class StdioHostLinkTests
{
    private static (List<string> Answers, List<(string, string?)> Pushes, List<string> Warnings) Read(Stream input)
    {
        var answers = new List<string>();
        var pushes = new List<(string, string?)>();
        var warnings = new List<string>();
        // Other tests may log at the same time, so only warnings from this thread are kept; that
        // works because ReadMessages runs on the calling thread.
        var thread = Environment.CurrentManagedThreadId;
        using (Log.Subscribe(e => { if (e.ThreadId == thread && e.Type == LogType.Warning) lock (warnings) warnings.Add(e.Message); }))
            StdioHostLink.ReadMessages(input, answers.Add, (m, a) => pushes.Add((m, a)));
        return (answers, pushes, warnings);
    }

    [Theory]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"str\"")]
    [InlineData("""{"answer":"\ud800"}""")]
    [InlineData("""{"answer":42}""")]
    [InlineData("""{"push":null}""")]
    [InlineData("{not json")]
    [InlineData("\u00ff\u00fe")]
    public void A_line_that_is_no_message_is_logged_and_dropped_and_reading_goes_on(string bad)
    {
        // The last line has no newline: the end of input still delivers it.
        var text = bad + "\n" + """{"answer":"A"}""" + "\r\n" + """{"push":"RestartRead","argument":"x"}""";
        // Latin1 turns each character up to U+00FF into one byte, so the last case arrives as the
        // bytes FF FE, which are not valid UTF-8.
        var (answers, pushes, warnings) = Read(new MemoryStream(Encoding.Latin1.GetBytes(text)));
        Assert.Equal(["A"], answers);
        Assert.Equal([("RestartRead", (string?)"x")], pushes);
        Assert.Contains(warnings, w => w.Contains("not a message"));
    }

    [Fact]
    public void A_line_over_the_limit_is_refused_as_it_streams_and_the_next_line_is_read()
    {
        // The line runs to three times the limit before its newline, so the limit is passed long
        // before the line ends.
        var huge = new GeneratedStream(StdioHostLink.MaxLineBytes * 3L, (byte)'a', """{"answer":"after"}""" + "\n");
        var (answers, _, warnings) = Read(huge);
        Assert.Equal(["after"], answers);
        Assert.Contains(warnings, w => w.Contains("refused"));
    }

    [Fact]
    public void The_end_of_input_ends_the_reading_loop_and_every_answer_before_it_is_delivered()
    {
        var host = new Orvo.Engine.Testing.HeadlessHost();
        var adapter = new Element("bridge").AddComponent<Orvo.Bridge.DesktopAdapter>();
        var delivered = new List<string>();
        adapter.Traffic += (dir, _, text) => { if (dir == "in") delivered.Add(text); };
        var gone = new ManualResetEventSlim();
        // The 42 is dropped as no message, and the answer has no newline after it, so one delivery
        // is expected and only the end of input can complete it.
        var input = new MemoryStream(Encoding.UTF8.GetBytes("42\n" + """{"answer":"{\"API\":\"x\",\"Index\":0,\"Result\":{}}"}"""));

        using var link = new StdioHostLink(adapter, input, TextWriter.Null, () =>
        {
            // The quit is posted to the loop before the event is set, so it is already queued when
            // the wait ends; QuitRequested turns true only when the steps below run it.
            host.Loop.Scheduler.Post(() => host.Loop.QuitRequested = true);
            gone.Set();
        });
        // The reading thread ends by itself; only a hang would use up this wait.
        Assert.True(gone.Wait(TimeSpan.FromSeconds(60)));
        host.Step(2);

        Assert.True(link.HostGone);
        Assert.True(host.Loop.QuitRequested);
        Assert.Single(delivered);
    }

    /// <summary>A stream of <c>count</c> copies of one byte, then a tail, made as it is read.</summary>
    private sealed class GeneratedStream(long count, byte fill, string tail) : Stream
    {
        private readonly byte[] tailBytes = Encoding.UTF8.GetBytes("\n" + tail);
        private long position;
        /// <summary>
        /// With count 5 and tail "ab", 8 bytes are due: a request for 6 gives the five fill bytes
        /// and the newline, the next gives the last 2, and then 0 marks the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int n)
        {
            var total = count + tailBytes.Length;
            if (position >= total) return 0;
            var take = (int)Math.Min(n, total - position);
            for (var i = 0; i < take; i++, position++)
                buffer[offset + i] = position < count ? fill : tailBytes[position - count];
            return take;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long o, SeekOrigin s) => throw new NotSupportedException();
        public override void SetLength(long v) => throw new NotSupportedException();
        public override void Write(byte[] b, int o, int c) => throw new NotSupportedException();
    }
}
