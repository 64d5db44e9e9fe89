namespace Orvo.Engine;

/// <summary>Appends every log line to a file; flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly IDisposable subscription;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        subscription = Log.Subscribe(Write);
    }

    private void Write(LogEntry e)
    {
        lock (gate)
        {
            writer.WriteLine($"{e.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{e.Type}] {e.Message}");
            if (e.Type is LogType.Error or LogType.Exception or LogType.Assert && e.StackTrace.Length > 0)
                writer.WriteLine(e.StackTrace.TrimEnd());
        }
    }

    public void Dispose()
    {
        subscription.Dispose();
        lock (gate) writer.Dispose();
    }
}
