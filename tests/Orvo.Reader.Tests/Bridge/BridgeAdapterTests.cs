/*
 * Pins the JSON exchanged with the host and the table of callbacks waiting for answers. A test
 * gets a recording adapter from Make, sends with SendRequest, plays the host by passing answer
 * text to NativeCallUnity, and then looks at the calls made, the pending count and the logged
 * errors. The last argument of SendRequest separates a standing handler, which stays after an
 * answer, from a one-time callback, which an answer uses up. The disposable from Make must be held
 * until the test ends, since it owns the log capture and the reading.
 */
using Orvo.Bridge;
using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Engine.Testing;

namespace Orvo.Reader.Tests.Bridge;

public class BridgeAdapterTests
{
    /// <summary>
    /// Overrides the two outgoing calls, so requests and log lines end up in lists instead of
    /// reaching a host.
    /// </summary>
    private sealed class Recording : BridgeAdapter
    {
        public readonly List<string> Sent = new();
        public readonly List<string> Logs = new();
        protected override void UnityCallNative(string request) => Sent.Add(request);
        protected override void PrintUnityLog(string log) => Logs.Add(log);
        /// <summary>
        /// Lets a test reach int.MaxValue without sending that many requests.
        /// </summary>
        public void SetIndex(int i) => index = i;
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }

    /// <summary>
    /// The reading is opened first and closed last, after the log capture has been dropped. Only
    /// errors and exceptions are kept, and the list is locked while adding because entries may be
    /// logged from other threads.
    /// </summary>
    private static (HeadlessHost, Recording, List<LogEntry>, IDisposable) Make()
    {
        var reading = TestSetup.OpenReading();
        var host = new HeadlessHost();
        var a = new Element("bridge").AddComponent<Recording>();
        var errors = new List<LogEntry>();
        var sub = TestSetup.OwnLogs(e => { if (e.Type is LogType.Error or LogType.Exception) lock (errors) errors.Add(e); });
        return (host, a, errors, new Both(sub, reading));
    }

    [Fact]
    public void Indices_start_at_zero_and_wrap_at_the_maximum()
    {
        var (_, a, _, sub) = Make();
        using var _s = sub;
        a.SendRequest(null, "nx_get_setting", "{}", null, false);
        a.SendRequest(null, "nx_get_setting", "{}", null, false);
        Assert.Equal("{\"API\":\"nx_get_setting\",\"Data\":\"{}\",\"Index\":0}", a.Sent[0]);
        Assert.EndsWith("\"Index\":1}", a.Sent[1]);
        // The next request takes index 0, not int.MaxValue, and leaves NextIndex at 1. Its null
        // data goes out as an empty string.
        a.SetIndex(int.MaxValue);
        a.SendRequest(null, "x", null, null, false);
        Assert.Equal("{\"API\":\"x\",\"Data\":\"\",\"Index\":0}", a.Sent[2]);
        Assert.Equal(1, a.NextIndex);
    }

    /// <summary>
    /// The callback gets the result as JSON text: a string keeps its quotes, an explicit null
    /// arrives as the word null, and a missing result becomes an empty object. Characters outside
    /// ASCII come out escaped.
    /// </summary>
    [Theory]
    [InlineData("{\"API\":\"a\",\"Index\":0,\"Result\":{\"music\":true}}", "{\"music\":true}")]
    [InlineData("{\"API\":\"a\",\"Index\":0,\"Result\":\"ok\"}", "\"ok\"")]
    [InlineData("{\"API\":\"a\",\"Index\":0,\"Result\":null}", "null")]
    [InlineData("{\"API\":\"a\",\"Index\":0}", "{}")]
    [InlineData("{\"API\":\"a\",\"Index\":0,\"Result\":{\"n\":\"caf\u00e9\",\"k\":[1,2.5]}}", "{\"n\":\"caf\\u00e9\",\"k\":[1,2.5]}")]
    public void Result_text_forms_reach_the_callback(string answer, string expected)
    {
        var (_, a, _, sub) = Make();
        using var _s = sub;
        string? got = null;
        a.SendRequest(null, "a", "{}", (_, r) => got = r, false);
        a.NativeCallUnity(answer);
        Assert.Equal(expected, got);
        Assert.Equal(0, a.PendingCount("a"));
    }

