using System.Numerics;

namespace Orvo.Engine;

/// <summary>
/// The rectangle every element has. Units are the canvas's reference units, y up. The rectangle is
/// placed by anchors (fractions of the parent's rectangle), a pivot, an anchored position and a
/// size delta; scale and rotation (degrees about z) apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector3 localScale = Vector3.One;
    private float rotation;
    private float positionZ;

    private bool dirty = true;
    private Rect rect;
    private Vector2 localPos2;
    private Matrix3x2 localToWorld = Matrix3x2.Identity;

    /// <summary>Bumped whenever this rectangle may have moved (itself or an ancestor changed); caches compare it.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; MarkDirty(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; MarkDirty(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; MarkDirty(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; MarkDirty(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; MarkDirty(); } } }
    public Vector3 LocalScale { get => localScale; set { if (localScale != value) { localScale = value; MarkDirty(); } } }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => rotation; set { if (rotation != value) { rotation = value; MarkDirty(); } } }

    public Vector3 LocalEulerAngles { get => new(0, 0, rotation); set => LocalRotation = value.Z; }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; MarkDirty(); }

    /// <summary>Anchors that stretch over the whole parent, with zero offsets.</summary>
    public void StretchFull()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        MarkDirty();
    }

    /// <summary>The rectangle in this element's own space (origin at the pivot).</summary>
    public Rect Rect { get { Refresh(); return rect; } }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get { Refresh(); return new Vector3(localPos2, positionZ); }
        set
        {
            Refresh();
            var delta = new Vector2(value.X, value.Y) - localPos2;
            positionZ = value.Z;
            AnchoredPosition = anchoredPosition + delta;
        }
    }

    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            MarkDirty();
        }
    }

    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            MarkDirty();
        }
    }

    /// <summary>Makes the size along one axis <paramref name="size"/>, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var i = (int)axis;
        var s = sizeDelta;
        if (i == 0) s.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = s;
    }

    public Vector2 Size
    {
        get => Rect.Size;
        set { SetSizeWithCurrentAnchors(Axis.Horizontal, value.X); SetSizeWithCurrentAnchors(Axis.Vertical, value.Y); }
    }

    /// <summary>From this element's space to world (root canvas) space.</summary>
    public Matrix3x2 LocalToWorld { get { Refresh(); return localToWorld; } }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>The pivot in world space.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            var parentInv = Element.Parent is { } p && Matrix3x2.Invert(p.Transform.LocalToWorld, out var pi) ? pi : Matrix3x2.Identity;
            var local = Vector2.Transform(value, parentInv);
            LocalPosition = new Vector3(local, positionZ);
        }
    }

    /// <summary>The product of the scales up to the root (negative when mirrored an odd number of times).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            for (var p = Element.Parent; p is not null; p = p.Parent)
                s *= new Vector2(p.Transform.localScale.X, p.Transform.localScale.Y);
            return s;
        }
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a world point falls inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = Vector2.Transform(world, WorldToLocal);
        return Rect.Contains(local);
    }

    public Vector2 WorldToLocalPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);
    public Vector2 LocalToWorldPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    private Rect ParentRect => Element?.Parent?.Transform.Rect ?? default;

    internal void MarkDirty()
    {
        Version++;
        if (dirty) return;
        dirty = true;
        if (Element is null) return;
        // By index: a foreach over the read-only list would allocate an enumerator on every move of a parent.
        var children = Element.Children;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var parentT = Element?.Parent?.Transform;
        var pr = parentT?.Rect ?? default;
        var size = pr.Size * (anchorMax - anchorMin) + sizeDelta;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var aMin = pr.Min + pr.Size * anchorMin;
        var aMax = pr.Min + pr.Size * anchorMax;
        localPos2 = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(rotation * Mathx.Deg2Rad)
                    * Matrix3x2.CreateTranslation(localPos2);
        localToWorld = parentT is null ? local : local * parentT.LocalToWorld;
        dirty = false;
    }

    internal void CopyFrom(RectTransform o)
    {
        anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
        anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta;
        localScale = o.localScale; rotation = o.rotation; positionZ = o.positionZ;
        dirty = true;
    }

    /// <summary>
    /// After a re-parent, keeps the rectangle where it was in the world: the pivot's position, and the
    /// rotation and scale relative to the new parent. A skew (rotation under non-uniform scale) cannot
    /// be kept by scale and rotation alone; it is dropped.
    /// </summary>
    internal void KeepWorld(Matrix3x2 world)
    {
        dirty = true;
        var parentWorld = Element.Parent?.Transform.LocalToWorld ?? Matrix3x2.Identity;
        if (Matrix3x2.Invert(parentWorld, out var parentInv))
        {
            var m = world * parentInv;
            var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            if (sx > 1e-6f)
            {
                // Keep the sign of the x scale the element had, so a mirrored element stays mirrored in x
                // rather than turning into a rotation by 180° with a mirrored y.
                if (localScale.X < 0) sx = -sx;
                var angle = MathF.Atan2(m.M12 / sx, m.M11 / sx) * Mathx.Rad2Deg;
                var sy = (m.M11 * m.M22 - m.M12 * m.M21) / sx;
                var turn = (angle - rotation) % 360f;
                if (turn > 180f) turn -= 360f; else if (turn < -180f) turn += 360f;
                if (MathF.Abs(turn) > 1e-3f) rotation = angle;
                localScale = new Vector3(Near(sx, localScale.X, 1e-5f) ? localScale.X : sx,
                                         Near(sy, localScale.Y, 1e-5f) ? localScale.Y : sy, localScale.Z);
            }
        }
        Position = Vector2.Transform(Vector2.Zero, world);

        static bool Near(float a, float b, float eps) => MathF.Abs(a - b) <= eps * MathF.Max(1, MathF.Abs(b));
    }
}

public enum Axis { Horizontal = 0, Vertical = 1 }
