using System.Text;

namespace Orvo.Engine.Platform;

/// <summary>
/// Replaces a file all at once: the bytes go to a temporary file in the same folder, are flushed to
/// the disk, and the temporary file is renamed over the target. A reader of the path sees the old
/// content or the new, never a torn mix, also when the process dies half-way.
/// Every form reports a failure the same way: false, one error line naming the path, the old content
/// untouched and no temporary file left. A writer that throws (a damaged source, say) is a failure too.
/// </summary>
public static class AtomicFile
{
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        return Write(path, s => s.Write(copy));
    }

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static bool WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Streams the content through <paramref name="write"/>.</summary>
    public static bool Write(string path, Action<Stream> write)
    {
        string? temp = null;
        try
        {
            var full = Prepare(path, out temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Report(path, ex);
            return false;
        }
        finally { TryDelete(temp); }
    }

    public static async Task<bool> WriteAsync(string path, Func<Stream, Task> write)
    {
        string? temp = null;
        try
        {
            var full = Prepare(path, out temp);
            await using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                await write(fs).ConfigureAwait(false);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Report(path, ex);
            return false;
        }
        finally { TryDelete(temp); }
    }

    private static string Prepare(string path, out string temp)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        return full;
    }

    private static void Report(string path, Exception ex) => Log.Error($"AtomicFile: writing '{path}' failed: {ex.Message}");

    private static void TryDelete(string? temp)
    {
        if (temp is null) return;
        try { File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the write's own failure is the one reported */ }
    }
}
