using System.Numerics;

namespace Orvo.Engine.UI;

/// <summary>
/// The root of a UI tree. It sizes its element to the screen in reference units: the height is
/// always <see cref="ReferenceHeight"/> (scale = screen height in pixels / 2688) and the width
/// follows the screen's proportions. World space of the tree is canvas units, origin at the
/// bottom-left of the screen, y up. A canvas below another canvas draws as part of it.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1242f;
    public const float ReferenceHeight = 2688f;

    public static Vector2 ReferenceResolution => new(ReferenceWidth, ReferenceHeight);

    private int sortOrder;
    private int fittedWidth = -1, fittedHeight = -1;

    /// <summary>Canvases draw in ascending order (the host's screens above the reader); ties keep the order they were enabled in.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (IsActiveAndEnabled) UISystem.Of(Loop).SortCanvases();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in units.</summary>
    public Vector2 Size => Transform.Size;

    protected internal override void OnEnable()
    {
        FitToScreen();
        UISystem.Of(Loop).Register(this);
    }

    protected internal override void OnDisable() => UISystem.Of(Loop).Unregister(this);

    /// <summary>Resizes the canvas when the screen changed since the last call; cheap when it did not.</summary>
    public void FitToScreen()
    {
        var screen = Loop.Screen;
        if (screen.Width == fittedWidth && screen.Height == fittedHeight) return;
        fittedWidth = screen.Width;
        fittedHeight = screen.Height;
        ScaleFactor = screen.Height / ReferenceHeight;
        // A canvas inside another one is part of that one's tree and keeps the rectangle it was given.
        if (UIRenderer.IsNested(this)) return;
        var size = new Vector2(screen.Width / ScaleFactor, ReferenceHeight);
        var t = Transform;
        t.SetAnchors(Vector2.Zero, Vector2.Zero);
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.LocalScale = Vector3.One;
        t.LocalRotation = 0;
        t.SizeDelta = size;
        t.AnchoredPosition = size / 2f;
        UISystem.Of(Loop).MarkLayoutDirty();
    }

    /// <summary>A screen pixel (y down) as a canvas point (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPixel) =>
        new(screenPixel.X / ScaleFactor, (Loop.Screen.Height - screenPixel.Y) / ScaleFactor);

    /// <summary>A canvas point (y up) as a screen pixel (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) =>
        new(canvasPoint.X * ScaleFactor, Loop.Screen.Height - canvasPoint.Y * ScaleFactor);

    /// <summary>The part of the canvas a notch or status bar does not cover, in canvas units.</summary>
    public Rect SafeArea
    {
        get
        {
            var s = Loop.Screen.SafeArea;
            return new Rect(s.X / ScaleFactor, s.Y / ScaleFactor, s.Width / ScaleFactor, s.Height / ScaleFactor);
        }
    }
}
