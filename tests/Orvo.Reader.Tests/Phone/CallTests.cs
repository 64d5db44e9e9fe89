/*
 * Drives a phone call through its stages on the host's clock: ringing or calling, the talk,
 * narration and hanging up. Each test writes a short chapter with Node, whose status picks the
 * screen, opens it with Call and then steps time. Advances holds only the steps that presenters
 * ask for through the recorder, while a direct NarrixManager.NextBoard goes on without leaving an
 * entry; that tells the phone's own advances from the test's.
 */
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.Phone;

public class CallTests : CallStage
{
    /// <summary>
    /// Slack in seconds of host time, for events that land on a frame and not on the exact moment.
    /// </summary>
    private const double Tick = 0.011;

    [Fact]
    public void An_incoming_call_rings_every_0_75_s_with_1_to_3_dots_and_goes_on_after_3_s()
    {
        Call(Node("p1", "p2", "called") + "," + Node("p2", "z") + "," + After);
        // The handler is attached only after the opening, so the opening time is entered as the
        // ring at 0.
        var rings = new List<double> { Opened };
        Phone.Vibrated += () => rings.Add(Host.Now);

        var status = WatchStatus(3.5);

        // Snaps each ring to the nearest multiple of 0.75, so 0.757 becomes 0.75; the real gaps
        // are checked on the next line.
        Assert.Equal([0, 0.75, 1.5, 2.25], rings.Take(4).Select(t => Math.Round((t - Opened) / 0.75) * 0.75));
        Assert.All(rings.Zip(rings.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.75 - Tick, 0.75 + Tick));
        var dots = status.Where(s => s.At - Opened < 3).Select(s => s.Text).ToList();
        Assert.Equal(["You are invited to a voice call.", "You are invited to a voice call..", "You are invited to a voice call..."],
            dots.Distinct().Order());
        var (at, from) = Assert.Single(Advances);
        Assert.Equal("p1", from);
        Assert.InRange(at - Opened, 3 - Tick, 3 + Tick);
        Assert.Equal("p2", NarrixManager.Current?.id);
    }

    [Fact]
    public void The_backdrop_keeps_its_shade_while_the_screen_does_not_take_taps()
    {
        Call(Node("p1", "p2", "called") + "," + Node("p2", "z") + "," + After);
        // The backdrop's button is disabled here, and that state must not tint the image: white
        // leaves its colours as they are.
        Assert.False(Phone.bgImageBtn!.Interactable);
        Assert.Equal(Color.White, Phone.bgImag!.TintColor);
    }

    [Fact]
    public void Accepting_stops_the_ringing_and_goes_on_0_5_s_later_and_the_3_s_advance_never_follows()
    {
        Call(Node("p1", "p2", "called") + "," + Node("p2", "p3") + "," + Node("p3", "z") + "," + After);
        var rings = new List<double>();
        Phone.Vibrated += () => rings.Add(Host.Now);
        Host.RunFor(1.0);
        var accept = Phone.calledUI!.acceptBtn!;
        Host.Tap(accept.Element);
        var tapped = Host.Now;

        // Runs to about 5 s after the opening, past the 3 s mark, so an advance still pending from
        // the ringing would show up as a second entry.
        Host.RunFor(4);

        Assert.DoesNotContain(rings, t => t > tapped);
        Assert.False(accept.Interactable);
        var (at, from) = Assert.Single(Advances);
        Assert.Equal("p1", from);
        Assert.InRange(at - tapped, 0.5 - 2 * Tick, 0.5 + Tick);
        Assert.Equal("p2", NarrixManager.Current?.id);
    }

