/*
 * Checks how the tracker compares each frame's draw list with the one before it, to tell whether
 * the picture must be drawn and whether only motion changed it. Frame builds a new list per call,
 * so equal frames are equal by content and not by reference. Every call to Changed also makes that
 * frame the basis of the next comparison, so the order of calls matters. The changes field stands
 * beside the lists as a counter of pixel changes, read through the delegate each tracker is given.
 */
using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.Tests.Graphics;

/// <summary>An unchanged picture is not drawn again; every kind of change is.</summary>
public class FrameChangeTrackerTests
{
    // Other tests change textures meanwhile; each case keeps its own count.
    private long changes;

    /// <summary>
    /// Both textures have the same size and pixels, so swapping one for the other can be noticed
    /// only by which texture a command names.
    /// </summary>
    private static readonly Texture2D Tex = Texture2D.Solid(2, 2, Color.White);
    private static readonly Texture2D Other = Texture2D.Solid(2, 2, Color.White);

    private static DrawList Frame(Action<DrawList>? change = null)
    {
        var list = new DrawList { CanvasSize = new Vector2(750, 1334) };
        list.Quad(Tex, new(0, 0), new(0, 10), new(10, 10), new(10, 0), new Rect(0, 0, 1, 1), Color.White);
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PopClip();
        // Runs after the quad and the clip pair, so a change can append a fourth command or clear
        // the list and build it anew.
        change?.Invoke(list);
        return list;
    }

    public static TheoryData<string, Action<DrawList>> Changes => new()
    {
        { "a command more", l => l.PopClip() },
        { "a colour", l => { l.Clear(); l.Quad(Tex, new(0, 0), new(0, 10), new(10, 10), new(10, 0), new Rect(0, 0, 1, 1), Color.Black); } },
        { "a position", l => { l.Clear(); l.Quad(Tex, new(1, 0), new(1, 10), new(11, 10), new(11, 0), new Rect(0, 0, 1, 1), Color.White); } },
        { "another texture", l => { l.Clear(); l.Quad(Other, new(0, 0), new(0, 10), new(10, 10), new(10, 0), new Rect(0, 0, 1, 1), Color.White); } },
        { "the canvas", l => l.CanvasSize = new Vector2(1334, 750) },
        { "no commands at all", l => l.Clear() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_frame_is_drawn_and_the_same_one_again_is_not(string what, Action<DrawList> change)
    {
        var tracker = new FrameChangeTracker(() => changes);
        // The first frame has nothing to be compared with and counts as changed.
        Assert.True(tracker.Changed(Frame()));
        Assert.False(tracker.Changed(Frame()));
        Assert.True(tracker.Changed(Frame(change)), what);
        // The altered frame is now the remembered one, so building it again must report no change.
        Assert.False(tracker.Changed(Frame(change)), what);
    }

    [Fact]
    public void Pixels_changed_in_place_or_an_invalidation_draw_the_same_commands_again()
    {
        var tracker = new FrameChangeTracker(() => changes);
        tracker.Changed(Frame());
        // The tracker's counter is this test's own field and stays as it was, so the change has to
        // be noticed through the texture that the commands name.
        Tex.MarkChanged();
        Assert.True(tracker.Changed(Frame()));
        changes++; // a glyph atlas page, say, that no command names
        Assert.True(tracker.Changed(Frame()));
        tracker.Invalidate();
        Assert.True(tracker.Changed(Frame()));
        // An invalidation is used up by one frame; the next equal one is again unchanged.
        Assert.False(tracker.Changed(Frame()));
    }

    /// <summary>
    /// Draws a 10 by 10 quad with its left edge at x, so two calls can differ in position, texture
    /// or colour alone.
    /// </summary>
    private static void Square(DrawList l, float x, Texture2D tex, Color color) =>
        l.Quad(tex, new(x, 0), new(x, 10), new(x + 10, 10), new(x + 10, 0), new Rect(0, 0, 1, 1), color);

    // The third command of a frame, as drawn before and as drawn now.
    public static TheoryData<string, Action<DrawList>, Action<DrawList>, bool> Motions => new()
    {
        { "a quad moved", l => Square(l, 0, Tex, Color.White), l => Square(l, 5, Tex, Color.White), true },
        { "a quad faded", l => Square(l, 0, Tex, Color.White), l => Square(l, 0, Tex, Color.Black), true },
        { "a clip moved", l => l.PushClip(new Rect(0, 0, 100, 100)), l => l.PushClip(new Rect(0, 0, 50, 50)), true },
        { "a quad retextured", l => Square(l, 0, Tex, Color.White), l => Square(l, 0, Other, Color.White), false },
        { "a quad turned into a clip", l => Square(l, 0, Tex, Color.White), l => l.PushClip(new Rect(0, 0, 10, 10)), false },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Only_moving_or_tinting_what_was_drawn_counts_as_motion(string what, Action<DrawList> before, Action<DrawList> now, bool motion)
    {
        var tracker = new FrameChangeTracker(() => changes);
        tracker.Changed(Frame(before));
        Assert.True(tracker.Changed(Frame(now)), what);
        // All the rows are changes, but only a new place, clip size or tint keeps MotionOnly true.
        // A new texture or another kind of command makes it false.
        Assert.Equal(motion, tracker.MotionOnly);
        changes++; // pixels changed in place (a glyph page) are new, whatever else moved
        // Going back to the earlier frame would by itself be motion in the first three rows. The
        // raised counter must override that.
        Assert.True(tracker.Changed(Frame(before)));
        Assert.False(tracker.MotionOnly);
    }
}
