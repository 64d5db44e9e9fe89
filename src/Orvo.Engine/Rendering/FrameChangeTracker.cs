using Orvo.Engine.Graphics;

namespace Orvo.Engine.Rendering;

/// <summary>
/// Tells whether a frame would put the same picture on the screen as the last one presented: the
/// same commands (texture and layout objects compared by identity) and canvas, and no texture changed in place since. A window that sees no change presents
/// nothing and spends no GPU or CPU on drawing; anything that moves, types or fades changes its
/// commands and is drawn.
/// </summary>
public sealed class FrameChangeTracker
{
    private readonly Func<long> textureChanges;
    private DrawCommand[] last = [];
    private int[] lastVersions = [];
    private int lastCount = -1;
    private long lastTextureChanges = -1;
    private (System.Numerics.Vector2, float) lastCanvas;

    /// <param name="textureChanges">the count of in-place texture changes (glyph atlases too); all textures' by default</param>
    public FrameChangeTracker(Func<long>? textureChanges = null) => this.textureChanges = textureChanges ?? (() => Texture2D.Changes);

    /// <summary>Forces the next frame to be drawn (after a resize, an expose, a screenshot).</summary>
    public void Invalidate() => lastCount = -1;

    /// <summary>True when <paramref name="list"/> differs from the last frame given here (and remembers it).</summary>
    public bool Changed(DrawList? list)
    {
        var commands = list?.Commands ?? [];
        var canvas = (list?.CanvasSize ?? default, list?.PixelsPerUnit ?? 0f);
        var textures = textureChanges();
        var same = lastCount == commands.Count && textures == lastTextureChanges && canvas == lastCanvas;
        // Motion alone: the same things drawn, only placed, clipped or tinted differently.
        var motion = same;
        for (var i = 0; same && i < commands.Count; i++)
        {
            same = SameCommand(commands[i], last[i]) && (commands[i].Texture?.Version ?? 0) == lastVersions[i];
            if (!same) motion = SameThings(commands, i);
        }
        if (same) return false;
        MotionOnly = motion;
        if (last.Length < commands.Count)
        {
            last = new DrawCommand[Math.Max(commands.Count, last.Length * 2)];
            lastVersions = new int[last.Length];
        }
        for (var i = 0; i < commands.Count; i++)
        {
            last[i] = commands[i];
            lastVersions[i] = commands[i].Texture?.Version ?? 0;
        }
        // Drop the references past the end, so old textures and layouts can go.
        Array.Clear(last, commands.Count, last.Length - commands.Count);
        lastCount = commands.Count;
        lastTextureChanges = textures;
        lastCanvas = canvas;
        return true;
    }

    /// <summary>
    /// Whether the last change <see cref="Changed"/> reported only moved, clipped or tinted what was drawn
    /// before (rain falling, dots pulsing), with nothing added, removed, retextured or retyped.
    /// </summary>
    public bool MotionOnly { get; private set; }

    private bool SameThings(IReadOnlyList<DrawCommand> commands, int from)
    {
        for (var i = from; i < commands.Count; i++)
        {
            var (a, b) = (commands[i], last[i]);
            if (a.Kind != b.Kind || !ReferenceEquals(a.Texture, b.Texture) || !ReferenceEquals(a.Layout, b.Layout)
                || (a.Texture?.Version ?? 0) != lastVersions[i]) return false;
        }
        return true;
    }

    private static bool SameCommand(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Layout, b.Layout)
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3
        && a.Uv == b.Uv && a.Color == b.Color && a.Transform == b.Transform && a.Clip == b.Clip;
}
