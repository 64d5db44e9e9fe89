/*
 * Checks the developer tools popup from outside: how its panels open and close, what its log list
 * shows, how lines from other threads reach it and how it reacts to an error. Each test that needs
 * the popup gets it from Tools(), then feeds in input or log lines and steps Host, since input and
 * logged lines take effect in a frame. The bridge adapter is swapped for one that logs an error of
 * its own on a mask request, so the error test can tell one reaction from an endless chain.
 */
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Chrome;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.DevTools;

public class ToolsPopupTests : ChromeTest
{
    /// <summary>A host that logs an error whenever the reader closes its mask: an error reaction that
    /// reacted to its own lines would go on for ever.</summary>
    private sealed class ComplainingHost : BridgeAdapter
    {
        public int Masks;
        protected override void UnityCallNative(string request)
        {
            if (!request.Contains("nx_close_mask")) return;
            Masks++;
            // Logged from inside the call that the error reaction makes, so this is an error
            // raised by the reaction itself. Masks would keep growing if it started another one.
            Log.Error("[tools] host: no mask to close");
        }
        protected override void PrintUnityLog(string log) { }
    }

    protected override BridgeAdapter MakeAdapter(Element e) => e.AddComponent<ComplainingHost>();

    /// <summary>
    /// The cast holds because MakeAdapter above builds this adapter type.
    /// </summary>
    private ComplainingHost HostSide => (ComplainingHost)APIManager.S.Adapter;

    /// <summary>
    /// The popup is fetched only after the frame that follows UnityLogAbout(1).
    /// </summary>
    private ToolsPopup Tools()
    {
        Title.UnityLogAbout(1);
        Host.Step();
        return Popups.Get<ToolsPopup>()!;
    }

    /// <summary>
    /// The two times lie on either side of the one-second threshold: 0.9 must leave the panels
    /// shut, 1.1 must open them.
    /// </summary>
    [Theory]
    [InlineData(0.9, false)]
    [InlineData(1.1, true)]
    public void A_long_press_of_more_than_a_second_opens_the_panels(double seconds, bool opens)
    {
        var tools = Tools();
        Assert.False(tools.PanelsShown);
        var p = new System.Numerics.Vector2(300, 1500);
        Host.Loop.Input.PointerDown(p);
        Host.RunFor(seconds);
        Host.Loop.Input.PointerUp(p);
        Host.Step();
        Assert.Equal(opens, tools.PanelsShown);
    }

    [Fact]
    public void F1_opens_the_panels_and_the_close_button_closes_them_step_by_step()
    {
        var tools = Tools();
        Host.Loop.Input.KeyDown(Key.F1);
        Host.Step();
        Host.Loop.Input.KeyUp(Key.F1);
        Assert.True(tools.PanelsShown);
        tools.ShowLogList();
        Assert.True(tools.LogListShown);

        // The same button serves both levels: the first tap closes the log list and leaves the
        // panels, the second closes the panels.
        var close = tools.Element.Find("Close")!;
        Tap(close);
        Assert.False(tools.LogListShown);
        Assert.True(tools.PanelsShown);
        Tap(close);
        Assert.False(tools.PanelsShown);
    }

    [Fact]
    public void A_row_of_the_log_list_shows_its_stack_trace_without_the_jump_button()
    {
        var tools = Tools();
        tools.ShowPanels();
        Log.Write(LogType.Warning, "[tools] look here", "at Story.Node()");
        // A logged line reaches the popup only in a frame, so this step must come before the list
        // is opened.
        Host.Step();
        tools.ShowLogList();
        Host.Step();
        // Rows that are not active are skipped. The text to match is the log type, a colon and the
        // message.
        var row = tools.Element.Find("LogListView/Viewport/Content")!.Children
            .First(r => r.ActiveSelf && r.Find("logText")!.GetComponent<Orvo.Engine.UI.TextLabel>()!.Text == "Warning:[tools] look here");
        Tap(row);
        Assert.True(tools.NodeInfoShown);
        Assert.Contains("at Story.Node()", tools.InfoText);
        Assert.False(tools.InfoCanJump);
    }

    /// <summary>
    /// The result is held within 30 to 120, and null means no change. A number too long for an
    /// integer still gives 120 instead of failing. "6O" ends in a letter, and the Arabic-Indic
    /// digits show that only ASCII digits count.
    /// </summary>
    [Theory]
    [InlineData("10", 30)]
    [InlineData("200", 120)]
    [InlineData("75", 75)]
    [InlineData("99999999999999999999999", 120)]
    [InlineData("6O", null)]
    [InlineData("", null)]
    [InlineData(" 60", null)]
    [InlineData("٦٠", null)]
    public void A_frame_rate_entry_of_digits_is_clamped_and_anything_else_changes_nothing(string text, int? rate) =>
        Assert.Equal(rate, ToolsPopup.FrameRateOf(text));

    [Fact]
    public void Lines_from_worker_threads_wait_for_the_main_thread_and_only_the_last_ones_are_kept()
    {
        var tools = Tools();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 100; i++) Log.Info($"[tools] w{w} {i}");
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        // All 400 lines are logged by now, as the workers are joined, yet none may show before the
        // main thread runs a frame.
        Assert.DoesNotContain(tools.Lines, l => l.Condition.StartsWith("[tools]"));

        Host.Step();
        for (var w = 0; w < 4; w++)
        {
            // Order is checked for each worker by itself, because the threads may interleave in
            // any way. "[tools] w2 17" splits at the spaces into three parts, and the last gives
            // 17.
            var mine = tools.Lines.Where(l => l.Condition.StartsWith($"[tools] w{w} ")).Select(l => int.Parse(l.Condition.Split(' ')[2]));
            Assert.Equal(Enumerable.Range(0, 100), mine);
        }

        // These 2100 lines, in two batches, overfill the buffer: it must stop at MaxEntries, keep
        // the newest and have dropped the 400 older worker lines.
        for (var i = 0; i < 1500; i++) Log.Info($"[tools] main {i}");
        Host.Step();
        for (var i = 1500; i < 2100; i++) Log.Info($"[tools] main {i}");
        Host.Step();
        Assert.Equal(ToolsLogBuffer.MaxEntries, tools.Lines.Count);
        Assert.Equal("[tools] main 2099", tools.Lines.Last(l => l.Condition.StartsWith("[tools]")).Condition);
        Assert.DoesNotContain(tools.Lines, l => l.Condition.StartsWith("[tools] w"));
    }

    [Fact]
    public void An_error_is_reacted_to_once_and_the_reaction_s_own_errors_start_no_reaction()
    {
        var tools = Tools();
        // Set to 1 so that the reaction's reset to 0 can be seen.
        NarrixManager.AutoReadStatus = 1;
        Log.Error("[tools] boom");
        // Several frames, so that a reaction to the host's own error would have time to raise
        // Masks above 1.
        Host.Step(5);
        Assert.Equal(1, HostSide.Masks);
        Assert.Equal(0, NarrixManager.AutoReadStatus);
        Assert.True(tools.WarningShown);
        Assert.Equal("[tools] boom", tools.Warning?.Condition);
        Assert.Contains(tools.Lines, l => l.Condition == "[tools] host: no mask to close");

        // A second error reacts again, but the pending warning stays the first.
        Log.Exception(new InvalidOperationException("[tools] second"));
        Host.Step(5);
        Assert.Equal(2, HostSide.Masks);
        Assert.Equal("[tools] boom", tools.Warning?.Condition);

        Tap(tools.Element.Find("waringBg/waring/noBtn")!);
        Assert.False(tools.WarningShown);
        Assert.Null(tools.Warning);
    }
}
