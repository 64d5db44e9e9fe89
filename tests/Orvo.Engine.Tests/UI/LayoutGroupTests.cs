/*
 * Checks where layout groups place their children and how large they make them, together with
 * LayoutElement wishes and a ContentSizeFitter. A test builds a parent, fills it with Child or
 * labels, sets the group's options and steps the host, because the layout is done during the step.
 * Results are then read through LocalRect or the transform's size, and any later change needs
 * another step before it is read.
 */
using System.Numerics;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The size is a starting value. Tests pass 0 where the group is meant to decide, and real
    /// numbers where the child should keep its own size.
    /// </summary>
    private static Element Child(UIScene s, Element parent, string name, float w, float h)
    {
        var e = s.Box(name, 0, 0, w, h, parent);
        e.AddComponent<Image>();
        return e;
    }

    private static Rect LocalRect(Element e)
    {
        // The child's rectangle in its parent's space, measured from the parent's bottom-left corner.
        var parent = e.Parent!.Transform;
        var corners = new Vector2[4];
        // Corner 0 is the bottom left and corner 2 the top right. Going through world space makes
        // the result independent of the child's anchors and pivot, and subtracting the parent's
        // Rect.Min moves the origin from the parent's pivot to its corner.
        e.Transform.GetWorldCorners(corners);
        var min = parent.WorldToLocalPoint(corners[0]) - parent.Rect.Min;
        var max = parent.WorldToLocalPoint(corners[2]) - parent.Rect.Min;
        // Rounding to two decimals lets the tests compare rectangles with plain equality.
        return Rect.MinMax(MathF.Round(min.X, 2), MathF.Round(min.Y, 2), MathF.Round(max.X, 2), MathF.Round(max.Y, 2));
    }

    /// <summary>
    /// The free area is x 10 to 480, y 40 to 470. Upper left: the first child's top is at 470, so
    /// its y is 420, and the second's is 420 - 15 - 80 = 325. Middle: the stack is 50 + 15 + 80 =
    /// 145 high, leaving 285; half of that, 142.5, puts the first top at 327.5 and its y at 277.5.
    /// Lower right: the second child rests on 40, the first on 40 + 80 + 15 = 135.
    /// </summary>
    public static TheoryData<TextAnchor, Rect, Rect> VerticalCases => new()
    {
        // 500×500 group, padding l10 r20 t30 b40, spacing 15; children 100×50 and 200×80 keep their sizes.
        { TextAnchor.UpperLeft, new Rect(10, 420, 100, 50), new Rect(10, 325, 200, 80) },
        { TextAnchor.MiddleCenter, new Rect(195, 277.5f, 100, 50), new Rect(145, 182.5f, 200, 80) },
        { TextAnchor.LowerRight, new Rect(380, 135, 100, 50), new Rect(280, 40, 200, 80) },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void Vertical_group_stacks_children_inside_padding_with_spacing_and_alignment(TextAnchor alignment, Rect first, Rect second)
    {
        var s = new UIScene();
        var panel = s.Box("panel", 0, 0, 500, 500);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 15;
        group.ChildAlignment = alignment;
        // With control and expansion both off, the group moves the children but leaves their sizes
        // alone.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var a = Child(s, panel, "a", 100, 50);
        var b = Child(s, panel, "b", 200, 80);
        s.Host.Step();

        Assert.Equal(first, LocalRect(a));
        Assert.Equal(second, LocalRect(b));
    }

    [Fact]
    public void Horizontal_group_sizes_children_from_preferred_and_shares_the_rest_by_flexibility()
    {
        var s = new UIScene();
        var row = s.Box("row", 0, 0, 600, 100);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 0, 0);
        group.Spacing = 20;
        // Turned off so that spare width goes by FlexibleWidth alone and the icon stays at 80. The
        // height options keep their defaults, under which the children fill the row's 100.
        group.ChildForceExpandWidth = false;
        var fixedIcon = Child(s, row, "icon", 0, 0);
        var icon = fixedIcon.AddComponent<LayoutElement>();
        icon.PreferredWidth = 80;
        var grow = Child(s, row, "grow", 0, 0).AddComponent<LayoutElement>();
        grow.PreferredWidth = 100;
        grow.FlexibleWidth = 1;
        var grow2 = Child(s, row, "grow2", 0, 0).AddComponent<LayoutElement>();
        grow2.PreferredWidth = 100;
        grow2.FlexibleWidth = 3;
        var hidden = Child(s, row, "hidden", 50, 50);
        // Neither this child nor the ignored one takes up width or a gap, so three children share
        // two gaps of 20.
        hidden.SetActive(false);
        var ignored = Child(s, row, "ignored", 50, 50);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        s.Host.Step();

        // 600 - 20 padding - 40 spacing = 540; preferred 280; 260 left shared 1:3.
        Assert.Equal(new Rect(10, 0, 80, 100), LocalRect(fixedIcon));
        // One share is 260 / 4 = 65. This child is 100 + 65 = 165 wide from 10 + 80 + 20 = 110;
        // the next is 100 + 195 = 295 wide from 110 + 165 + 20 = 295 and ends at 590, the right
        // padding.
        Assert.Equal(new Rect(110, 0, 165, 100), LocalRect(grow.Element));
        Assert.Equal(new Rect(295, 0, 295, 100), LocalRect(grow2.Element));
        Assert.Equal(new Rect(0, 0, 50, 50), LocalRect(ignored));
    }

    [Fact]
    public void A_fitted_column_of_labels_grows_with_its_text_on_the_next_frame()
    {
        var s = new UIScene();
        var column = s.Box("column", 0, 0, 400, 10);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(20);
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;
        // Takes the column's height from what its content prefers, so the starting height of 10 is
        // replaced.
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = s.Box("title", 0, 0, 10, 10, column).AddComponent<TextLabel>();
        title.Text = "Title";
        var body = s.Box("body", 0, 0, 10, 10, column).AddComponent<TextLabel>();
        body.Text = "short";
        // One step has to settle both directions, widths first, since the height of wrapped text
        // depends on its width of 400 - 40 = 360.
        s.Host.Step();

        Assert.Equal(360, body.Transform.Width, 2); // widths are controlled: the column minus its padding
        var expected = 20 + title.GetPreferredHeight(360) + 10 + body.GetPreferredHeight(360) + 20;
        Assert.Equal(expected, column.Transform.Height, 2);

        var before = column.Transform.Height;
        body.Text = string.Join(" ", Enumerable.Repeat("many words wrap here", 8));
        // Nothing but the text has changed, so the label itself must cause the new layout.
        s.Host.Step();
        Assert.True(column.Transform.Height > before + title.GetPreferredHeight(360));
        Assert.Equal(20 + title.GetPreferredHeight(360) + 10 + body.GetPreferredHeight(360) + 20, column.Transform.Height, 2);
    }

    [Fact]
    public void Layout_reruns_when_a_child_is_added_or_the_group_resized_and_not_otherwise()
    {
        var s = new UIScene();
        var panel = s.Box("panel", 0, 0, 300, 600);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var a = Child(s, panel, "a", 0, 0);
        a.AddComponent<LayoutElement>().PreferredHeight = 100;
        s.Host.Step();
        // An unchanged version after three idle steps shows that the group did not write to the
        // child again.
        var version = a.Transform.Version;
        s.Host.Step(3);
        Assert.Equal(version, a.Transform.Version);

        var b = Child(s, panel, "b", 0, 0);
        b.AddComponent<LayoutElement>().PreferredHeight = 50;
        s.Host.Step();
        // The first child takes the top 100 of 600, so this one spans 450 to 500, at the panel's
        // full width.
        Assert.Equal(new Rect(0, 450, 300, 50), LocalRect(b));

        panel.Transform.SizeDelta = new Vector2(200, 600);
        s.Host.Step();
        Assert.Equal(200, b.Transform.Width, 2);
    }
}
