using Orvo.Host.Install;
using Orvo.Host.State;

namespace Orvo.App.Hosting;

/// <summary>
/// The host's database, opened on a worker from the start of a run while the rest of the start goes
/// on (the samples check, the reader's setup, the window): whoever needs it takes it, waiting only
/// for what is left of the open. What the open finds wrong comes with it, as from
/// <see cref="HostStateOpener.Open"/>; a failure is thrown where it is taken. One never taken is closed
/// by <see cref="Dispose"/>.
/// </summary>
public sealed class OpeningDatabase : IDisposable
{
    private readonly Task<(HostDatabase Db, string? Notice)> opening;
    private bool taken;

    public OpeningDatabase(string dataDirectory, string scratchDirectory)
    {
        opening = Task.Run(() =>
        {
            Directory.CreateDirectory(dataDirectory);
            var db = HostStateOpener.Open(dataDirectory, scratchDirectory, null, out var notice);
            return (db, notice);
        });
    }

    /// <summary>The open database, once; the caller disposes it.</summary>
    public HostDatabase Take(out string? notice)
    {
        if (taken) throw new InvalidOperationException("The host database was taken already.");
        taken = true;
        var (db, n) = opening.GetAwaiter().GetResult();
        notice = n;
        return db;
    }

    public void Dispose()
    {
        if (taken) return;
        taken = true;
        try { opening.GetAwaiter().GetResult().Db.Dispose(); }
        catch (Exception ex) when (ex is HostDatabaseException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException) { }
    }
}
