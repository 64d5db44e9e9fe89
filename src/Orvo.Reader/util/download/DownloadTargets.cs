using System.Collections.Concurrent;

namespace Orvo.Narrix.Util;

/// <summary>
/// One download per target file at a time: two downloads of one file would write one ".temp" file
/// through two handles. The second waits for the first and then usually finds the file in place.
/// </summary>
internal static class DownloadTargets
{
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> gates = new(StringComparer.Ordinal);

    public static IDisposable Enter(string targetPath, CancellationToken stop)
    {
        var gate = gates.GetOrAdd(Path.GetFullPath(targetPath), _ => new SemaphoreSlim(1, 1));
        gate.Wait(stop);
        return new Exit(gate);
    }

    private sealed class Exit(SemaphoreSlim gate) : IDisposable
    {
        private int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) gate.Release();
        }
    }
}
