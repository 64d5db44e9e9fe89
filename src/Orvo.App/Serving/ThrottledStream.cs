namespace Orvo.App.Serving;

/// <summary>
/// A response body written at no more than a given number of bytes a second, in small pieces, so an
/// author can watch a download's progress on the reader's loading curtain.
/// </summary>
public sealed class ThrottledStream(Stream inner, int bytesPerSecond) : Stream
{
    // Small enough that a piece arrives well within a reader's 2 s wait at any rate worth asking for.
    private const int Piece = 256;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var piece = Math.Max(1, Math.Min(Piece, bytesPerSecond));
        while (buffer.Length > 0)
        {
            var n = Math.Min(piece, buffer.Length);
            await inner.WriteAsync(buffer[..n], cancellationToken);
            await inner.FlushAsync(cancellationToken);
            buffer = buffer[n..];
            await Task.Delay(TimeSpan.FromSeconds((double)n / bytesPerSecond), cancellationToken);
        }
    }
}
