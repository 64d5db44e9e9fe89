using Orvo.Engine;
using Orvo.Host.State;

namespace Orvo.Host.Install;

/// <summary>
/// Opens the host's database for a session. A database that cannot be used (written by a newer
/// version, damaged) is left exactly as it is: the session runs on a fresh database in a scratch
/// folder and says so, so the user can still read and nothing saved before is touched.
/// </summary>
public static class HostStateOpener
{
    public const string FileName = "host.db";

    /// <param name="notice">Null when the database opened; otherwise the message for the library page.</param>
    public static HostDatabase Open(string dataDirectory, string scratchDirectory, HostDefaults? defaults, out string? notice)
    {
        notice = null;
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            return HostDatabase.Open(path, defaults);
        }
        catch (HostDatabaseException ex)
        {
            Log.Error(ex.Message);
            var session = Path.Combine(scratchDirectory, $"host-session-{Environment.ProcessId}-{Guid.NewGuid():N}.db");
            notice = ex.Message + " Progress and purchases of this session are kept in a temporary file and will not be saved.";
            return HostDatabase.Open(session, defaults);
        }
    }
}
