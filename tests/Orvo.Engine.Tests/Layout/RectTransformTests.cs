/*
 * Checks how RectTransform turns anchors, pivot, offsets, scale and rotation into world positions,
 * and back again when a world or local value is set. Cases builds small trees by name, and
 * Expected holds the world rectangle for each name; World_rect joins the two. Other tests reuse
 * the same cases to look at corner order and at the stored fields, which a bounding rectangle
 * cannot show. The last test changes ancestors after a child has been read, so stale cached
 * positions would be noticed.
 */
using System.Numerics;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Layout;

/// <summary>
/// Rectangle maths against values worked out by hand. The root is 1000 × 2000 with its pivot at the
/// bottom-left, so world coordinates run 0..1000 across and 0..2000 up.
/// </summary>
public class RectTransformTests
{
    private static Element Root()
    {
        // The host comes before the first element. The instance is dropped, so only what its
        // constructor sets up counts.
        _ = new HeadlessHost();
        var root = new Element("canvas");
        root.Transform.Pivot = Vector2.Zero;
        root.Transform.SizeDelta = new Vector2(1000, 2000);
        return root;
    }

    /// <summary>
    /// Writes the raw fields. The size is the anchor span times the parent's size plus the size
    /// delta, and the position places the pivot relative to the anchors. For the case stretched
    /// across, the width is 1000 - 10 = 990 and the pivot is at 500 + 5 = 505, so the left edge is
    /// 505 - 495 = 10.
    /// </summary>
    private static RectTransform Child(Element parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var t = new Element("child", parent).Transform;
        t.AnchorMin = aMin; t.AnchorMax = aMax; t.Pivot = pivot;
        t.AnchoredPosition = pos; t.SizeDelta = size;
        return t;
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Each case builds a tree under the root and returns the rectangle to measure.</summary>
    private static readonly Dictionary<string, Func<Element, RectTransform>> Cases = new()
    {
        ["centred"] = r => Child(r, Half, Half, Half, Vector2.Zero, new(200, 100)),
        ["bottom-left anchor and pivot"] = r => Child(r, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50)),
        ["top-right anchor and pivot"] = r => Child(r, Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50)),
        ["stretch with inset"] = r => Child(r, Vector2.Zero, Vector2.One, Half, Vector2.Zero, new(-20, -40)),
        ["stretch across, pivot at bottom"] = r => Child(r, new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(5, 100), new(-10, 300)),
        ["stretch over the middle, pivot top-left"] = r => Child(r, new(0.25f, 0.25f), new(0.75f, 0.75f), new(0, 1), Vector2.Zero, Vector2.Zero),
        ["nested scale"] = r =>
        {
            // The parent's scale affects both offset and size: the child's centre lies at 500 + 50
            // × 2 = 600 and its width is 200, so it starts at 500.
            var p = Child(r, Half, Half, Half, Vector2.Zero, new(200, 200));
            p.LocalScale = new Vector3(2, 2, 1);
            return Child(p.Element, Half, Half, Half, new(50, 0), new(100, 100));
        },
        ["mirrored in x"] = r =>
        {
            // The pivot stays at (500, 1000) and the width runs to the left of it, from 500 down
            // to 400.
            var t = Child(r, Half, Half, Vector2.Zero, Vector2.Zero, new(100, 50));
            t.LocalScale = new Vector3(-1, 1, 1);
            return t;
        },
        ["rotated 90°"] = r =>
        {
            // A quarter turn anticlockwise about the bottom-left pivot sends (x, y) to (-y, x), so
            // 100 × 50 covers 450 to 500 across and 1000 to 1100 up.
            var t = Child(r, Half, Half, Vector2.Zero, Vector2.Zero, new(100, 50));
            t.LocalRotation = 90;
            return t;
        },
        ["size set with stretched anchors"] = r =>
        {
            var t = Child(r, Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero);
            // The size asked for is the final one, so the parent's stretch is taken off: 300 -
            // 1000 = -700 and 100 - 2000 = -1900.
            t.SetSizeWithCurrentAnchors(Axis.Horizontal, 300);
            t.SetSizeWithCurrentAnchors(Axis.Vertical, 100);
            return t;
        },
        ["offsets set, centre pivot"] = r =>
        {
            var t = Child(r, Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero);
            // Edges end up at 10 and 970 across, 20 and 1960 up. The size delta is the difference
            // of the offsets, (-40, -60), and the centred pivot puts the anchored position at 10 -
            // 20 = -10 and 20 - 30 = -10.
            t.OffsetMin = new(10, 20); t.OffsetMax = new(-30, -40);
            return t;
        },
        ["offsets set, top-left pivot"] = r =>
        {
            var t = Child(r, Vector2.Zero, Vector2.One, new(0, 1), Vector2.Zero, Vector2.Zero);
            // Sets the offsets in the opposite order to the case above. Setting one must leave the
            // other where it was, whatever the pivot.
            t.OffsetMax = new(-30, -40); t.OffsetMin = new(10, 20);
            return t;
        },
        ["local position set under top-right anchors"] = r =>
        {
            var t = Child(r, Vector2.One, Vector2.One, Half, Vector2.Zero, new(100, 100));
            // Local position counts from the parent's pivot, here the root's bottom-left, not from
            // the anchors. The anchored position becomes 100 - 1000 = -900 and 200 - 2000 = -1800.
            t.LocalPosition = new Vector3(100, 200, 5);
            return t;
        },
        ["world position set under a scaled, rotated parent"] = r =>
        {
            var p = Child(r, Half, Half, Half, Vector2.Zero, new(200, 200));
            p.LocalScale = new Vector3(2, 2, 1);
            p.LocalRotation = 90;
            var t = Child(p.Element, Half, Half, Half, Vector2.Zero, new(10, 20));
            // The target is (100, 0) from the parent's centre. Turning that back by 90° gives (0,
            // -100), and dividing by the scale gives an anchored position of (0, -50).
            t.Position = new Vector2(600, 1000);
            return t;
        },
        ["re-parented out of a scaled parent, world kept"] = r =>
        {
            var p = Child(r, Half, Half, Half, Vector2.Zero, new(200, 200));
            p.LocalScale = new Vector3(2, 2, 1);
            var t = Child(p.Element, Half, Half, Half, new(50, 0), new(100, 100));
            // Leaving the doubled parent while keeping the world rectangle means the child must
            // take on a scale of 2 itself.
            t.Element.SetParent(r, worldPositionStays: true);
            return t;
        },
        ["re-parented out of a scaled parent, local kept"] = r =>
        {
            var p = Child(r, Half, Half, Half, Vector2.Zero, new(200, 200));
            p.LocalScale = new Vector3(2, 2, 1);
            var t = Child(p.Element, Half, Half, Half, new(50, 0), new(100, 100));
            // The fields stay as they are and are read against the root: the centre moves to 500 +
            // 50 = 550 and the size falls back to 100.
            t.Element.SetParent(r, worldPositionStays: false);
            return t;
        },
        ["re-parented under a rotated, mirrored parent, world kept"] = r =>
        {
            var p = Child(r, Vector2.Zero, Vector2.Zero, Half, new(300, 300), new(200, 200));
            p.LocalRotation = 90;
            p.LocalScale = new Vector3(-1, 1, 1);
            var t = Child(r, Half, Half, Vector2.Zero, Vector2.Zero, new(100, 50));
            // Turn and mirror must be cancelled by the child's own rotation and scale, so that its
            // corners stay where they were.
            t.Element.SetParent(p.Element, worldPositionStays: true);
            return t;
        },
    };

    /// <summary>
    /// Each row is a key of Cases, then x, y, width and height. A name without a matching case
    /// makes the lookup throw.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Expected => new()
    {
        { "centred", 400, 950, 200, 100 },
        { "bottom-left anchor and pivot", 10, 20, 100, 50 },
        { "top-right anchor and pivot", 890, 1930, 100, 50 },
        { "stretch with inset", 10, 20, 980, 1960 },
        { "stretch across, pivot at bottom", 10, 1100, 990, 300 },
        { "stretch over the middle, pivot top-left", 250, 500, 500, 1000 },
        { "nested scale", 500, 900, 200, 200 },
        { "mirrored in x", 400, 1000, 100, 50 },
        { "rotated 90°", 450, 1000, 50, 100 },
        { "size set with stretched anchors", 350, 950, 300, 100 },
        { "offsets set, centre pivot", 10, 20, 960, 1940 },
        { "offsets set, top-left pivot", 10, 20, 960, 1940 },
        { "local position set under top-right anchors", 50, 150, 100, 100 },
        { "world position set under a scaled, rotated parent", 580, 990, 40, 20 },
        { "re-parented out of a scaled parent, world kept", 500, 900, 200, 200 },
        { "re-parented out of a scaled parent, local kept", 500, 950, 100, 100 },
        { "re-parented under a rotated, mirrored parent, world kept", 500, 1000, 100, 50 },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void World_rect(string name, float x, float y, float w, float h)
    {
        var t = Cases[name](Root());
        // WorldRect is the upright box around the corners, which is why the turned 100 × 50
        // rectangle is listed as 50 × 100.
        var r = t.WorldRect;
        Assert.True(Close(r.X, x) && Close(r.Y, y) && Close(r.Width, w) && Close(r.Height, h),
            $"{name}: expected (x:{x}, y:{y}, w:{w}, h:{h}), got {r}");
    }

    [Fact]
    public void Mirroring_swaps_the_corners_and_rotation_turns_them()
    {
        // Corners follow the rectangle's own order: bottom-left, top-left, top-right,
        // bottom-right. Mirroring therefore puts the first corner on the right in world space.
        Span<Vector2> c = stackalloc Vector2[4];
        var root = Root();
        Cases["mirrored in x"](root).GetWorldCorners(c);
        AssertCorners(c, new(500, 1000), new(500, 1050), new(400, 1050), new(400, 1000));

        var rotated = Cases["rotated 90°"](root);
        rotated.GetWorldCorners(c);
        AssertCorners(c, new(500, 1000), new(450, 1000), new(450, 1100), new(500, 1100));
        Assert.True(rotated.ContainsWorldPoint(new(470, 1050)));
        Assert.False(rotated.ContainsWorldPoint(new(520, 1020)));   // inside the unrotated rectangle only
    }

    [Fact]
    public void Setters_leave_the_fields_a_phone_engine_would()
    {
        var root = Root();
        var centre = Cases["offsets set, centre pivot"](root);
        Assert.Equal(new Vector2(-40, -60), centre.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), centre.AnchoredPosition);
        var topLeft = Cases["offsets set, top-left pivot"](root);
        // With a top-left pivot the anchored position takes x from the lower offset and y from the
        // upper one.
        Assert.Equal(new Vector2(10, -40), topLeft.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), topLeft.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), topLeft.OffsetMax);

        Assert.Equal(new Vector2(-700, -1900), Cases["size set with stretched anchors"](root).SizeDelta);

        var moved = Cases["local position set under top-right anchors"](root);
        Assert.Equal(new Vector2(-900, -1800), moved.AnchoredPosition);
        Assert.Equal(5, moved.LocalPosition.Z);

        var placed = Cases["world position set under a scaled, rotated parent"](root);
        AssertClose(new Vector2(0, -50), placed.AnchoredPosition);
        AssertClose(new Vector2(600, 1000), placed.Position);

        var kept = Cases["re-parented out of a scaled parent, world kept"](root);
        Assert.Equal(new Vector3(2, 2, 1), kept.LocalScale);
        Assert.Equal(new Vector2(2, 2), kept.LossyScale);

        var under = Cases["re-parented under a rotated, mirrored parent, world kept"](root);
        // The mirror may end up on either axis, depending on how the rotation is split off, so
        // only the sign of the product is fixed.
        Assert.True(Close(under.LocalScale.X * under.LocalScale.Y, -1), $"one axis mirrored, got {under.LocalScale}");
        Span<Vector2> c = stackalloc Vector2[4];
        under.GetWorldCorners(c);   // the world corners are those it had as a root child, unmirrored and upright
        AssertCorners(c, new(500, 1000), new(500, 1050), new(600, 1050), new(600, 1000));
    }

    [Fact]
    public void A_child_follows_when_an_ancestor_moves()
    {
        var root = Root();
        var parent = Child(root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100));
        var child = Child(parent.Element, Vector2.One, Vector2.One, Vector2.Zero, Vector2.Zero, new(10, 10));
        // The child's pivot sits on the parent's top-right corner, so its position tracks the
        // parent's size directly.
        Assert.Equal(new Vector2(100, 100), child.Position);
        root.Transform.AnchoredPosition = new(1, 1);
        parent.SizeDelta = new(200, 50);
        Assert.Equal(new Vector2(201, 51), child.Position);
        // Read after Position, so the change below comes from the parent's new scale alone. The
        // corner is then 1 + 200 × 0.5 = 101 across and 1 + 50 × 0.5 = 26 up.
        var version = child.Version;
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.NotEqual(version, child.Version);
        Assert.Equal(new Vector2(101, 26), child.Position);
    }

    /// <summary>
    /// Allows a hundredth of a unit, as rotations bring in small floating-point errors.
    /// </summary>
    private static bool Close(float a, float b) => MathF.Abs(a - b) < 1e-2f;

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Close(expected.X, actual.X) && Close(expected.Y, actual.Y), $"expected {expected}, got {actual}");

    private static void AssertCorners(ReadOnlySpan<Vector2> c, params Vector2[] expected)
    {
        for (var i = 0; i < 4; i++) AssertClose(expected[i], c[i]);
    }
}
