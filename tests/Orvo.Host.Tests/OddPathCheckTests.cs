using Microsoft.Data.Sqlite;
using Orvo.Host.State;

namespace Orvo.Host.Tests;

/// <summary>
/// The check of an existing host database reads the file at its own path, whatever characters the
/// path holds (the file is opened by a URI name, where '?', '#', '%' and spaces mean something), and
/// leaves nothing beside it.
/// </summary>
public class OddPathCheckTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-oddpath-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("with space")]
    [InlineData("what?immutable=0")]
    [InlineData("no#fragment")]
    [InlineData("100%25 sure")]
    [InlineData("café 夜")]
    [InlineData("a:b;c=d&e+f")]
    public void A_database_at_an_odd_path_is_checked_there_and_left_as_it_was(string folder)
    {
        var path = Path.Combine(dir, folder, "host.db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // Ours: the check passes. Another program's at the same path: the check says so, which it can
        // only do by reading that very file (a wrong name would open nothing, or an empty file).
        using (var db = HostDatabase.Open(path)) db.SetWallet(1, 2);
        Assert.False(File.Exists(path + "-wal"));
        HostDatabase.Check(path);

        File.Delete(path);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE notes(id INTEGER PRIMARY KEY, body TEXT)";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(path);
        var ex = Assert.Throws<HostDatabaseException>(() => HostDatabase.Check(path));
        Assert.Contains("another program", ex.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(["host.db"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }
}
