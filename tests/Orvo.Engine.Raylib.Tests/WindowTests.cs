/*
 * Checks the Raylib window end to end by drawing into a real one, saving a frame as PNG and
 * sampling the decoded pixels, and checks the letterbox arithmetic without a window. The window
 * tests share a pattern: open a RaylibWindow on a fresh EngineLoop, supply a DrawList, run a few
 * frames, then compare pixels or window state. Canvas coordinates are 1242 by 2688 with y pointing
 * up, while screenshot rows count downwards, so each pixel lookup flips y. The window tests need a
 * display and are skipped without one; LetterboxTests runs anywhere.
 */
using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Raylib;
using Orvo.Engine.Rendering;
using Orvo.Engine.Text;
using Orvo.Engine.UI;

namespace Orvo.Engine.Raylib.Tests;

/// <summary>A fact that is skipped where no display can be reached (CI runs it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip holds a string and runs it when Skip stays null, so the
    /// display check here decides for each test that carries the attribute.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!RaylibWindow.IsDisplayAvailable) Skip = "No display (DISPLAY is not set); run under xvfb-run to open the window.";
    }
}

public partial class WindowTests
{
    /// <summary>
    /// Channels are floats from 0 to 1, which is why Near multiplies by 255. The three colours lie
    /// much further apart than its tolerance of 6: even Blue and Green differ by 32 in red, 54 in
    /// green and 105 in blue, so one cannot pass for another.
    /// </summary>
    private static readonly Color Blue = Color.Hex("#4F7DF3");
    private static readonly Color Red = Color.Hex("#E85D75");
    private static readonly Color Green = Color.Hex("#2FB38A");

