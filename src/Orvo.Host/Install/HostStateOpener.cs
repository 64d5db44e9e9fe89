using Orvo.Engine;
using Orvo.Host.State;

namespace Orvo.Host.Install;

/// <summary>
/// Opens the host's database for a session. The file in the data folder is used only when it is
/// ours, current and writable, in a writable folder. Otherwise it is left exactly as it is and the
/// session runs on a scratch database in a writable temporary folder — a copy of the file when it
/// is ours but cannot be written, a fresh one when it cannot be used — and says so.
/// </summary>
public static class HostStateOpener
{
    public const string FileName = "host.db";

    /// <summary>Whether a file (or, for a folder, a new file in it) can be written; replaceable in tests, which run as root.</summary>
    internal static Func<string, bool> CanWrite = Writable;

    /// <param name="scratchDirectory">Preferred folder for a scratch database; the system's temporary folder when it cannot be written.</param>
    /// <param name="notice">Null when the database opened; otherwise the message for the library page (stderr headless).</param>
    public static HostDatabase Open(string dataDirectory, string scratchDirectory, HostDefaults? defaults, out string? notice)
    {
        notice = null;
        var path = Path.Combine(dataDirectory, FileName);
        var exists = File.Exists(path);
        string? problem = null;
        var copy = false;
        if (!CanWrite(dataDirectory) || (exists && !CanWrite(path)))
        {
            problem = exists
                ? $"The host database {path} cannot be written (the file or its folder is read-only)."
                : $"The data folder {dataDirectory} cannot be written, so the host database cannot be made there.";
            if (exists)
            {
                try { HostDatabase.Check(path); copy = true; }
                catch (HostDatabaseException ex) { problem += " " + ex.Message; }
            }
        }
        else
        {
            try { return HostDatabase.Open(path, defaults); }
            catch (HostDatabaseException ex) { problem = ex.Message; }
        }

        Log.Error(problem);
        var session = Path.Combine(ScratchFolder(scratchDirectory), $"host-session-{Environment.ProcessId}-{Guid.NewGuid():N}.db");
        if (copy)
        {
            try
            {
                File.Copy(path, session);
                if (File.Exists(path + "-wal")) File.Copy(path + "-wal", session + "-wal");
                notice = problem + " This session runs on a copy of it: what you read and buy now will not be saved.";
                return HostDatabase.Open(session, defaults).ScratchAt(session);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or HostDatabaseException)
            {
                Log.Error($"The host database could not be copied for this session: {ex.Message}");
                Delete(session);
            }
        }
        notice = problem + " Progress and purchases of this session are kept in a temporary file and will not be saved.";
        return HostDatabase.Open(session, defaults).ScratchAt(session);
    }

    private static string ScratchFolder(string preferred)
    {
        foreach (var candidate in new[] { preferred, Path.GetTempPath() })
        {
            try
            {
                if (string.IsNullOrEmpty(candidate)) continue;
                Directory.CreateDirectory(candidate);
                if (CanWrite(candidate)) return candidate;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return Path.GetTempPath();
    }

    private static bool Writable(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                return true;
            }
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    internal static void Delete(string db)
    {
        foreach (var f in new[] { db, db + "-wal", db + "-shm" })
        {
            try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
