/*
 * Turns a frame's draw commands into premultiplied, clipped quads on the GPU. Draw first fixes the
 * canvas-to-pixel mapping that ToPixel reads, then walks the commands in order; pictures and
 * glyphs both end in Emit. TextureId links an engine texture to its GPU copy through
 * BackendHandle, and the renderer lists that copy in a second place so it can still be freed once
 * the texture is gone. Unload requests only queue an id, which the next Draw or Dispose frees.
 */
using System.Numerics;
using Orvo.Engine.Rendering;
using Orvo.Engine.Text;
using Raylib_cs;
using EngineColor = Orvo.Engine.Color;
using EngineTexture = Orvo.Engine.Graphics.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Orvo.Engine.Raylib;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> with raylib: textures uploaded on first use and again when
/// their version changes, quads through rlgl (canvas units y up mapped into the letterboxed area,
/// y down), text from glyph atlases, clips as intersected scissor rectangles. Textures go up
/// premultiplied and blend as such, so filtered edges never darken. Call only on the window's thread.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Counted in calls to Draw, not in time: at 60 draws a second a sweep comes every five
    /// seconds, and later when frames are skipped.
    /// </summary>
    private const int SweepEveryFrames = 300;

    private readonly GlyphAtlas atlas = new();
    /// <summary>
    /// The weak reference lets a dropped texture be collected, while the strongly held GPU record
    /// keeps the id needed to unload it afterwards.
    /// </summary>
    private readonly List<(WeakReference<EngineTexture> Texture, GpuTexture Gpu)> live = new();
    /// <summary>
    /// Guarded by a lock on the list itself.
    /// </summary>
    private readonly List<uint> unloads = new();
    /// <summary>
    /// A stack in window pixels. The bottom entry is the viewport, and each later one is already
    /// cut to the entry below it, so the top alone is the clip in force.
    /// </summary>
    private readonly List<(int X, int Y, int W, int H)> clips = new();
    /// <summary>
    /// Textures whose first upload gave no id. They are not tried again, even when their version
    /// changes, so the error is logged once and not every frame.
    /// </summary>
    private readonly HashSet<EngineTexture> failed = new(ReferenceEqualityComparer.Instance);
    private AtlasGlyph[] glyphScratch = new AtlasGlyph[256];
    /// <summary>
    /// Shared by all uploads and often longer than the data in it; its content holds only until the
    /// next call of Premultiplied.
    /// </summary>
    private byte[] uploadScratch = [];
    private Letterbox view;
    private float sx = 1, sy = 1, canvasHeight;
    private long frames;
    private bool disposed;

    public GlyphAtlas Atlas => atlas;

    /// <summary>Textures held on the GPU now.</summary>
    public int TextureCount => live.Count;

    /// <summary>Quads sent in the last frame (glyphs included).</summary>
    public int QuadsDrawn { get; private set; }

    public void Draw(DrawList list, Letterbox viewport)
    {
        if (disposed) return;
        FlushUnloads();
        if (++frames % SweepEveryFrames == 0) SweepCollected();

        view = viewport;
        var canvas = list.CanvasSize;
        // Without a canvas size, one is derived from the viewport: 1000 pixels at 2 pixels per
        // unit make 500 units, so sx comes out as 2 again. A density of zero or less counts as 1.
        if (canvas.X <= 0 || canvas.Y <= 0)
        {
            var ppu = list.PixelsPerUnit > 0 ? list.PixelsPerUnit : 1f;
            canvas = new Vector2(viewport.Width / ppu, viewport.Height / ppu);
        }
        sx = viewport.Width / canvas.X;
        sy = viewport.Height / canvas.Y;
        canvasHeight = canvas.Y;
        QuadsDrawn = 0;

        // A mirrored quad has its corners in reverse order, and culling would drop it.
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        clips.Clear();
        clips.Add((viewport.X, viewport.Y, viewport.Width, viewport.Height));
        ApplyClip();
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad: DrawQuad(c); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.PushClip: PushClip(c.Clip); break;
                case DrawKind.PopClip:
                    // The viewport entry is never popped, so a surplus PopClip does nothing and
                    // the top of the stack can be read without a check.
                    if (clips.Count > 1) { clips.RemoveAt(clips.Count - 1); ApplyClip(); }
                    break;
            }
        }
        // Sends the quads still batched while the clip, blending and culling they were issued
        // under are in force.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Flips y: with the view at Y 100, a canvas 200 high and sy 2, canvas y 200 lands on pixel 100
    /// and y 0 on pixel 500.
    /// </summary>
    private Vector2 ToPixel(Vector2 canvas) => new(view.X + canvas.X * sx, view.Y + (canvasHeight - canvas.Y) * sy);

    private void DrawQuad(in DrawCommand c)
    {
        var id = TextureId(c.Texture, false);
        if (id == 0) return;
        var uv = c.Uv;
        if (c.Texture is null) uv = new Rect(0, 0, 1, 1);
        else if (c.Texture.IsTrimmed) uv = HeldUv(c.Texture, uv);
        // The command's corners run bottom-left, top-left, top-right, bottom-right, hence the
        // reordering for Emit.
        Emit(id, ToPixel(c.P1), ToPixel(c.P0), ToPixel(c.P3), ToPixel(c.P2),
            uv.X, uv.Y, uv.XMax, uv.YMax, c.Color);
    }

    // A trimmed texture holds only a rectangle of its picture: the same quad samples the same
    // places of it, and what falls outside reads its wholly transparent edge (clamped), as the
    // margin it stands for would have given.
    private static Rect HeldUv(EngineTexture texture, Rect uv)
    {
        var held = texture.Held;
        double w = texture.Width, h = texture.Height;
        // For a picture 100 wide that holds 50 columns from X 20, uv 0 to 1 becomes -0.4 to 1.6.
        double u0 = (uv.X * w - held.X) / held.Width, u1 = (uv.XMax * w - held.X) / held.Width;
        double v0 = (uv.Y * h - held.Y) / held.Height, v1 = (uv.YMax * h - held.Y) / held.Height;
        return new Rect((float)u0, (float)v0, (float)(u1 - u0), (float)(v1 - v0));
    }

    /// <summary>One quad; corners top-left, bottom-left, bottom-right, top-right in pixels, uv v down.</summary>
    private void Emit(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, EngineColor color)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        if (a <= 0) return;
        // Colour is multiplied by alpha to match the blend mode and the textures: 0.5 at alpha 0.5
        // gives 63.75, sent as 64.
        byte R(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * a * 255f);
        // May flush a full batch, so it has to come before the quad's first vertex.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(R(color.R), R(color.G), R(color.B), (byte)MathF.Round(a * 255f));
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadsDrawn++;
    }

    private void DrawText(in DrawCommand c)
    {
        var layout = c.Layout;
        if (layout is null || layout.Glyphs.Count == 0 || c.Color.A <= 0) return;
        var style = layout.Style;
        var t = c.Transform;
        // The length of each transformed axis gives its scale even when the text is rotated.
        var scaleX = new Vector2(t.M11, t.M12).Length() * sx;
        var scaleY = new Vector2(t.M21, t.M22).Length() * sy;
        // Glyphs are rasterised at one size for both axes, so the geometric mean is taken: scales
        // 2 and 8 give 4.
        var pixelsPerUnit = MathF.Sqrt(scaleX * scaleY);
        // Written as negations so that NaN is turned away along with zero and negative values.
        if (!(pixelsPerUnit > 0) || !(style.Size > 0)) return;
        var size = GlyphAtlas.PixelSizeFor(style.Size * pixelsPerUnit);
        // Brings atlas pixels back to layout units whatever size the atlas settled on: style size
        // 20 drawn from 40-pixel glyphs gives 0.5.
        var unitsPerAtlasPixel = style.Size / size;
        var axisAligned = MathF.Abs(t.M12) < 1e-5f && MathF.Abs(t.M21) < 1e-5f;

        var glyphs = layout.Glyphs;
        if (glyphScratch.Length < glyphs.Count) glyphScratch = new AtlasGlyph[glyphs.Count * 2];
        // All glyphs are fetched before any is drawn, so one upload covers the pixels they added
        // to the pages.
        for (var i = 0; i < glyphs.Count; i++)
            glyphScratch[i] = atlas.Get(glyphs[i].Face, glyphs[i].GlyphId, size, TextLayouter.NeedsSyntheticBold(glyphs[i].Face, style));
        UploadAtlas();

        // Layout y runs down and canvas y up, so y is negated before the transform.
        Vector2 Px(float x, float y) => ToPixel(Vector2.Transform(new Vector2(x, -y), t));
        for (var i = 0; i < glyphs.Count; i++)
        {
            var a = glyphScratch[i];
            if (a.IsEmpty) continue;
            var page = atlas.Pages[a.Page];
            var tex = page.Texture;
            if (tex.BackendHandle is not GpuTexture gpu || gpu.Released) continue;
            var pen = glyphs[i].Position;
            var x0 = pen.X + a.OffsetX * unitsPerAtlasPixel;
            var y0 = pen.Y + a.OffsetY * unitsPerAtlasPixel;
            var x1 = x0 + a.Width * unitsPerAtlasPixel;
            var y1 = y0 + a.Height * unitsPerAtlasPixel;
            Vector2 tl = Px(x0, y0), bl = Px(x0, y1), br = Px(x1, y1), tr = Px(x1, y0);
            // One shift moves all four corners, so the glyph keeps its size: a left edge at 10.3
            // moves everything by -0.3. Rotated or skewed text is left where it falls.
            if (axisAligned)
            {
                // Whole-pixel glyph origins keep small text crisp.
                var snap = Round(tl) - tl;
                tl += snap; bl += snap; br += snap; tr += snap;
            }
            float tw = tex.Width, th = tex.Height;
            Emit(gpu.Handle.Id, tl, bl, br, tr, a.X / tw, a.Y / th, (a.X + a.Width) / tw, (a.Y + a.Height) / th, c.Color);
        }
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private void UploadAtlas()
    {
        foreach (var page in atlas.Pages)
        {
            if (!page.IsDirty) continue;
            var tex = page.Texture;
            if (tex.BackendHandle is GpuTexture gpu && gpu.Owner == this && !gpu.Released)
            {
                // Only the changed rows are sent, at full page width. With a page 256 wide and
                // DirtyTop 10, the data starts at byte 10240.
                var rows = page.DirtyBottom - page.DirtyTop;
                var offset = page.DirtyTop * tex.Width * 4;
                var data = Premultiplied(tex.Pixels, offset, rows * tex.Width * 4);
                fixed (byte* p = data)
                    Rlgl.UpdateTexture(gpu.Handle.Id, 0, page.DirtyTop, tex.Width, rows, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else TextureId(tex, true);
            page.MarkUploaded();
        }
    }

    private void PushClip(Rect canvasRect)
    {
        var a = ToPixel(new Vector2(canvasRect.XMin, canvasRect.YMax));
        var b = ToPixel(new Vector2(canvasRect.XMax, canvasRect.YMin));
        // Rounds outward so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21.
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y), x1 = (int)MathF.Ceiling(b.X), y1 = (int)MathF.Ceiling(b.Y);
        var top = clips[^1];
        x0 = Math.Max(x0, top.X); y0 = Math.Max(y0, top.Y);
        x1 = Math.Min(x1, top.X + top.W); y1 = Math.Min(y1, top.Y + top.H);
        // An empty intersection is still pushed, with zero size, so that its PopClip removes it
        // and not the clip around it.
        clips.Add((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        ApplyClip();
    }

    private void ApplyClip()
    {
        var (x, y, w, h) = clips[^1];
        // raylib flushes its batch here, so quads issued earlier keep the clip they were drawn
        // under.
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The GPU texture id for an engine texture, uploading it when new or changed; 0 when it cannot be drawn.</summary>
    private uint TextureId(EngineTexture? texture, bool atlasPage)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (texture.IsReleased) return 0;
        // A handle made by another renderer does not count; the texture is then uploaded afresh
        // for this one.
        if (texture.BackendHandle is GpuTexture gpu && gpu.Owner == this && !gpu.Released)
        {
            if (gpu.Version != texture.Version)
            {
                // Overwrites the existing GPU texture in place, so the held size must still be
                // that of the first upload.
                var data = Premultiplied(texture.Pixels, 0, texture.Pixels.Length);
                fixed (byte* p = data)
                    Rlgl.UpdateTexture(gpu.Handle.Id, 0, 0, texture.Held.Width, texture.Held.Height, PixelFormat.UncompressedR8G8B8A8, p);
                // Without this, the picture drawn small would still show its old content.
                if (gpu.Mipmapped) Raylib_cs.Raylib.GenTextureMipmaps(ref gpu.Handle);
                gpu.Version = texture.Version;
            }
            return gpu.Handle.Id;
        }
        if (failed.Contains(texture)) return 0;

        var pixels = Premultiplied(texture.Pixels, 0, texture.Pixels.Length);
        var held = texture.Held;
        uint id;
        fixed (byte* p = pixels)
            id = Rlgl.LoadTexture(p, held.Width, held.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            failed.Add(texture);
            Log.Error($"Texture '{texture.Name}' ({held.Width}x{held.Height}) could not be uploaded.");
            return 0;
        }
        var handle = new RlTexture { Id = id, Width = held.Width, Height = held.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Pictures are drawn far below their size (a 2688-high background in a 1000-pixel window): mipmaps keep them smooth.
        // A trimmed picture goes by its whole size, so it filters as it did whole.
        var mipmapped = !atlasPage && Math.Max(texture.Width, texture.Height) >= 64;
        if (mipmapped)
        {
            // This records the level count in the handle, which SetTextureFilter reads to choose
            // mipmap filtering, so the order matters.
            Raylib_cs.Raylib.GenTextureMipmaps(ref handle);
            Raylib_cs.Raylib.SetTextureFilter(handle, TextureFilter.Trilinear);
        }
        else Raylib_cs.Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        // HeldUv relies on clamping for coordinates outside 0 to 1.
        Raylib_cs.Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        (texture.BackendHandle as IDisposable)?.Dispose();
        var created = new GpuTexture(this, handle, texture.Version, mipmapped);
        texture.BackendHandle = created;
        live.Add((new WeakReference<EngineTexture>(texture), created));
        return id;
    }

    private byte[] Premultiplied(byte[] src, int offset, int count)
    {
        if (uploadScratch.Length < count) uploadScratch = new byte[count];
        var dst = uploadScratch;
        // The offset applies to the source only; output starts at index 0. Adding 127 rounds to
        // nearest: 100 at alpha 130 is 50.98 and gives 51, where plain division gives 50.
        for (int i = 0, s = offset; i < count; i += 4, s += 4)
        {
            int a = src[s + 3];
            dst[i] = (byte)((src[s] * a + 127) / 255);
            dst[i + 1] = (byte)((src[s + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[s + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return dst;
    }

    internal void QueueUnload(uint id)
    {
        // Only notes the id, leaving the OpenGL call to the drawing thread.
        lock (unloads) unloads.Add(id);
    }

    private void FlushUnloads()
    {
        lock (unloads)
        {
            if (unloads.Count == 0) return;
            foreach (var id in unloads) Rlgl.UnloadTexture(id);
            unloads.Clear();
        }
        live.RemoveAll(e => e.Gpu.Released);
    }

    /// <summary>Frees the GPU copies of textures the program dropped without releasing them.</summary>
    private void SweepCollected()
    {
        // Runs backwards so that RemoveAt does not shift entries not yet visited.
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = live[i];
            if (weak.TryGetTarget(out _) && !gpu.Released) continue;
            // A handle already released is only dropped from the list, not unloaded here.
            if (!gpu.Released) Rlgl.UnloadTexture(gpu.Handle.Id);
            live.RemoveAt(i);
        }
    }

    /// <summary>Unloads every texture; call before the window closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        // Set first, so a later Draw returns at once.
        disposed = true;
        FlushUnloads();
        foreach (var (weak, gpu) in live)
        {
            if (gpu.Released) continue;
            Rlgl.UnloadTexture(gpu.Handle.Id);
            // Cleared only where the texture still points to this copy, so a handle since given by
            // another renderer stays.
            if (weak.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, gpu)) t.BackendHandle = null;
        }
        live.Clear();
        atlas.Clear();
    }
}