    /// <summary>
    /// Corners go bottom left, top left, top right, bottom right, because y points up and r.Min is
    /// the lower corner; the list has to get them in that order. A null texture gives a flat
    /// colour, and a missing uv covers the whole texture.
    /// </summary>
    private static void Quad(DrawList list, Texture2D? tex, Rect r, Color c, Rect? uv = null) =>
        list.Quad(tex, r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y), uv ?? new Rect(0, 0, 1, 1), c);

    /// <summary>Nine quads of a sliced sprite stretched over <paramref name="r"/> (as the UI expands them).</summary>
    private static void Sliced(DrawList list, Sprite s, Rect r, Color c)
    {
        // Border is read as X left, Y bottom, Z right and W top, in texture pixels. The same
        // numbers serve as canvas units for xs and ys, so corners keep their size while the middle
        // column and row take up the stretch.
        var b = s.Border;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float[] xs = [r.X, r.X + b.X, r.XMax - b.Z, r.XMax];
        float[] ys = [r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax];
        float[] us = [0, b.X / tw, 1 - b.Z / tw, 1];
        // Runs from 1 down to 0 because ys starts at the bottom edge and the bottom of the image
        // has v = 1. With a height of 200 and a bottom border of 20, the lowest row covers v from
        // 0.9 to 1. As the values fall, the uv rectangle below takes vs[j + 1] as its minimum and
        // vs[j] as its maximum.
        float[] vs = [1, 1 - b.Y / th, b.W / th, 0];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                Quad(list, s.Texture, Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), c,
                    Rect.MinMax(us[i], vs[j + 1], us[i + 1], vs[j]));
    }

    /// <summary>
    /// Draws one scene whose parts can each be told apart by a few sampled pixels, and keeps the
    /// sampled points well inside their shapes so that smoothed edges do not matter.
    /// </summary>
    [DisplayFact]
    public void The_window_draws_quads_a_sliced_sprite_clipped_shapes_and_text_into_a_screenshot()
    {
        var loop = new EngineLoop();
        // At 866 high the canvas needs 866 * 1242 / 2688, about 400 pixels of width, so a width of
        // 500 forces a 50 pixel bar on each side and the test covers the letterbox offset too.
        using var window = new RaylibWindow(loop, new WindowOptions { Width = 500, Height = 866 });
        Assert.True(window.Open());

        var list = new DrawList { CanvasSize = new Vector2(1242, 2688) };
        Quad(list, null, new Rect(0, 0, 1242, 2688), Blue);
        // The outer clip cuts at x = 621 and the inner one at y = 750. Both quads span x 400 to
        // 900, so each has a part inside and a part outside. The inner clip alone would let x =
        // 800 through, which makes the sample at (800, 650) show that nested clips intersect.
        list.PushClip(new Rect(0, 0, 621, 2688));
        Quad(list, null, new Rect(400, 300, 500, 200), Red);
        list.PushClip(new Rect(0, 0, 1242, 750));
        Quad(list, null, new Rect(400, 600, 500, 300), Green);
        list.PopClip();
        list.PopClip();
        list.PopClip();     // one too many: ignored

        var bubble = VectorSprites.Shared.TryGet("shape:bubble?w=300&h=200&tail=left&shadow=1")!;
        var bubbleRect = new Rect(60, 1200, 1122, 560);
        Sliced(list, bubble, bubbleRect, Color.White);
        var style = new TextStyle(FontLibrary.Default, 52);
        var text = TextLayouter.Layout("Hello, Narrix — àéîõü ß ç", style, 900, true);
        // The origin is the top left of the text, 90 units in from the bubble's upper left corner;
        // the lines run down from it, which is why the dark pixel scan goes from textOrigin.Y -
        // text.Height up to textOrigin.Y.
        var textOrigin = new Vector2(bubbleRect.X + 90, bubbleRect.YMax - 90);
        list.Text(text, Matrix3x2.CreateTranslation(textOrigin), Color.Hex("#26262E"));

        var coin = VectorSprites.Shared.TryGet("icon:coin?size=128")!;
        Quad(list, coin.Texture, new Rect(900, 2300, 128, 128), Color.White);

        var shotPath = Path.Combine(Path.GetTempPath(), "orvo-window-test", "frame.png");
        // The folder has to exist before File.Delete, which throws for a missing directory but not
        // for a missing file. Deleting first keeps a picture from an earlier run from passing as
        // this one.
        Directory.CreateDirectory(Path.GetDirectoryName(shotPath)!);
        File.Delete(shotPath);
        string? saved = null;
        window.OnScreenshotSaved = p => saved = p;
        window.DrawListSource = () => list;
        window.Run(new RunOptions { ExitAfterFrames = 3, ScreenshotPath = shotPath });

        Assert.Equal(shotPath, saved);
        Assert.Equal(3, window.FrameCount);
        var vp = window.Viewport;
        Assert.Equal(new Letterbox(50, 0, 400, 866), vp);
        // The loop's screen is the canvas area without the bars, 400 wide, not the window's 500.
        Assert.Equal((400, 866), (loop.Screen.Width, loop.Screen.Height));

        var shot = ImageCodec.Decode(File.ReadAllBytes(shotPath), "frame")!;
        Assert.Equal((500, 866), (shot.Width, shot.Height));
        (byte R, byte G, byte B) At(float u, float v)
        {
            // Maps a canvas point to a pixel: scale, shift by the viewport corner, and flip y. For
            // (100, 100) that gives x = 50 + 32 = 82 and y = 2588 * 866 / 2688 = 833, near the
            // bottom of the picture. Pixels are four bytes each, row after row from the top, so
            // the index is multiplied by 4.
            var x = (int)(vp.X + u * vp.Width / 1242f);
            var y = (int)(vp.Y + (2688 - v) * vp.Height / 2688f);
            var i = (y * shot.Width + x) * 4;
            return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        }
        static bool Near((byte R, byte G, byte B) p, Color c) =>
            Math.Abs(p.R - c.R * 255) < 6 && Math.Abs(p.G - c.G * 255) < 6 && Math.Abs(p.B - c.B * 255) < 6;

        // Looks at one pixel in seven. Flat quads alone would give only a handful of colours; more
        // than 20 needs the shading and smoothed edges of the sprites and the text.
        var distinct = new HashSet<int>();
        for (var i = 0; i < shot.Pixels.Length; i += 4 * 7)
            distinct.Add(shot.Pixels[i] << 16 | shot.Pixels[i + 1] << 8 | shot.Pixels[i + 2]);
        Assert.True(distinct.Count > 20, $"only {distinct.Count} colours");

        // Pixel (10, 400) lies in the left bar, which ends at x = 50, and must be plain black.
        Assert.Equal((0, 0, 0), ((int)shot.Pixels[(400 * 500 + 10) * 4], (int)shot.Pixels[(400 * 500 + 10) * 4 + 1], (int)shot.Pixels[(400 * 500 + 10) * 4 + 2]));
        Assert.True(Near(At(100, 100), Blue), "background");
        Assert.True(Near(At(500, 400), Red), "inside the clip");
        Assert.True(Near(At(800, 400), Blue), "clipped away");
        Assert.True(Near(At(500, 650), Green), "inside both nested clips");
        Assert.True(Near(At(500, 850), Blue), "outside the inner clip");
        Assert.True(Near(At(800, 650), Blue), "outside the outer clip");
        Assert.True(Near(At(bubbleRect.Center.X, bubbleRect.Y + 150), Color.White), "bubble body");
        // A point 36 units in from the coin's left edge and at half its height. The limits accept
        // a range of golden tones instead of one exact colour.
        var coinPixel = At(900 + 36, 2300 + 64);
        Assert.True(coinPixel.R > 230 && coinPixel.G > 170 && coinPixel.B < 110, $"coin {coinPixel}");

        // Counts samples, not pixels: a step of 2 units is about 0.64 pixel, so neighbouring
        // samples can hit the same pixel. The text colour is (38, 38, 46) on a white bubble, so
        // only well covered glyph pixels fall below 90.
        var dark = 0;
        for (var u = textOrigin.X; u < textOrigin.X + text.Width; u += 2)
            for (var v = textOrigin.Y - text.Height; v < textOrigin.Y; v += 2)
                if (At(u, v) is var p && p.R < 90 && p.G < 90 && p.B < 90) dark++;
        Assert.True(dark > 40, $"{dark} dark samples where the text is");
        // The string has 18 different visible characters, accented ones included, so 15 leaves a
        // little room while still needing most of them in the atlas.
        Assert.True(window.Renderer!.Atlas.GlyphCount >= 15);
    }

    /// <summary>
    /// Calls the native capture directly, so no key press has to be simulated, and checks that no
    /// file turns up.
    /// </summary>
    [DisplayFact]
    public void Raylibs_own_capture_of_F12_writes_nothing_into_the_working_directory()
    {
        var loop = new EngineLoop();
        using var window = new RaylibWindow(loop, new WindowOptions { Width = 200, Height = 400 });
        Assert.True(window.Open());
        window.Frame();
        // The random part keeps the name from matching a file that is already there, which would
        // fail the check or be deleted by the finally block.
        var name = "narrix-native-capture-" + Guid.NewGuid().ToString("N") + ".png";
        var stray = Path.Combine(Environment.CurrentDirectory, name);
        try
        {
            // What raylib itself does when F12 is pressed; ours goes to the screenshot folder only.
            Raylib_cs.Raylib.TakeScreenshot(name);
            Assert.False(File.Exists(stray));
        }
        finally { File.Delete(stray); }
    }

    // Windows share one native library: the window tests stay in this class so they never run at once.
    [DisplayFact]
    public void A_label_drawn_through_the_UI_stands_upright_in_the_window()
    {
        // The window is exactly half the canvas, so there are no bars and the scale below is 0.5.
        var loop = new EngineLoop();
        using var window = new RaylibWindow(loop, new WindowOptions { Width = 621, Height = 1344 });
        Assert.True(window.Open());
        var root = new Element("Canvas");
        root.AddComponent<Canvas>();
        var box = new Element("T", root);
        // Zero anchors and pivot make AnchoredPosition the distance from the canvas's bottom left
        // to the box's, so the box covers x 300 to 900 and y 1000 to 1600. The pixel scan further
        // down repeats these numbers and has to change with them.
        box.Transform.SetAnchors(Vector2.Zero, Vector2.Zero);
        box.Transform.Pivot = Vector2.Zero;
        box.Transform.SizeDelta = new Vector2(600, 600);
        box.Transform.AnchoredPosition = new Vector2(300, 1000);
        var bg = root.AddComponent<Image>();
        bg.Color = Color.White;
        var label = box.AddComponent<TextLabel>();
        label.Text = "T";
        label.FontSize = 500;
        label.Color = Color.Black;
        label.Alignment = TextAnchor.MiddleCenter;

        var path = Path.Combine(Path.GetTempPath(), "orvo-window-test", "label-t.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        window.DrawListSource = () => UISystem.Of(loop).DrawList;
        window.Run(new RunOptions { ExitAfterFrames = 3, ScreenshotPath = path });

        var shot = ImageCodec.Decode(File.ReadAllBytes(path), "t")!;
        // Dark pixels per row over the box: a T has its bar at the top, so the widest dark rows lie there.
        var rows = new List<(int Y, int Dark)>();
        var scale = shot.Height / 2688f;
        // The box's top edge, 1600, becomes row (2688 - 1600) * 0.5 = 544 and its bottom edge row
        // 844. Going down the picture fills the list in order, so its first and last entries are
        // the top and bottom of the letter. Red alone is enough for black on white.
        for (var y = (int)((2688 - 1600) * scale); y < (int)((2688 - 1000) * scale); y++)
        {
            var dark = 0;
            for (var x = (int)(300 * scale); x < (int)(900 * scale); x++)
                if (shot.Pixels[(y * shot.Width + x) * 4] < 100) dark++;
            if (dark > 0) rows.Add((y, dark));
        }
        Assert.NotEmpty(rows);
        var widest = rows.MaxBy(r => r.Dark);
        var (top, bottom) = (rows[0].Y, rows[^1].Y);
        // The bar must lie in the upper quarter of the letter's height. If the letter were
        // flipped, the widest row would come near the bottom.
        Assert.True(widest.Y < top + (bottom - top) / 4, $"the widest row is at {widest.Y} in {top}..{bottom}: the T is upside down");
    }
    /// <summary>
    /// WindowedBounds must read the same in three states: as opened, in full screen, and back
    /// again. The full screen size must therefore never replace the kept place.
    /// </summary>
    [DisplayFact]
    public void The_window_opens_at_a_kept_place_and_full_screen_keeps_the_windowed_one()
    {
        var loop = new EngineLoop();
        using var window = new RaylibWindow(loop, new WindowOptions { Width = 400, Height = 866, X = 40, Y = 30 });
        Assert.True(window.Open());
        window.Run(new RunOptions { ExitAfterFrames = 2 });
        Assert.Equal(new WindowBounds(40, 30, 400, 866), window.WindowedBounds);

        window.ToggleFullScreen();
        window.Run(new RunOptions { ExitAfterFrames = 2 });
        Assert.True(window.IsFullScreen);
        Assert.Equal(new WindowBounds(40, 30, 400, 866), window.WindowedBounds);

        window.ToggleFullScreen();
        window.Run(new RunOptions { ExitAfterFrames = 2 });
        Assert.False(window.IsFullScreen);
        Assert.Equal(new WindowBounds(40, 30, 400, 866), window.WindowedBounds);
    }
}