    [Fact]
    public void An_outgoing_call_shows_Calling_with_dots_and_a_tap_on_it_is_the_only_advance()
    {
        Call(Node("p1", "p2", "call") + "," + Node("p2", "z") + "," + After);
        var status = WatchStatus(1.9);
        Assert.Equal(["Calling.", "Calling..", "Calling..."], status.Select(s => s.Text).Distinct().Order());
        // One loop of dots: a change every 0.6 s, never a second loop between.
        Assert.All(status.Zip(status.Skip(1)), p => Assert.InRange(p.Second.At - p.First.At, 0.6 - Tick, 0.6 + Tick));

        // The reader goes on before the call connects by itself: its close drops the automatic advance.
        NarrixManager.NextBoard(null, 0, false);
        Host.RunFor(3);
        Assert.Empty(Advances);
        Assert.Equal("p2", NarrixManager.Current?.id);
    }

    [Fact]
    public void Two_status_screens_in_a_row_run_one_loop_of_dots()
    {
        // The switch at 0.3 s falls between two dot changes. A loop surviving from p1 would change
        // the text on its own beat and break the even 0.6 s gaps.
        Call(Node("p1", "p2", "call") + "," + Node("p2", "p3", "call") + "," + Node("p3", "z") + "," + After);
        Host.RunFor(0.3);
        NarrixManager.NextBoard(null, 0, false);
        Assert.True(ReachesNode("p2"));
        var status = WatchStatus(2.5);
        Assert.All(status.Zip(status.Skip(1)), p => Assert.InRange(p.Second.At - p.First.At, 0.6 - Tick, 0.6 + Tick));
    }

    /// <summary>
    /// Hours run past 24 without turning into days: 90061 = 25 * 3600 + 61, shown as 25:01:01. A
    /// negative count shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(75, "00:01:15")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(90061, "25:01:01")]
    [InlineData(-5, "00:00:00")]
    public void The_call_timer_reads_hours_minutes_and_seconds(long seconds, string shown) =>
        Assert.Equal(shown, PhoneNode.sec_to_hms(seconds));

    [Fact]
    public void The_timer_counts_whole_seconds_from_the_answer_and_keeps_counting_across_the_talk()
    {
        Call(Node("p1", "p2", "called") + "," + Node("p2", "p3") + "," + Node("p3", "z", role: "r1", pos: "left") + "," + After);
        Host.RunFor(0.5);
        Host.Tap(Phone.calledUI!.acceptBtn!.Element);
        Assert.True(ReachesNode("p2"));
        var talk = Host.Now;
        Host.RunFor(0.5);
        Assert.Equal("00:00:00", Phone.StatusLine);
        Host.RunFor(1.7);
        Assert.Equal("00:00:02", Phone.StatusLine);

        NarrixManager.NextBoard(null, 0, false);
        Assert.True(ReachesNode("p3"));
        // Counts from the start of the talk, so the time ReachesNode took is included. A timer
        // restarted at p3 would show about 1 s here instead of 3.
        Host.RunUntil(() => Host.Now - talk >= 3.2);
        Assert.Equal("00:00:03", Phone.StatusLine);
        Assert.True(Phone.Element.ActiveSelf);
    }

    [Fact]
    public void A_call_that_opens_on_its_talk_starts_its_timer_at_0_also_after_an_earlier_call()
    {
        // m1 has no phone scene type, so it ends the first call and p2 opens a second. A timer
        // carried over would show more than 5 s there.
        Call(Node("p1", "m1") + ","
             + """ "m1": { "id": "m1", "type": "chat", "role_id": "r1", "content": "Later that night.", "next_id": "p2" }, """
             + Node("p2", "z") + "," + After);
        Host.RunFor(5.4);
        Assert.Equal("00:00:05", Phone.StatusLine);
        NarrixManager.NextBoard(null, 0, false);
        Assert.True(ReachesNode("m1"));
        Assert.True(Host.RunUntil(() => !Phone.Element.ActiveSelf, 3), "the phone stayed after the call");
        Host.RunFor(1);
        NarrixManager.NextBoard(null, 0, false);
        Assert.True(ReachesNode("p2"));
        Host.Step();
        Assert.Equal("00:00:00", Phone.StatusLine);
    }

