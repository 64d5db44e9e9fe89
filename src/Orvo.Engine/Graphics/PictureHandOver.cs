namespace Orvo.Engine.Graphics;

/// <summary>
/// Decoded pictures one reading leaves for the next reading of the same package in this process (the
/// chapter restarted, or opened again): that reading takes back each one whose file is unchanged
/// instead of decoding it again, and with it its GPU copy. They are held only from a reading's end to
/// the next package's opening, which takes or drops them all, and no more than <see cref="MaxBytes"/>
/// of them. A taken picture belongs to the taker. The reader's hosts share <see cref="Process"/>, so
/// that a new host in the same process (a headless player started again) finds them too.
/// </summary>
public sealed class PictureHandOver
{
    /// <summary>The one the reader's hosts in this process share, as they share its window and textures.</summary>
    public static PictureHandOver Process { get; } = new();

    /// <summary>The most pixel bytes held between two readings; the most recently used pictures first.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>A picture left behind: the path it was loaded by, its file's length and checksum as its archive lists them, and the texture.</summary>
    public readonly record struct Left(string Path, long Length, uint Checksum, Texture2D Texture);

    private readonly Lock gate = new();
    private string? owner;
    private Left[] held = [];

    /// <summary>
    /// Leaves <paramref name="pictures"/> (the most recently used first) for the next opening of
    /// <paramref name="package"/>, in place of whatever was left before.
    /// </summary>
    public void Leave(string package, IReadOnlyList<Left> pictures)
    {
        var kept = new List<Left>(pictures.Count);
        long bytes = 0;
        foreach (var p in pictures)
        {
            if (p.Texture.IsReleased) continue;
            bytes += p.Texture.Pixels.LongLength;
            if (bytes > MaxBytes) break;
            kept.Add(p);
        }
        lock (gate)
        {
            owner = kept.Count > 0 ? package : null;
            held = [.. kept];
        }
    }

    /// <summary>
    /// What was left for <paramref name="package"/>; empty when nothing was, or it was left for
    /// another package (then <paramref name="dropped"/> says that pictures were let go). Nothing is
    /// held afterwards either way.
    /// </summary>
    public Left[] Take(string package, out bool dropped)
    {
        Left[] all;
        bool mine;
        lock (gate)
        {
            all = held;
            mine = string.Equals(owner, package, StringComparison.Ordinal);
            held = [];
            owner = null;
        }
        dropped = !mine && all.Length > 0;
        return mine ? all : [];
    }
}