public partial class WindowTests
{
    // The native environment, which the windowing library reads (not the runtime's copy).
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")] private static extern int SetNativeEnv(string name, string value, int overwrite);

    /// <summary>
    /// Opens and closes a good window first, then one whose display cannot be reached, then a good
    /// one again, so both the refusal and the recovery are tested with the native library already
    /// used.
    /// </summary>
    [DisplayFact]
    public void A_display_that_refuses_the_connection_after_a_window_has_been_open_gives_a_log_line_not_a_crash()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        using (var first = new RaylibWindow(new EngineLoop(), new WindowOptions { Width = 200, Height = 400 }))
        {
            Assert.True(first.Open());
            first.Frame();
        }
        var errors = new List<string>();
        // Log subscribers also get entries from other threads, and xUnit may run other test
        // classes at the same time, so only this thread's errors count towards the exact list
        // compared below.
        var testThread = Environment.CurrentManagedThreadId;
        using (Log.Subscribe(e => { if (e.ThreadId == testThread && e.Type == LogType.Error) errors.Add(e.Message); }))
        {
            // The last argument, 1, makes setenv replace the existing value. The change affects
            // the whole process, so the finally block has to restore it or later window tests
            // would be refused as well.
            SetNativeEnv("DISPLAY", ":64999", 1);
            try
            {
                using var refused = new RaylibWindow(new EngineLoop(), new WindowOptions { Width = 200, Height = 400 });
                Assert.False(refused.Open());
                Assert.False(refused.IsOpen);
            }
            finally { SetNativeEnv("DISPLAY", display, 1); }
        }
        Assert.Equal(["The display refused the connection; the window cannot open."], errors);

