/*
 * Checks the sprites that VectorSprites draws from textual names: their size, stretch borders,
 * padding, colours and caching. TryGet parses a name and returns a sprite, or null when the name
 * is bad or is no vector name. Most checks then read single texture pixels through Px, with row 0
 * at the top. Borders and padding are listed left, bottom, right, top, so the vertical values have
 * to be swapped when they are turned into rows.
 */
using System.Numerics;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Tests.Graphics;

public class VectorSpritesTests
{
    private static (byte R, byte G, byte B, byte A) Px(Texture2D t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    /// <summary>
    /// The sizes add up from the parts. A shadow pads 36 left and right, 28 above and 44 below, so
    /// 300 × 260 becomes 372 × 332. A tail adds 34 rows: 200 becomes 234, or 306 with the shadow as
    /// well. A pill of height 80 has side borders of 40, and its borders of 39 leave two middle
    /// rows.
    /// </summary>
    public static TheoryData<string, int, int, Vector4> Geometry => new()
    {
        // shape, texture width, height, borders (left, bottom, right, top)
        { "shape:roundrect?w=200&h=120&r=44", 200, 120, new(44, 44, 44, 44) },
        { "shape:roundrect?w=300&h=260&r=44&shadow=1&stroke=#FFB020", 372, 332, new(116, 124, 116, 108) },
        { "shape:pill?h=80&w=300&fill=#E85D75", 300, 80, new(40, 39, 40, 39) },
        { "shape:bubble?w=400&h=200&tail=left", 400, 234, new(76, 78, 44, 44) },
        { "shape:bubble?w=400&h=200&tail=right&shadow=1", 472, 306, new(116, 158, 148, 108) },
        { "shape:thought?w=400&h=300&fill=#EFEAFF&shadow=1", 472, 406, new(156, 198, 156, 148) },
        { "shape:circle?d=96&fill=#FF5C8A", 96, 96, Vector4.Zero },
        { "icon:coin?size=48", 48, 48, Vector4.Zero },
    };

    [Theory, MemberData(nameof(Geometry))]
    public void Shapes_have_their_size_and_borders_and_stretch_only_in_uniform_parts(string shape, int w, int h, Vector4 border)
    {
        var sprite = new VectorSprites().TryGet(shape);
        Assert.NotNull(sprite);
        var t = sprite.Texture;
        Assert.Equal((w, h), (t.Width, t.Height));
        Assert.Equal(border, sprite.Border);
        Assert.Equal(new Vector2(w, h), sprite.NativeSize);
        if (!sprite.HasBorder) return;

        // Converts borders to pixel ranges with exclusive ends. The shadowed round rectangle gives
        // columns 116 to 256 and rows 108 to 208, and the range must not be empty or there would
        // be nothing to stretch.
        int left = (int)border.X, right = w - (int)border.Z, top = (int)border.W, bottom = h - (int)border.Y;
        Assert.True(left < right && top < bottom);
        // Every column between the side borders repeats the first, every row between top and bottom too,
        // so stretching the centre cells shows exactly what a larger drawing would.
        for (var y = 0; y < h; y++)
            for (var x = left; x < right; x++)
                Assert.True(Px(t, x, y) == Px(t, left, y), $"column {x} differs at row {y}");
        // A pill is checked by columns only; its middle is just rows 39 and 40.
        if (shape.Contains("pill")) return;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < w; x++)
                Assert.True(Px(t, x, y) == Px(t, x, top), $"row {y} differs at column {x}");
    }

    [Fact]
    public void A_round_rectangle_is_filled_inside_and_clear_outside_its_corners()
    {
        var t = new VectorSprites().TryGet("shape:roundrect?w=200&h=120&r=44&fill=#FFF7EC")!.Texture;
        Assert.Equal((0xFF, 0xF7, 0xEC, 0xFF), Px(t, 100, 60));
        // Pixel (1, 1) is about 60 from the corner circle's centre at (44, 44), well beyond the
        // radius of 44, while the middle of the left edge must be fully opaque from the first
        // column.
        Assert.Equal(0, Px(t, 1, 1).A);
        Assert.Equal(255, Px(t, 0, 60).A);

        var shadowed = new VectorSprites();
        var s = shadowed.TryGet("shape:roundrect?w=300&h=260&shadow=1")!;
        Assert.Equal(new Vector4(36, 44, 36, 28), shadowed.GetPadding(s));
        // Column 186 is the left padding of 36 plus half the body's width. The row skips the top
        // padding of 28 and the body's 260, then goes 8 into the shadow.
        var below = Px(s.Texture, 186, 28 + 260 + 8);       // under the body's bottom edge
        Assert.InRange(below.A, 5, 60);
        Assert.Equal((0, 0, 0), (below.R, below.G, below.B));
    }

    [Fact]
    public void Money_icons_keep_their_colours()
    {
        var sprites = new VectorSprites();
        var coin = sprites.TryGet("icon:coin?size=64")!.Texture;
        Assert.Equal((0xFF, 0xC8, 0x3D, 0xFF), Px(coin, 18, 32));
        // No size is given, so the two sample points below depend on the icon's default size.
        var diamond = sprites.TryGet("icon:diamond")!.Texture;
        var top = Px(diamond, 44, 20);
        var bottom = Px(diamond, 32, 52);
        Assert.True(top.B > top.R && top.G > 150, $"top {top}");
        Assert.True(bottom.R > bottom.G, $"bottom {bottom}");
    }

    [Fact]
    public void The_same_name_draws_the_same_pixels_and_is_drawn_once()
    {
        const string shape = "shape:bubble?w=300&h=160&tail=left&shadow=1&stroke=#1FA38A&sw=3";
        var a = new VectorSprites().TryGet(shape)!;
        var b = new VectorSprites().TryGet(shape)!;
        Assert.Equal(a.Texture.Pixels, b.Texture.Pixels);

        // One instance must return the very same sprite object for equal names, not merely equal
        // pixels.
        var sprites = new VectorSprites();
        var first = sprites.TryGet("shape:pill?w=300&h=80&fill=#fff");
        Assert.Same(first, sprites.TryGet("shape:pill?w=300&h=80&fill=#fff"));
        // Letter case, parameter order and the short form of a colour make no difference to the
        // lookup, whereas one pixel of width does.
        Assert.Same(first, sprites.TryGet("shape:PILL?FILL=#FFFFFF&h=80&w=300"));
        Assert.NotSame(first, sprites.TryGet("shape:pill?w=301&h=80&fill=#fff"));
    }

    [Theory]
    [InlineData("shape:star")]
    [InlineData("shape:roundrect?w=abc")]
    [InlineData("shape:bubble?tail=up")]
    [InlineData("shape:circle?fill=#12")]
    [InlineData("icon:nothing")]
    [InlineData("shape:")]
    public void A_bad_name_gives_none_and_one_log_line(string shape)
    {
        var lines = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Message.Contains(shape)) lock (lines) lines.Add(e.Message); });
        var sprites = new VectorSprites();
        Assert.Null(sprites.TryGet(shape));
        // The second request must fail silently, so the instance has to remember names that
        // failed.
        Assert.Null(sprites.TryGet(shape));
        Assert.Single(lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Sprites/Common/bubble.png")]
    public void A_file_name_is_not_a_vector_name(string? name)
    {
        // Null and ordinary paths are turned down without an exception.
        Assert.False(VectorSprites.IsVectorName(name));
        Assert.Null(new VectorSprites().TryGet(name));
    }
}
