/*
 * Replaces files so that readers of the path see the old content or the complete new one; the
 * synchronous and asynchronous writers take the same steps and share one cleanup.
 */
namespace Orvo.Narrix.Util;

/// <summary>Writes a whole file or nothing: into a temporary file beside it, then renamed over it.</summary>
public static class AtomicFile
{
    public static void Write(string path, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Staying in the target's folder lets the move be a rename, and eight random hex digits
        // keep concurrent writers of one path apart.
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                write(s);
            // Runs only after the stream is disposed, which flushes its buffer and releases the
            // unshared handle.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        // A lambda cannot capture a span, so the bytes go into an array first.
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    public static async Task WriteAsync(string path, Func<Stream, Task> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            await using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
                await write(s);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        // Deleting a file that was never created does not throw.
        try { File.Delete(path); } catch { /* the original error is the one worth reporting */ }
    }
}
