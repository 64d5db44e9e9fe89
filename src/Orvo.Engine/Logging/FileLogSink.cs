using System.Globalization;
using System.Text;

namespace Orvo.Engine;

/// <summary>
/// Appends every log line to a file; flushed per line so a crash keeps the tail. When the file would
/// grow past <see cref="MaxBytes"/> it is renamed to "&lt;name&gt;.1" (replacing the previous one) and a
/// fresh file is started, so the logs never take more than about twice the cap.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    /// <summary>The default cap of one log file.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private readonly IDisposable subscription;
    private readonly StringBuilder line = new();
    private FileStream? stream;
    private bool disposed;
    private bool failureReported;

    public string Path { get; }

    /// <summary>The path the previous file is moved to when the cap is reached.</summary>
    public string RotatedPath => Path + ".1";

    public long MaxBytes { get; }

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            stream = OpenStream();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The application runs on without its log file; each line tries to open it again.
            ReportFailure(ex);
        }
        subscription = Log.Subscribe(Write);
    }

    private FileStream OpenStream() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Write(LogEntry e)
    {
        lock (gate)
        {
            if (disposed) return;
            line.Clear();
            line.Append(CultureInfo.InvariantCulture, $"{e.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{(e.IsDebug ? "Debug" : e.Type.ToString())}] {e.Message}\n");
            if (e.Type is LogType.Error or LogType.Exception or LogType.Assert && e.StackTrace.Length > 0)
                line.Append(e.StackTrace.TrimEnd()).Append('\n');
            var bytes = Utf8.GetBytes(line.ToString());
            try
            {
                if (stream is null)
                {
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                    stream = OpenStream();
                }
                if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes) Rotate();
                stream.Write(bytes);
                stream.Flush();
            }
            catch (IOException ex) { ReportFailure(ex); }
            catch (UnauthorizedAccessException ex) { ReportFailure(ex); }
        }
    }

    private void Rotate()
    {
        stream!.Dispose();
        stream = null;
        File.Move(Path, RotatedPath, overwrite: true);
        stream = OpenStream();
    }

    private void ReportFailure(Exception ex)
    {
        // Once only: the report itself comes back here as a line, and a full disk stays full.
        if (failureReported) return;
        failureReported = true;
        Log.Warning($"FileLogSink: writing '{Path}' failed: {ex.Message}");
    }

    public void Dispose()
    {
        subscription.Dispose();
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }
}
