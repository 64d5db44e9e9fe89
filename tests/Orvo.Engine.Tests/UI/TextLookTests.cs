/*
 * Checks that a TextLook on one element changes how the labels and surfaces below it look without
 * changing what is set on them. The first test scales text and moves labels in and out of the
 * stage. The second draws the same scene with and without high contrast and compares the colours
 * command by command, so it relies on the commands coming in the order the elements were made.
 */
using Orvo.Engine.Graphics;
using Orvo.Engine.Rendering;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class TextLookTests
{
    private static TextLabel Label(UIScene s, string name, Element parent)
    {
        var label = s.Box(name, 0, 0, 400, 100, parent).AddComponent<TextLabel>();
        label.Text = "Some words that wrap over more than one line of the box";
        label.FontSize = 40;
        return label;
    }

    [Fact]
    public void The_size_factor_reaches_every_label_below_and_none_outside_and_follows_a_label_that_moves()
    {
        var s = new UIScene();
        var stage = s.Box("stage", 0, 0, 1000, 1000);
        var look = stage.AddComponent<TextLook>();
        var inside = Label(s, "inside", s.Box("deep", 0, 0, 500, 500, stage));
        var outside = Label(s, "outside", s.Root);
        s.Host.Step();
        var height = inside.PreferredHeight;
        Assert.Equal(height, outside.PreferredHeight);

        // 40 * 1.3 = 52. No Step follows, so the style and the preferred height must take up the
        // new factor as soon as they are read.
        look.Scale = 1.3f;
        Assert.Equal(52f, inside.Style.Size, 3);
        Assert.True(inside.PreferredHeight > height);
        Assert.Equal(40f, outside.Style.Size);
        Assert.Equal(40f, inside.FontSize);   // the label's own size is kept

        // The two labels change places: the factor depends on the current parents, not on where a
        // label was created.
        outside.Element.SetParent(stage, false);
        Assert.Equal(52f, outside.Style.Size, 3);
        inside.Element.SetParent(s.Root, false);
        Assert.Equal(40f, inside.Style.Size);
        Assert.Equal(height, inside.PreferredHeight);
    }

    [Fact]
    public void High_contrast_draws_text_black_or_white_and_light_surfaces_opaque_while_dark_veils_and_pictures_keep_their_colour()
    {
        var s = new UIScene();
        var stage = s.Box("stage", 0, 0, 1000, 1000);
        var look = stage.AddComponent<TextLook>();
        Image Surface(string name, string? sprite, Color tint)
        {
            var image = s.ImageBox(name, 0, 0, 100, 100, stage);
            // Without a sprite name the image keeps no shape, which is the case that counts as a
            // picture.
            if (sprite is not null) image.Sprite = VectorSprites.Shared.TryGet(sprite);
            image.Color = tint;
            return image;
        }
        Surface("bubble", "shape:roundrect?r=44", new Color(1, 1, 1, 0.4f));
        Surface("voiceOver", "shape:roundrect?r=44", new Color(0.12f, 0.12f, 0.16f, 0.86f));
        // The fill is black but the tint is white, so judging by the tint alone would take this
        // veil for a light surface.
        Surface("veil", "shape:rect?fill=#000000", new Color(1, 1, 1, 0.5f));
        Surface("plate", "shape:pill?h=80", new Color(0.91f, 0.36f, 0.46f, 1f));
        Surface("picture", null, new Color(1, 1, 1, 0.4f));
        var dark = Label(s, "dark", stage);
        dark.Color = new Color(0.23f, 0.19f, 0.16f, 0.9f);
        var light = Label(s, "light", stage);
        light.Color = new Color(0.94f, 0.94f, 0.94f, 0.94f);

        s.Host.Step();
        // ToList copies the colours now; a lazy query would run after the second Step and compare
        // the contrast colours with themselves.
        var plain = s.Draw.Commands.Select(c => c.Color).ToList();
        look.HighContrast = true;
        s.Host.Step();
        var contrast = s.Draw.Commands.Select(c => c.Color).ToList();

        Assert.Equal(new Color(1, 1, 1, 0.8f), contrast[0]);                    // light surface: opaque-ish
        Assert.Equal(plain[1], contrast[1]);                                     // dark surface kept
        Assert.Equal(plain[2], contrast[2]);                                     // a black veil kept, whatever its tint
        Assert.True(contrast[3].R < plain[3].R * 0.6f && contrast[3].A == 1);   // coloured plate: darker
        Assert.Equal(plain[4], contrast[4]);                                     // a picture is not a surface
        // Text goes fully black or white but keeps its own alpha, 0.9 and 0.94.
        Assert.Equal(new Color(0, 0, 0, 0.9f), contrast[5]);
        Assert.Equal(new Color(1, 1, 1, 0.94f), contrast[6]);
        Assert.Equal(DrawKind.Text, s.Draw.Commands[5].Kind);
    }
}
