/*
 * Checks which log lines the title bar passes on to the host and in what form. UnityLogAbout(0)
 * starts the forwarding and UnityLogAbout(1) keeps lines in the tools popup; each forwarded line
 * reaches the host side as JSON, which Forwarded parses back. The tests mark their own lines with
 * [probe] so that other output does not disturb the comparisons.
 */
using System.Text.Json;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.Chrome;

// The log feed is one for the process: lines of readings running beside these would be forwarded too.
[Collection(RunsAlone.Name)]
public class LogForwardingTests : ChromeTest
{
    /// <summary>A host whose log sink itself logs for every line it takes.</summary>
    private sealed class ChattyHost : BridgeAdapter
    {
        /// <summary>
        /// Filled from whichever thread logs, so readers take the lock on it too.
        /// </summary>
        public readonly List<string> Lines = new();
        protected override void UnityCallNative(string request) { }
        protected override void PrintUnityLog(string log)
        {
            lock (Lines) Lines.Add(log);
            // Logged for each line taken: if this warning were forwarded as well, every line would
            // breed another without end.
            Log.Warning("host: took a line");
        }
    }

    /// <summary>
    /// Replaces the recording adapter, so these tests reach the host through HostSide and not
    /// through Bridge.
    /// </summary>
    protected override BridgeAdapter MakeAdapter(Element e) => e.AddComponent<ChattyHost>();

    private ChattyHost HostSide => (ChattyHost)APIManager.S.Adapter;

    private List<(string Type, string Condition, string Stack)> Forwarded()
    {
        // ToList runs the query inside the lock; a lazy result would read the list after the lock
        // is released.
        lock (HostSide.Lines)
            return HostSide.Lines.Select(l =>
            {
                using var d = JsonDocument.Parse(l);
                var r = d.RootElement;
                // The strings are taken out before the using disposes the document they come from.
                return (r.GetProperty("LogType").GetString()!, r.GetProperty("Condition").GetString()!, r.GetProperty("StackTrace").GetString()!);
            }).Where(l => l.Item2.Contains("[probe]")).ToList();
    }

    [Fact]
    public void A_host_that_logs_while_taking_a_line_is_not_fed_its_own_lines()
    {
        Title.UnityLogAbout(0);
        Log.Error("[probe] one");
        var worker = new Thread(() => Log.Info("[probe] from a worker"));
        worker.Start();
        // Joining first fixes the order of the two lines. No frame is stepped before the check, so
        // a line has to be forwarded within the log call itself, on a worker thread too.
        worker.Join();

        Assert.Equal(["[probe] one", "[probe] from a worker"], Forwarded().Select(f => f.Condition));
        lock (HostSide.Lines) Assert.DoesNotContain(HostSide.Lines, l => l.Contains("host: took a line"));
        Assert.Equal("Error", Forwarded()[0].Type);
    }

    /// <summary>
    /// A null in the last column means the line is dropped, which the stack text alone can cause,
    /// as in the caret row. In addresses the query goes and the rest stays: "?y=1#frag" leaves
    /// "#frag". A JSON payload with payment fields is replaced from its opening brace on, while the
    /// words before it stay; the nx_pay_option row shows that a mere mention of paying is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("[probe] ok", "", "[probe] ok")]
    [InlineData("[probe] EGL_BAD_NATIVE_WINDOW on resume", "", null)]
    [InlineData("[probe] eglSwap: EGL_BAD_ALLOC", "", null)]
    [InlineData("[probe] caret", "at UnityEngine.UI.InputField.LateUpdate ()", null)]
    [InlineData("[probe] GET https://cdn.example.com/a/b.zip?token=s3cr3t&uid=7 failed", "", "[probe] GET https://cdn.example.com/a/b.zip failed")]
    [InlineData("[probe] url=http://h/x?y=1#frag", "", "[probe] url=http://h/x#frag")]
    [InlineData("[probe] OnPaidOperation result: {\"pay\":true,\"member_status\":1}", "", "[probe] OnPaidOperation result: " + LogScrub.Withheld)]
    [InlineData("[probe] answer {\"chapter_id\":\"c1\",\"pay\":false}", "", "[probe] answer " + LogScrub.Withheld)]
    [InlineData("[probe] Not Found API:nx_pay_option of index:3", "", "[probe] Not Found API:nx_pay_option of index:3")]
    public void Lines_are_filtered_and_cleaned_before_they_leave(string message, string stack, string? forwarded)
    {
        Title.UnityLogAbout(0);
        Log.Write(LogType.Log, message, stack);
        Assert.Equal(forwarded is null ? [] : [forwarded], Forwarded().Select(f => f.Condition));
    }

    [Fact]
    public void Debug_mode_keeps_lines_in_the_tools_and_the_bar_s_end_stops_forwarding()
    {
        Title.UnityLogAbout(1);
        Log.Info("[probe] kept");
        Assert.Empty(Forwarded());
        Assert.True(Popups.Get<ToolsPopup>()!.LineCount > 0);

        // Forwarding is switched on again first, so the silence below comes from the bar's
        // destruction and not from debug mode.
        Title.UnityLogAbout(0);
        Element.DestroyImmediate(Title.Element);
        Log.Info("[probe] after");
        Assert.Empty(Forwarded());
    }

    [Fact]
    public void A_reading_that_ends_with_its_bar_still_standing_stops_forwarding()
    {
        // A session closed without tearing its stage down: the process's log must not keep the bar (and the stage) alive.
        Title.UnityLogAbout(0);
        // Held before the session ends, so the check reads this host's lines without asking
        // APIManager again.
        var host = HostSide;
        Orvo.Core.Session.ReadingSession.Current.End();
        Log.Info("[probe] after the reading");
        lock (host.Lines) Assert.DoesNotContain(host.Lines, l => l.Contains("[probe]"));
    }
}
