/*
 * Checks that OpeningDatabase hands over its database once, with a notice when host.db cannot be
 * opened, and that the bad file keeps its content while a scratch database serves the session.
 */
using Orvo.App.Hosting;

namespace Orvo.App.Tests.Hosting;

public class OpeningDatabaseTests
{
    [Fact]
    public void The_database_opened_ahead_is_taken_once_with_what_the_open_found_wrong_and_the_file_is_left_alone()
    {
        var dir = Directory.CreateTempSubdirectory("narrix-opening-").FullName;
        try
        {
            var file = Path.Combine(dir, "host.db");
            File.WriteAllText(file, "not a database");
            using var opening = new OpeningDatabase(dir, Path.Combine(dir, "tmp"));
            using var db = opening.Take(out var notice);
            Assert.Contains("is not a database", notice);
            Assert.Equal("not a database", File.ReadAllText(file));
            // The session runs on a scratch database instead.
            db.SetWallet(5, 6);
            Assert.Equal((5L, 6L), db.Wallet());
            // Ownership passes with the first Take, so a second call throws instead of sharing the
            // database.
            Assert.Throws<InvalidOperationException>(() => opening.Take(out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}
