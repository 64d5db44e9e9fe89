using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Text;

namespace Orvo.Engine.Rendering;

/// <summary>
/// What a frame draws, in order, in canvas units (y up). UI components fill it; the window backend
/// turns it into GPU calls; headless, it is built and inspected but not drawn.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new();

    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>The canvas size in reference units, and the pixels one unit takes.</summary>
    public Vector2 CanvasSize { get; set; }
    public float PixelsPerUnit { get; set; } = 1f;

    public void Clear() => commands.Clear();

    /// <summary>A textured quad; corners are bottom-left, top-left, top-right, bottom-right; uv in 0..1 with v down.</summary>
    public void Quad(Texture2D? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Rect uv, Color color) =>
        commands.Add(new DrawCommand { Kind = DrawKind.Quad, Texture = texture, P0 = bl, P1 = tl, P2 = tr, P3 = br, Uv = uv, Color = color });

    /// <summary>Laid-out text placed by a transform from layout space (origin top-left of the box, y up) to canvas space.</summary>
    public void Text(TextLayoutResult layout, Matrix3x2 transform, Color color) =>
        commands.Add(new DrawCommand { Kind = DrawKind.Text, Layout = layout, Transform = transform, Color = color });

    /// <summary>Clips what follows to a canvas rectangle (intersected with any enclosing clip).</summary>
    public void PushClip(Rect rect) => commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = rect });

    public void PopClip() => commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
}

public enum DrawKind { Quad, Text, PushClip, PopClip }

public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture;
    public Vector2 P0, P1, P2, P3;
    public Rect Uv;
    public Color Color;
    public TextLayoutResult? Layout;
    public Matrix3x2 Transform;
    public Rect Clip;
}
