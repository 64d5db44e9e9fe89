/*
 * Puts a database of a chosen condition into a temporary data folder, opens it through
 * HostStateOpener, and checks the notice, the session and the file left behind. Make and
 * OurDatabase prepare the file, Sql alters it outside HostDatabase, and AssertScratchSession
 * proves that the replacement session works. The last tests open the database directly to see how
 * out-of-range numbers are read. HostStateOpener.CanWrite is static, so a test that sets it
 * affects the whole process until Dispose restores it.
 */
using Microsoft.Data.Sqlite;
using Orvo.Host.Install;
using Orvo.Host.State;

namespace Orvo.Host.Tests;

/// <summary>
/// Damaged or unusable host state: each case gets a notice, the file in the data folder is left
/// byte for byte as it was (no journal beside it either), and the session runs on a scratch
/// database in a writable temporary folder that goes when the session ends.
/// </summary>
public class HostStateTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-state-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(dir, "data");
    private string DbPath => Path.Combine(Data, HostStateOpener.FileName);

    public HostStateTests() => Directory.CreateDirectory(Data);

    public void Dispose()
    {
        // Restored before the folder is deleted, so a failing delete cannot leave the changed
        // check in place for later tests.
        HostStateOpener.CanWrite = savedCanWrite;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Field initializers run before the test body, so this holds the value from before the test
    /// changed it.
    /// </summary>
    private readonly Func<string, bool> savedCanWrite = HostStateOpener.CanWrite;

    private static void Sql(string path, string sql)
    {
        // Without pooling the file is released on dispose, so the tests can compare its bytes or
        // open it again.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Closes the database before running the extra SQL, so the change is made to a file at rest.
    /// The wallet gets 10 diamonds and the given coins.
    /// </summary>
    private void OurDatabase(long coins, string? extra = null)
    {
        using (var db = HostDatabase.Open(DbPath)) db.SetWallet(10, coins);
        if (extra is not null) Sql(DbPath, extra);
    }

    /// <summary>
    /// The first text picks the case in Make, the second is a part of the notice the user must see.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "empty", "empty (0 bytes)" },
        { "text", "not a database" },
        { "foreign", "another program" },
        { "newer", "newer Narrix" },
    };

    private void Make(string kind)
    {
        switch (kind)
        {
            case "empty": File.WriteAllBytes(DbPath, []); break;
            case "text": File.WriteAllText(DbPath, "these are somebody's notes, long enough to have a head"); break;
            // The DELETE journal mode leaves no -wal file behind, so one found after the test
            // would come from the opener.
            case "foreign": Sql(DbPath, "PRAGMA journal_mode=DELETE; CREATE TABLE notes(id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes(body) VALUES ('mine');"); break;
            case "newer": OurDatabase(100, "UPDATE meta SET value = '9' WHERE key IN ('schema_version', 'minimum_version')"); break;
        }
    }

    /// <summary>
    /// Overwrites the wallet, so a caller that checks carried-over values must do so first.
    /// </summary>
    private void AssertScratchSession(HostDatabase db, string? notice, string expected, bool dataWritable = true)
    {
        Assert.NotNull(notice);
        Assert.Contains(expected, notice);
        Assert.NotEqual(DbPath, db.ScratchPath);
        Assert.True(File.Exists(db.ScratchPath), db.ScratchPath);
        // With an unwritable data folder the scratch file has to lie outside it; otherwise it may
        // be in the tmp folder within.
        if (!dataWritable) Assert.False(db.ScratchPath!.StartsWith(Data, StringComparison.Ordinal), db.ScratchPath);
        // The session works: it can be charged and can save a position.
        db.SetWallet(5, 6);
        db.SetPosition("b", "c", "n1", 1);
        Assert.Equal((5L, 6L), db.Wallet());
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_database_is_left_untouched_and_the_session_runs_on_a_scratch_one(string kind, string expected)
    {
        Make(kind);
        var before = File.ReadAllBytes(DbPath);

        // Kept outside the using block, because the scratch file must be gone only after the
        // session has closed.
        string? scratch;
        using (var db = HostStateOpener.Open(Data, Path.Combine(Data, "tmp"), null, out var notice))
        {
            AssertScratchSession(db, notice, expected);
            scratch = db.ScratchPath;
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.False(File.Exists(DbPath + "-wal"));
        Assert.False(File.Exists(DbPath + "-shm"));
        Assert.False(File.Exists(scratch));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_read_only_database_or_folder_runs_on_a_copy_elsewhere_and_keeps_the_file(string readOnly)
    {
        OurDatabase(77);
        var before = File.ReadAllBytes(DbPath);
        // Tests run as root, who may write anything: the opener's view of what can be written is set here.
        HostStateOpener.CanWrite = p => readOnly == "file" ? p != DbPath : !p.StartsWith(Data, StringComparison.Ordinal);

        using (var db = HostStateOpener.Open(Data, Path.Combine(Data, "tmp"), null, out var notice))
        {
            // The stored 77 coins prove that the session runs on a copy and not on a fresh
            // database. This comes first because AssertScratchSession sets the coins to 6.
            Assert.Equal(77, db.Wallet().Coins);
            AssertScratchSession(db, notice, "cannot be written", dataWritable: readOnly == "file");
            Assert.Contains("will not be saved", notice);
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gets_a_fresh_scratch_database()
    {
        // Folders cannot be made under /proc even by root, so both the data folder and the
        // proposed temporary folder fail and the opener has to find another place.
        using var db = HostStateOpener.Open("/proc/narrix-no-such-folder", "/proc/narrix-no-such-folder/tmp", null, out var notice);
        AssertScratchSession(db, notice, "cannot be written", dataWritable: false);
    }

    [Fact]
    public void A_usable_database_opens_in_place_without_a_notice()
    {
        OurDatabase(42);
        using var db = HostStateOpener.Open(Data, Path.Combine(Data, "tmp"), null, out var notice);
        Assert.Null(notice);
        // A null ScratchPath marks a session that works on the real file.
        Assert.Null(db.ScratchPath);
        Assert.Equal(42, db.Wallet().Coins);
    }

    /// <summary>
    /// The values are pasted into the SQL as written, so '80' is a quoted text and 1e300 a
    /// floating-point number. Results are held between 0 and 100: 99999999999 gives 100 and -5
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("99999999999", 100)]
    [InlineData("-5", 0)]
    [InlineData("'80'", 80)]
    [InlineData("1e300", 100)]
    public void A_stored_discount_out_of_range_is_held_to_what_it_can_mean(string stored, int expected)
    {
        OurDatabase(1, $"UPDATE membership SET status = 1, discount = {stored}, free_option_count = 99999999999");
        using var db = HostDatabase.Open(DbPath);
        var m = db.GetMembership();
        Assert.Equal(expected, m.Discount);
        Assert.Equal(int.MaxValue, m.FreeOptionCount);
    }

    [Fact]
    public void Stored_counts_past_the_integer_range_neither_throw_nor_wrap_round()
    {
        OurDatabase(1);
        using var db = HostDatabase.Open(DbPath);
        db.SetPosition("b", "c", "n1", 1);
        db.OfferGift("b", "c", "d1", 5);
        // Written through a second connection while db stays open, so the next reads must fetch
        // the new values. Doubling 2000000000 gives 4000000000, which is past int.MaxValue and
        // would wrap to -294967296 in 32 bits.
        Sql(DbPath, "UPDATE positions SET finish_count = 99999999999; UPDATE gifts SET quantity = 2000000000");

        Assert.Equal(("n1", int.MaxValue), db.Position("b", "c"));
        var (diamonds, _) = db.Wallet();
        Assert.Equal(int.MaxValue, db.CollectGift("b", "c", multiplier: 2));
        // The wallet counts in 64 bits, so 10 diamonds plus the capped gift of 2147483647 add up
        // without overflow.
        Assert.Equal(diamonds + int.MaxValue, db.Wallet().Diamonds);
    }
}
