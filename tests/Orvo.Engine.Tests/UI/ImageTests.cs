/*
 * Checks the quads that an image box puts in the draw list when it is sliced, filled or keeps its
 * sprite's aspect. Each test sets up one image, steps a frame so that the commands are written,
 * and reads the quads back through Quads. Two opposite corners of a quad give its rectangle, which
 * is compared with hand-worked numbers, in most tests through AssertRect.
 */
using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Rendering;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class ImageTests
{
    // A 40×40 texture whose sprite is the region (5, 5, 30, 30) with borders left 10, bottom 6, right 8, top 4 px.
    private static Sprite SlicedSprite() =>
        new(Texture2D.Solid(40, 40, Color.White), new Rect(5, 5, 30, 30), new Vector4(10, 6, 8, 4));

    /// <summary>
    /// Holds what the last step drew, so call it after Host.Step. Commands of other kinds are
    /// dropped.
    /// </summary>
    private static List<DrawCommand> Quads(UIScene s) => s.Draw.Commands.Where(c => c.Kind == DrawKind.Quad).ToList();

    /// <summary>
    /// At 100×60 the inner edges are 10 and 100 - 8 = 92 across, 6 and 60 - 4 = 56 up. At 9×5 the
    /// borders need 18×10, so they are halved: left 10 becomes 5 and bottom 6 becomes 3.
    /// </summary>
    public static TheoryData<float, float, float[], float[]> SliceSizes => new()
    {
        // size → x edges, y edges of the cells (the box starts at 0,0)
        { 100, 60, [0, 10, 92, 100], [0, 6, 56, 60] },
        { 18, 10, [0, 10, 10, 18], [0, 6, 6, 10] },      // exactly the borders: no middle row or column
        { 9, 5, [0, 5, 5, 9], [0, 3, 3, 5] },            // smaller than the borders: they shrink in proportion
    };

    [Theory]
    [MemberData(nameof(SliceSizes))]
    public void Sliced_image_emits_nine_cells_with_fixed_corners(float w, float h, float[] xs, float[] ys)
    {
        var s = new UIScene();
        var image = s.ImageBox("panel", 0, 0, w, h);
        image.Sprite = SlicedSprite();
        image.Type = ImageType.Sliced;
        s.Host.Step();

        var quads = Quads(s);
        var expected = new List<(Rect Pos, Rect Uv)>();
        // The region runs from pixel 5 to 35 of 40, so the inner edges are 5 + 10 = 15 and 35 - 8
        // = 27. Going up the box, v falls: 35, 35 - 6 = 29, 5 + 4 = 9, 5.
        float[] us = [5 / 40f, 15 / 40f, 27 / 40f, 35 / 40f];
        float[] vs = [35 / 40f, 29 / 40f, 9 / 40f, 5 / 40f]; // bottom edge samples the region's last row
        // Rows go from the bottom up and cells from left to right. Quads are compared by index
        // below, so the image must emit them in this order.
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var pos = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                // Cells without area are not drawn: the two smaller sizes have an empty middle row
                // and column and leave four corners, while 100×60 gives all nine.
                if (pos.Width <= 0 || pos.Height <= 0) continue;
                // v falls as j rises, so the smaller value, at j + 1, becomes the rectangle's
                // origin and the height stays positive.
                expected.Add((pos, new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1])));
            }

        Assert.Equal(expected.Count, quads.Count);
        for (var k = 0; k < quads.Count; k++)
        {
            var q = quads[k];
            AssertRect(expected[k].Pos, Rect.MinMax(q.P0.X, q.P0.Y, q.P2.X, q.P2.Y));
            Assert.Equal(q.P0.X, q.P1.X, 3); // left edge vertical
            Assert.Equal(q.P2.Y, q.P1.Y, 3); // top edge horizontal
            AssertRect(expected[k].Uv, q.Uv);
        }
    }

    [Fact]
    public void Sliced_image_can_leave_its_centre_out()
    {
        var s = new UIScene();
        var image = s.ImageBox("frame", 0, 0, 100, 60);
        image.Sprite = SlicedSprite();
        image.Type = ImageType.Sliced;
        image.FillCenter = false;
        s.Host.Step();
        var quads = Quads(s);
        Assert.Equal(8, quads.Count);
        // The centre cell starts just past the left and bottom borders, at (10, 6), and no other
        // cell starts there.
        Assert.DoesNotContain(quads, q => q.P0 == new Vector2(10, 6));
    }

    /// <summary>
    /// A quarter of the 100×50 box is 25 wide or 12.5 high. With End the share lies against the far
    /// edge, from 75 to 100.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0f, 0f, 25f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 75f, 0f, 100f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0f, 0f, 100f, 12.5f)]
    public void Filled_image_draws_its_share(FillMethod method, FillOrigin origin, float x0, float y0, float x1, float y1)
    {
        var s = new UIScene();
        var image = s.ImageBox("bar", 0, 0, 100, 50);
        image.Sprite = new Sprite(Texture2D.Solid(8, 8, Color.White));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        s.Host.Step();
        var q = Assert.Single(Quads(s));
        AssertRect(Rect.MinMax(x0, y0, x1, y1), Rect.MinMax(q.P0.X, q.P0.Y, q.P2.X, q.P2.Y));
    }

    [Fact]
    public void Preserved_aspect_fits_the_sprite_inside_the_box_about_the_pivot()
    {
        var s = new UIScene();
        var image = s.ImageBox("icon", 0, 0, 200, 100);
        image.Sprite = new Sprite(Texture2D.Solid(20, 40, Color.White));
        // The box allows a scale of 200 / 20 = 10 across but 100 / 40 = 2.5 up. The smaller one
        // wins, giving 50×100, and half of 50 on either side of the pivot at x 100 gives 75 to
        // 125.
        image.PreserveAspect = true;
        image.Transform.Pivot = new Vector2(0.5f, 0.5f);
        image.Transform.AnchoredPosition = new Vector2(100, 50); // the box stays at 0..200 × 0..100
        s.Host.Step();
        var q = Assert.Single(Quads(s));
        // A 1:2 sprite in a 200×100 box: 50 wide, centred.
        AssertRect(Rect.MinMax(75, 0, 125, 100), Rect.MinMax(q.P0.X, q.P0.Y, q.P2.X, q.P2.Y));
    }

    /// <summary>
    /// Allows a difference below 0.001 in position and size, since the edges come from float
    /// arithmetic.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f &&
                    MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