    [Fact]
    public void At_the_last_line_a_tap_on_the_phone_pulses_hang_up_and_goes_on_after_0_8_s_once()
    {
        Call(Node("p1", "p2") + "," + Node("p2", "z", content: "Bye.") + "," + After);
        Host.RunFor(1);
        // Not the last line: the phone lets the tap through to the stage and does not hang up.
        Host.Tap(Phone.Element);
        Host.RunFor(1);
        Assert.Empty(Advances);
        NarrixManager.NextBoard(null, 0, false);
        Assert.True(ReachesNode("p2"));
        Host.RunFor(1);

        Host.Tap(Phone.Element);
        var tapped = Host.Now;
        var ringoff = Phone.ringoffImage!;
        var biggest = 1f;
        // The condition also does work: it samples the button's scale for its peak and taps again
        // between 0.3 and 0.4 s. Those taps must not restart the wait, which would push the
        // advance to 1.1 s or later.
        Host.RunUntil(() =>
        {
            biggest = MathF.Max(biggest, ringoff.LocalScale.X);
            if (Host.Now - tapped > 0.3 && Host.Now - tapped < 0.4) Host.Tap(Phone.Element);
            return Advances.Count > 0;
        }, 2);
        // Leaves time for a second advance from the repeated taps, due by about 1.2 s after the
        // first tap, to appear before Assert.Single.
        Host.RunFor(2);

        Assert.InRange(biggest, 1.09f, 1.1f);
        var (at, from) = Assert.Single(Advances);
        Assert.Equal("p2", from);
        Assert.InRange(at - tapped, 0.8 - 2 * Tick, 0.8 + Tick);
        Assert.Equal("z", NarrixManager.Current?.id);
        Assert.False(Phone.Element.ActiveSelf);
    }

    [Fact]
    public void Narration_in_a_call_shows_in_the_call_s_narration_box_and_the_next_line_replaces_it()
    {
        Call(Node("p1", "p2", type: "action", content: "The line crackles.") + "," + Node("p2", "z") + "," + After);
        Host.RunFor(1);
        Assert.Equal("action", Phone.ShownContent?.Name);
        Assert.Equal("The line crackles.", Phone.action!.Element.Find("Background/ContentText")!.GetComponent<Orvo.Engine.UI.TextLabel>()!.Text.Trim());
        NarrixManager.NextBoard(null, 0, false);
        Assert.True(ReachesNode("p2"));
        Host.RunFor(1);
        // Only one content view may be active, so the narration box has to be hidden again once
        // the chat line shows.
        Assert.Equal(["chat"], Phone.nodeTypeList.Where(e => e.Element.ActiveSelf).Select(e => e.Element.Name));
    }

    [Fact]
    public void The_caller_card_shows_the_name_initial_and_avatar_and_a_left_line_points_left()
    {
        // The line is spoken by r1, Mia, but the card follows with_id, which Node sets to r2:
        // hence LEO and the male icon.
        Call(Node("p1", "p2", role: "r1", pos: "left") + "," + Node("p2", "z") + "," + After);
        Assert.Equal(("LEO", "L", true, false), (Phone.nameText!.Text, Phone.headIconText!.Text,
            Phone.maleIcon!.Element.ActiveSelf, Phone.femaleIcon!.Element.ActiveSelf));
        var bubble = Phone.chat!.Element.Find("Dialogue")!;
        var w = Phone.chat.Element.Transform.Width;
        // The position is relative to the centre, so a left bubble sits 91 from the left edge and
        // a right one 91 from the right: for a width of 750, -284 and 284.
        Assert.Equal(91 - w / 2, bubble.Transform.LocalPosition.X, 0.5f);
        Assert.True(bubble.Find("leftArrow")!.ActiveSelf);
        Assert.False(bubble.Find("middleArrow")!.ActiveSelf);

        NarrixManager.NextBoard(null, 0, false);
        Assert.True(ReachesNode("p2"));
        Assert.Equal(w / 2 - 91, bubble.Transform.LocalPosition.X, 0.5f);
        Assert.True(bubble.Find("middleArrow")!.ActiveSelf);
        Assert.Equal(-1, MathF.Sign(bubble.Transform.LocalScale.X));
    }
}