    /// <summary>
    /// Four requests take indices 0 to 3. The first answer to 3 uses up that entry, so the same
    /// answer again finds nothing; after the clear, index 1 is gone too. An API that was never
    /// requested gives the same error.
    /// </summary>
    [Fact]
    public void A_second_answer_and_a_late_answer_after_clear_are_not_found()
    {
        var (_, a, errors, sub) = Make();
        using var _s = sub;
        var calls = 0;
        a.SendRequest(null, "nx_get_setting", "{}", (_, _) => calls++, false);
        a.SendRequest(null, "nx_get_setting", "{}", (_, _) => calls++, false);
        a.SendRequest(null, "nx_get_setting", "{}", (_, _) => calls++, false);
        a.SendRequest(null, "nx_get_setting", "{}", (_, _) => calls++, false);
        a.NativeCallUnity("{\"API\":\"nx_get_setting\",\"Index\":3,\"Result\":{\"music\":true}}");
        a.NativeCallUnity("{\"API\":\"nx_get_setting\",\"Index\":3,\"Result\":{\"music\":true}}");
        Assert.Equal(1, calls);
        Assert.Contains(errors, e => e.Message == "Not Found API:nx_get_setting of index:3");
        a.ClearAllRequest();
        a.NativeCallUnity("{\"API\":\"nx_get_setting\",\"Index\":1,\"Result\":{}}");
        Assert.Contains(errors, e => e.Message == "Not Found API:nx_get_setting of index:1");
        a.NativeCallUnity("{\"API\":\"unknown\",\"Index\":1,\"Result\":{}}");
        Assert.Contains(errors, e => e.Message == "Not Found API:unknown of index:1");
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Index -1 addresses all handlers of the API. The first broadcast calls the one-time callbacks
    /// in the order sent, then the standing one; the throw from callback 1 does not stop callback
    /// 2. The second broadcast finds just the standing handler, hence the two -1 at the end. The
    /// request without a callback is used up as well.
    /// </summary>
    [Fact]
    public void A_broadcast_calls_every_pending_handler_once_even_when_one_throws()
    {
        var (_, a, _, sub) = Make();
        using var _s = sub;
        var calls = new List<int>();
        a.SendRequest(null, "nx_pay_option", "{}", (_, _) => calls.Add(0), false);
        a.SendRequest(null, "nx_pay_option", "{}", (_, _) => { calls.Add(1); throw new InvalidOperationException("paid twice?"); }, false);
        a.SendRequest(null, "nx_pay_option", "{}", (_, _) => calls.Add(2), false);
        a.SendRequest(null, "nx_pay_option", "{}", null, false);
        a.AddApiHandleForTest("nx_pay_option", (_, _) => calls.Add(-1));
        a.NativeCallUnity("{\"API\":\"nx_pay_option\",\"Index\":-1,\"Result\":{\"pay\":true}}");
        a.NativeCallUnity("{\"API\":\"nx_pay_option\",\"Index\":-1,\"Result\":{\"pay\":true}}");
        Assert.Equal(new[] { 0, 1, 2, -1, -1 }, calls);
        Assert.Equal(1, a.PendingCount("nx_pay_option")); // only the standing handler
    }

    /// <summary>
    /// An API holds one standing handler, kept under index -1. The refused request throws before
    /// anything is sent, so one message remains in Sent. Clearing spares the standing handler;
    /// RemoveRequest is what takes it out.
    /// </summary>
    [Fact]
    public void A_second_standing_handler_is_refused_and_clear_keeps_standing_ones()
    {
        var (_, a, errors, sub) = Make();
        using var _s = sub;
        a.SendRequest(null, "push", "{}", (_, _) => { }, true);
        var ex = Assert.Throws<InvalidOperationException>(() => a.SendRequest(null, "push", "{}", (_, _) => { }, true));
        Assert.Equal("Send Request Exception:push:Orvo.Bridge.Request", ex.Message);
        Assert.Contains(errors, e => e.Message == "Existed of [-1]:push");
        Assert.Single(a.Sent);
        a.ClearAllRequest();
        Assert.Equal(1, a.PendingCount("push"));
        a.RemoveRequest("push");
        Assert.Equal(0, a.PendingCount("push"));
    }

    /// <summary>
    /// Each row breaks one rule: text that is JSON, an object at the top, an API that is present
    /// and a string, and an Index that is a whole number rather than a string or a fraction. The
    /// waiting callback must stay in the table, so a proper answer could still reach it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Index\":0,\"Result\":{}}")]
    [InlineData("{\"API\":5,\"Index\":0}")]
    [InlineData("{\"API\":\"a\",\"Index\":\"0\"}")]
    [InlineData("{\"API\":\"a\",\"Index\":0.5}")]
    public void Malformed_answers_are_logged_and_leave_the_table_alone(string answer)
    {
        var (_, a, errors, sub) = Make();
        using var _s = sub;
        var called = false;
        a.SendRequest(null, "a", "{}", (_, _) => called = true, false);
        a.NativeCallUnity(answer);
        Assert.False(called);
        Assert.Equal(1, a.PendingCount("a"));
        Assert.Contains(errors, e => e.Message.StartsWith("Bad answer from the host dropped"));
    }

    [Fact]
    public void An_answer_that_is_not_valid_unicode_is_logged_and_dropped()
    {
        var (_, a, errors, sub) = Make();
        using var _s = sub;
        var called = false;
        a.SendRequest(null, "a", "{}", (_, _) => called = true, false);
        // A high surrogate without its partner is a legal C# char but has no valid UTF-8 form.
        a.NativeCallUnity("{\"API\":\"a\",\"Index\":0,\"Result\":\"" + '\ud800' + "\"}");
        Assert.False(called);
        Assert.Contains(errors, e => e.Message.StartsWith("Bad answer from the host dropped"));
    }

    [Fact]
    public void Log_lines_are_forwarded_as_log_info()
    {
        var (_, a, _, sub) = Make();
        using var _s = sub;
        a.UnityLog("it \"broke\"", "at X", LogType.Warning);
        // The log type goes out by name, and quotes inside the message are escaped so that the
        // line stays valid JSON.
        Assert.Equal("{\"LogType\":\"Warning\",\"Condition\":\"it \\\"broke\\\"\",\"StackTrace\":\"at X\"}", a.Logs.Single());
    }

    [Fact]
    public void Writer_escapes_everything_outside_printable_ascii()
    {
        var text = JsonWriter.Object().Add("s", "a\u00e9\u4e2d\n\u0001/").Add("n", (string?)null).Add("i", 7).Add("b", false)
            .Key("o").BeginObject().Add("x", 1).EndObject().Key("l").BeginArray().Value(1).Value("y").EndArray().EndObject().ToString();
        // The slash stays as it is, while the accented letter, the Chinese character and the
        // control character become escapes. A null string is written as null rather than left out.
        Assert.Equal("{\"s\":\"a\\u00e9\\u4e2d\\n\\u0001/\",\"n\":null,\"i\":7,\"b\":false,\"o\":{\"x\":1},\"l\":[1,\"y\"]}", text);
    }
}

/// <summary>
/// Registers a standing handler through the ordinary SendRequest, so a request is sent to the host
/// as well.
/// </summary>
internal static class RecordingExtensions
{
    public static void AddApiHandleForTest(this BridgeAdapter a, string api, Callback cb) => a.SendRequest(null, api, "{}", cb, true);
}