        using var again = new RaylibWindow(new EngineLoop(), new WindowOptions { Width = 200, Height = 400 });
        Assert.True(again.Open());
        again.Frame();
    }
}

public class LetterboxTests
{
    /// <summary>
    /// Fit takes the largest area of 1242 to 2688 proportions and centres it. For 400 by 1200 the
    /// height is 400 * 2688 / 1242, rounded to 866, which leaves (1200 - 866) / 2 = 167 above and
    /// below. An empty window gives a 1 by 1 area, so dividing by its size stays possible.
    /// </summary>
    [Theory]
    [InlineData(1242, 2688, 0, 0, 1242, 2688)]
    [InlineData(500, 866, 50, 0, 400, 866)]        // wider: bars left and right
    [InlineData(400, 1200, 0, 167, 400, 866)]      // taller: bars top and bottom
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_canvas_keeps_the_reference_proportions_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    /// <summary>
    /// A pointer at x = 60 with a 50 pixel bar is 10 pixels into the canvas. For the default size,
    /// 85 percent of 1200 is 1020, and 1020 * 1242 / 2688 is about 471.
    /// </summary>
    [Fact]
    public void Pointer_pixels_are_counted_from_the_canvas_corner_and_the_default_window_is_85_percent_high()
    {
        Assert.Equal(new Vector2(10, 20), new Letterbox(50, 0, 400, 866).ToScreen(new Vector2(60, 20)));
        Assert.Equal((471, 1020), Letterbox.DefaultWindowSize(1600, 1200));
    }
}
