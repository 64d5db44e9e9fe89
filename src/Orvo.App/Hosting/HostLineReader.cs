using System.Buffers;

namespace Orvo.App.Hosting;

/// <summary>
/// Reads newline-ended lines of UTF-8 bytes from a stream, never holding more than the limit of one
/// line: a longer line is skipped to its end as it arrives, so no single line can fill memory.
/// </summary>
public sealed class HostLineReader
{
    private readonly Stream input;
    private readonly int limit;
    private readonly byte[] chunk = new byte[64 * 1024];
    private int chunkStart, chunkEnd;
    private ArrayBufferWriter<byte> line = new(4096);

    public HostLineReader(Stream input, int limit)
    {
        this.input = input;
        this.limit = limit;
    }

    /// <summary>What one call found.</summary>
    public enum Kind { Line, TooLong, End }

    /// <summary>
    /// The next line without its "\n" (and a "\r" before it); <see cref="Kind.TooLong"/> for a line
    /// over the limit, which was read past and dropped; <see cref="Kind.End"/> at the end of input
    /// (a last line without a newline is still returned first).
    /// </summary>
    public Kind Next(out ReadOnlyMemory<byte> text)
    {
        text = default;
        // A very long line once must not keep its buffer for the rest of the session.
        if (line.Capacity > 1 << 20) line = new ArrayBufferWriter<byte>(4096);
        else line.ResetWrittenCount();
        var tooLong = false;
        while (true)
        {
            if (chunkStart == chunkEnd)
            {
                chunkStart = 0;
                chunkEnd = input.Read(chunk, 0, chunk.Length);
                if (chunkEnd <= 0)
                {
                    chunkEnd = 0;
                    if (tooLong) return Kind.TooLong;
                    if (line.WrittenCount == 0) return Kind.End;
                    text = Trim(line.WrittenMemory);
                    return Kind.Line;
                }
            }
            var span = chunk.AsSpan(chunkStart, chunkEnd - chunkStart);
            var nl = span.IndexOf((byte)'\n');
            var piece = nl < 0 ? span : span[..nl];
            if (!tooLong)
            {
                if (line.WrittenCount + piece.Length > limit) tooLong = true;
                else line.Write(piece);
            }
            chunkStart += nl < 0 ? span.Length : nl + 1;
            if (nl < 0) continue;
            if (tooLong) return Kind.TooLong;
            text = Trim(line.WrittenMemory);
            return Kind.Line;
        }
    }

    private static ReadOnlyMemory<byte> Trim(ReadOnlyMemory<byte> m) =>
        m.Length > 0 && m.Span[^1] == (byte)'\r' ? m[..^1] : m;
}
