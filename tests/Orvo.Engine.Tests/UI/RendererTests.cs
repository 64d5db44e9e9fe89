/*
 * Checks the draw list that a stepped frame leaves behind: the order of commands, colours, clips,
 * canvas scaling and text placement, plus what an unchanging frame allocates. Tests build a scene,
 * step the host and then read s.Draw.Commands, in the first test by index, so one command more or
 * less there shifts all that follow. Positions are in canvas units, with y running up, and not in
 * screen pixels.
 */
using System.Numerics;
using Orvo.Engine.Rendering;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class RendererTests
{
    [Fact]
    public void Draws_parents_before_children_in_sibling_order_with_group_alpha_and_mask_clips()
    {
        var s = new UIScene();
        var a = s.ImageBox("a", 0, 0, 100, 100);
        a.Color = new Color(1, 0, 0, 0.5f);
        var a1 = s.ImageBox("a1", 10, 10, 10, 10, a.Element);
        var panel = s.Box("panel", 200, 0, 100, 100);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<RectMask>();
        var inner = s.Box("inner", 0, 0, 100, 100, panel);
        // Nested groups multiply: 0.5 × 0.5 gives the alpha of 0.25 expected for p1.
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var p1 = s.ImageBox("p1", 0, 0, 50, 50, inner);
        var outside = s.ImageBox("outside", 500, 500, 10, 10, panel); // outside the mask: culled
        var off = s.ImageBox("off", 0, 0, 10, 10);
        off.Enabled = false;
        var hidden = s.ImageBox("hidden", 0, 0, 10, 10);
        hidden.Element.SetActive(false);
        var b = s.ImageBox("b", 0, 0, 10, 10);
        s.Host.Step();

        var cmds = s.Draw.Commands;
        // In order: a, its child a1, the panel's clip, p1, the end of the clip, b. The panel and
        // inner boxes have no image and so add no quad, and the culled, disabled and inactive
        // images leave no trace.
        Assert.Equal([DrawKind.Quad, DrawKind.Quad, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip, DrawKind.Quad],
            cmds.Select(c => c.Kind));
        Assert.Equal(new Color(1, 0, 0, 0.5f), cmds[0].Color);
        Assert.Equal(new Vector2(10, 10), cmds[1].P0);
        Assert.Equal(new Rect(200, 0, 100, 100), cmds[2].Clip);
        Assert.Equal(0.25f, cmds[3].Color.A, 4);
        Assert.Equal(new Vector2(0, 0), cmds[5].P0);
        _ = (a1, p1, outside, b);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_a_transparent_group_draws_nothing()
    {
        var s = new UIScene();
        var hostRoot = new Element("Host");
        hostRoot.AddComponent<Canvas>().SortOrder = 5;
        s.ImageBox("dialog", 0, 0, 10, 10, hostRoot).Color = Color.Black;
        // By element order the black dialog would now be drawn first. Its canvas's sort order of 5
        // still puts it after the white stage.
        hostRoot.SetAsFirstSibling();
        s.ImageBox("stage", 0, 0, 10, 10);
        var faded = s.Box("faded", 0, 0, 10, 10);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        s.ImageBox("ghost", 0, 0, 10, 10, faded);
        s.Host.Step();

        Assert.Equal([Color.White, Color.Black], s.Draw.Commands.Select(c => c.Color));
    }

    /// <summary>
    /// The scale is the screen height over 2688, whatever the width. For 621×1344 that is 0.5, and
    /// 621 / 0.5 = 1242; a square screen comes out as wide as it is high, 2688.
    /// </summary>
    [Theory]
    [InlineData(1242, 2688, 1f, 1242f)]
    [InlineData(621, 1344, 0.5f, 1242f)]
    [InlineData(1000, 1000, 1000f / 2688f, 2688f)]
    public void The_canvas_keeps_the_reference_height_and_converts_pixels(int w, int h, float scale, float width)
    {
        var s = new UIScene();
        // Given in pixels, so it is scaled to come out as 40 canvas units in all three cases.
        s.Host.Loop.Screen.UnsafeTop = 40 * scale;
        s.Host.Loop.Screen.SetSize(w, h);
        s.Host.Step();

        Assert.Equal(scale, s.Canvas.ScaleFactor, 4);
        Assert.Equal(width, s.Canvas.Size.X, 1);
        Assert.Equal(2688f, s.Canvas.Size.Y, 1);
        Assert.Equal(new Rect(0, 0, width, 2688), s.Root.Transform.WorldRect);
        Assert.Equal(2688f - 40f, s.Canvas.SafeArea.YMax, 1);

        // Screen y runs down from the top; canvas y up from the bottom.
        var p = s.Canvas.ScreenToCanvas(new Vector2(w / 2f, 0));
        // The middle of the screen's top edge has y 0 in pixels and the full 2688 in the canvas.
        // The next line converts it back to check that the two methods are inverse.
        Assert.Equal(new Vector2(width / 2, 2688), p);
        Assert.Equal(new Vector2(w / 2f, 0), s.Canvas.CanvasToScreen(p));
        Assert.Equal(new Vector2(width, 2688), s.Draw.CanvasSize);
    }

    [Fact]
    public void A_steady_frame_allocates_little()
    {
        var s = new UIScene();
        for (var i = 0; i < 200; i++)
        {
            var img = s.ImageBox($"img{i}", i, i, 50, 50);
            // Every fourth box also gets a label, 50 of the 200, so the measurement covers text as
            // well as images.
            if (i % 4 == 0) img.Element.AddComponent<TextLabel>().Text = "Line " + i;
        }
        // Lets first-time work such as layout and buffer growth happen before the count starts.
        s.Host.Step(3);
        // The counter covers this thread alone, so tests running in parallel do not add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Step(10);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Assert.True(perFrame < 4096, $"{perFrame} bytes a frame");
    }

    [Fact]
    public void A_label_places_its_text_by_the_draw_list_rule_layout_y_up_from_the_box_top()
    {
        var s = new UIScene();
        var box = s.Box("label", 100, 1000, 600, 300);
        var label = box.AddComponent<TextLabel>();
        label.Text = "Top line";
        label.FontSize = 52;
        s.Host.Step();

        var text = Assert.Single(s.Draw.Commands, c => c.Kind == DrawKind.Text);
        // A backend draws layout point (x, y down) at Transform(x, -y): the first line hangs from the box's top edge.
        var top = Vector2.Transform(Vector2.Zero, text.Transform);
        // One line height down in the layout is passed as a negative y, and must land lower on the
        // canvas than the top of the line.
        var lineBottom = Vector2.Transform(new Vector2(0, -text.Layout!.Lines[0].Height), text.Transform);
        // The box starts at y 1000 and is 300 high, so its top edge is at 1300.
        Assert.Equal(new Vector2(100, 1300), top);
        Assert.True(lineBottom.Y < top.Y, $"the line runs upwards ({lineBottom.Y} above {top.Y}): glyphs would be drawn upside down");
    }
}
