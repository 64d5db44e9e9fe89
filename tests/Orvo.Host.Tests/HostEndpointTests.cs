/*
 * Sends JSON requests to the host endpoint through HostFixture.Call and checks the answers, the
 * recorded pushes and what the database then holds. Other tests skip the endpoint and load damaged
 * book folders with BookLibrary.Load, or open an altered database. Each test builds its own
 * fixture, so nothing carries over between them. Tests about a chapter call Select first, because
 * nx_get_chapter describes the selected chapter and payments use its prices.
 */
using System.Text.Json;
using Orvo.Host.Library;
using Orvo.Host.State;

namespace Orvo.Host.Tests;

public class HostEndpointTests
{
    [Fact]
    public void The_chapter_description_carries_the_selected_chapter_and_its_saved_state()
    {
        using var f = new HostFixture();
        Assert.True(f.Endpoint.Select("b1", "c2"));
        // The look is handed over as JSON text and must come back in roles_data as the same
        // string, not as a nested object.
        f.Call("nx_set_role_look", "{\"chapter_bg\":null}");
        f.Call("nx_open_node", "{\"chapter_id\":\"c2\",\"node_id\":\"n7\",\"content\":\"x\",\"node_finishCount\":4}");
        var r = f.Call("nx_get_chapter");
        var p = r.GetProperty("book_progress");
        Assert.Equal("b1", p.GetProperty("book_id").GetString());
        Assert.Equal("c2", p.GetProperty("chapter_id").GetString());
        Assert.Equal(2, p.GetProperty("chapter_index").GetInt32());
        Assert.Equal(Path.Combine(f.LibraryDir, "moon", "c2.orvo"), p.GetProperty("chapter_resource_path").GetString());
        Assert.Equal("0123456789abcdef", p.GetProperty("unzip_password").GetString());
        Assert.Equal("n7", p.GetProperty("node_id").GetString());
        Assert.Equal(4, p.GetProperty("node_finishCount").GetInt32());
        Assert.Equal("{\"chapter_bg\":null}", p.GetProperty("roles_data").GetString());
        // c2 is the last of the fixture's two chapters, hence the end mark of 1.
        Assert.Equal(1, p.GetProperty("book_end").GetInt32());
        Assert.Equal(JsonValueKind.Array, r.GetProperty("operations").ValueKind);
    }

    [Fact]
    public void Restarting_the_chapter_starts_it_at_the_beginning_and_a_later_open_resumes_again()
    {
        using var f = new HostFixture();
        Assert.True(f.Endpoint.Select("b1", "c1"));
        f.Call("nx_open_node", "{\"chapter_id\":\"c1\",\"node_id\":\"n7\",\"content\":\"x\",\"node_finishCount\":4}");
        // The restart hides the saved position n7 from the next nx_get_chapter, which answers with
        // an empty node and a count of 0 so that the reader begins at the start.
        f.Endpoint.PushRestart();
        Assert.Equal(("RestartRead", "{}"), f.Pushes[^1]);
        var p = f.Call("nx_get_chapter").GetProperty("book_progress");
        Assert.Equal(("", 0), (p.GetProperty("node_id").GetString(), p.GetProperty("node_finishCount").GetInt32()));

        // Opening a node after the restart replaces the saved n7 with n2. Selecting the chapter
        // again ends the restart, and the answer resumes from n2.
        f.Call("nx_open_node", "{\"chapter_id\":\"c1\",\"node_id\":\"n2\",\"content\":\"x\",\"node_finishCount\":1}");
        Assert.True(f.Endpoint.Select("b1", "c1"));
        p = f.Call("nx_get_chapter").GetProperty("book_progress");
        Assert.Equal(("n2", 1), (p.GetProperty("node_id").GetString(), p.GetProperty("node_finishCount").GetInt32()));
    }

    /// <summary>
    /// Each value is pasted unquoted into the request, so the first case is a JSON string and the
    /// others a fraction, a boolean, a null, a number too large for an int and an object. The bad
    /// count must not cost the reader the position: n7 is kept and the count becomes 0.
    /// </summary>
    [Theory]
    [InlineData("\"4\"")]
    [InlineData("4.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("1e20")]
    [InlineData("{}")]
    public void A_finish_count_that_is_no_whole_number_saves_the_position_with_none(string count)
    {
        using var f = new HostFixture();
        Assert.True(f.Endpoint.Select("b1", "c1"));
        f.Call("nx_open_node", "{\"chapter_id\":\"c1\",\"node_id\":\"n7\",\"node_finishCount\":" + count + "}");
        var p = f.Call("nx_get_chapter").GetProperty("book_progress");
        Assert.Equal(("n7", 0), (p.GetProperty("node_id").GetString(), p.GetProperty("node_finishCount").GetInt32()));
    }

    [Fact]
    public void Payments_charge_from_the_chapter_prices_and_refuse_when_short()
    {
        // 15 coins cover option 101 at 10 but 2 diamonds do not cover option 102 at 3, so one
        // fixture shows both a charge and a refusal.
        using var f = new HostFixture(defaults: new HostDefaults { Coins = 15, Diamonds = 2 });
        f.Endpoint.Select("b1", "c1");
        // The reader claims a price of 1; the host charges the package's 10.
        var paid = f.Call("nx_pay_option", "{\"chapter_id\":\"c1\",\"node_id\":\"n1\",\"option_id\":\"101\",\"coin_number\":\"1\"}");
        Assert.True(paid.GetProperty("pay").GetBoolean());
        Assert.Equal("101", paid.GetProperty("option_id").GetString());
        // The pair is diamonds, then coins: 15 - 10 leaves 5 coins, and the diamonds are
        // untouched.
        Assert.Equal((2L, 5L), f.Db.Wallet());
        // Bought once: asking again is free.
        Assert.True(f.Call("nx_pay_option", "{\"chapter_id\":\"c1\",\"node_id\":\"n1\",\"option_id\":\"101\"}").GetProperty("pay").GetBoolean());
        Assert.Equal((2L, 5L), f.Db.Wallet());
        // 3 diamonds wanted, 2 held.
        Assert.False(f.Call("nx_pay_option", "{\"chapter_id\":\"c1\",\"node_id\":\"n1\",\"option_id\":\"102\"}").GetProperty("pay").GetBoolean());
        Assert.Equal((2L, 5L), f.Db.Wallet());
        // An advert pays when watched.
        Assert.True(f.Call("nx_pay_option", "{\"chapter_id\":\"c1\",\"node_id\":\"n1\",\"option_id\":\"103\"}").GetProperty("pay").GetBoolean());
        // The refused 102 is absent, while the advert choice 103 is recorded like a paid one. Both
        // sides are compared in sorted order, so the order of storage does not matter.
        Assert.Equal(new[] { "101", "103" }, f.Db.Purchases("b1", "c1").Order());
        // The chapter answer lists the bought options as operations, which is how the reader
        // learns what is already paid for.
        var ops = f.Call("nx_get_chapter").GetProperty("operations").EnumerateArray().Select(e => e.GetString()).Order();
        Assert.Equal(new[] { "101", "103" }, ops);
    }

    [Fact]
    public void Next_chapter_then_the_end_of_the_book()
    {
        using var f = new HostFixture();
        f.Endpoint.Select("b1", "c1");
        // Asking for the next chapter also selects it, as the following nx_get_chapter shows. A
        // second request, made from the last chapter, gets an empty id and not an error.
        Assert.Equal("c2", f.Call("nx_get_next_chapter", "{}").GetProperty("next_chapter").GetString());
        Assert.Equal("c2", f.Call("nx_get_chapter").GetProperty("book_progress").GetProperty("chapter_id").GetString());
        Assert.Equal("", f.Call("nx_get_next_chapter", "{}").GetProperty("next_chapter").GetString());
    }

    [Fact]
    public void The_chapter_end_gift_is_credited_once_and_doubled_only_after_the_advert()
    {
        // Starting from 0 diamonds makes the final wallet equal to the gift alone.
        using var f = new HostFixture(defaults: new HostDefaults { Diamonds = 0 });
        f.Endpoint.Select("b1", "c1");
        var gift = f.Call("nx_end_diamondgift", "{\"book_id\":\"b1\",\"chapter_id\":\"c1\"}");
        Assert.Equal(5, gift.GetProperty("diamondQuantity").GetInt32());
        var id = gift.GetProperty("diamondId").GetString();
        // The doubling has to be granted before collecting. The manifest's gift of 5 with a
        // rewardMultiplier of 2 then pays 10.
        Assert.Equal(1, f.Call("nx_end_diamondgiftaddouble", "{}").GetProperty("doubleMark").GetInt32());
        Assert.Equal(10, f.Call("nx_end_diamondgiftcollect", $"{{\"diamond_id\":\"{id}\",\"doubleMark\":1}}").GetProperty("diamondQuantity").GetInt32());
        // Repeating the same collect request yields 0, so a resent request cannot credit the
        // wallet twice: it stays at 10.
        Assert.Equal(0, f.Call("nx_end_diamondgiftcollect", $"{{\"diamond_id\":\"{id}\",\"doubleMark\":1}}").GetProperty("diamondQuantity").GetInt32());
        Assert.Equal(10, f.Db.Wallet().Diamonds);
        Assert.Contains(f.Pushes, p => p.Method == "NxNativeDiamondNumber" && p.Arg.Contains("\"10\""));
        // Once collected, the chapter's gift is offered with a quantity of 0.
        Assert.Equal(0, f.Call("nx_end_diamondgift", "{}").GetProperty("diamondQuantity").GetInt32());
    }

    [Fact]
    public void Settings_round_trip_and_bad_requests_are_dropped()
    {
        using var f = new HostFixture();
        // Settings are sent as the texts "False" and "True" but come back as JSON booleans.
        f.Call("nx_set_setting", "{\"music\":\"False\",\"sound\":\"True\"}");
        var s = f.Call("nx_get_setting");
        Assert.False(s.GetProperty("music").GetBoolean());
        Assert.True(s.GetProperty("sound").GetBoolean());
        var before = f.Answers.Count;
        // OnRequest is called directly because Call fails when no answer comes. The first text is
        // not JSON and the second has no Index; both must return without throwing and without
        // adding an answer.
        f.Endpoint.OnRequest("not json");
        f.Endpoint.OnRequest("{\"API\":\"nx_get_setting\"}");
        Assert.Equal(before, f.Answers.Count);
    }

    [Fact]
    public void State_survives_reopening_the_database()
    {
        using var f = new HostFixture(defaults: new HostDefaults { Coins = 100 });
        f.Endpoint.Select("b1", "c1");
        f.Call("nx_pay_option", "{\"chapter_id\":\"c1\",\"node_id\":\"n1\",\"option_id\":\"101\"}");
        f.Call("nx_open_node", "{\"chapter_id\":\"c1\",\"node_id\":\"n3\",\"node_finishCount\":2}");
        // The database is closed before Open builds a new library, database and endpoint on the
        // same files. Open gets no defaults here, so the 90 coins (100 less 10) can only come from
        // the stored wallet.
        f.Db.Dispose();
        f.Open();
        Assert.Equal(90, f.Db.Wallet().Coins);
        Assert.Equal(("n3", 2), f.Db.Position("b1", "c1"));
        Assert.Equal(("b1", "c1"), f.Db.LastRead());
    }

    [Fact]
    public void A_database_from_a_newer_version_is_refused_without_change()
    {
        using var f = new HostFixture();
        // A second connection raises the stored versions behind the fixture's back. Pooling is off
        // so that the file is released as soon as the connection is disposed.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={f.DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE meta SET value = '9' WHERE key IN ('schema_version', 'minimum_version')";
            cmd.ExecuteNonQuery();
        }
        f.Db.Dispose();
        var ex = Assert.Throws<HostDatabaseException>(() => HostDatabase.Open(f.DbPath));
        Assert.Contains("newer", ex.Message);
        // The fixture's Dispose closes whatever Db holds, so it is given an open database under
        // another name in place of the one closed above.
        f.Db = HostDatabase.Open(Path.Combine(f.Dir, "other.db"));
    }

    /// <summary>
    /// Each row pairs a manifest with a part of the expected message. The rows cover unreadable
    /// JSON, a wrong root, missing fields, a package path leading out of the book folder, texts
    /// that are too long and a file above the size limit.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"book_name\":\"x\"}", "no \"book_id\"")]
    [InlineData("{\"book_id\":\"b\",\"chapters\":[{\"chapter_id\":\"c\",\"package\":\"../../etc/x.zip\"}]}", "file name in the book folder")]
    [InlineData("{\"book_id\":\"b\",\"chapters\":[]}", "no chapters")]
    [InlineData("{\"book_id\":\"ID*129\",\"chapters\":[{\"chapter_id\":\"c\",\"package\":\"c.zip\"}]}", "\"book_id\" is 129 characters")]
    [InlineData("{\"book_id\":\"b\",\"book_name\":\"ID*257\",\"chapters\":[{\"chapter_id\":\"c\",\"package\":\"c.zip\"}]}", "\"book_name\" is 257 characters")]
    [InlineData("{\"book_id\":\"b\",\"chapters\":[{\"chapter_id\":\"ID*129\",\"package\":\"c.zip\"}]}", "\"chapter_id\" is 129 characters")]
    [InlineData("{\"book_id\":\"b\",\"chapters\":[{\"chapter_id\":\"c\",\"chapter_name\":\"ID*257\",\"package\":\"c.zip\"}]}", "\"chapter_name\" is 257")]
    [InlineData("{\"book_id\":\"b\",\"book_name\":\"ID*2000000\",\"chapters\":[{\"chapter_id\":\"c\",\"package\":\"c.zip\"}]}", "may be at most 1048576 bytes")]
    public void A_broken_book_is_a_problem_on_the_page_and_the_rest_loads(string manifest, string reason)
    {
        using var f = new HostFixture();
        var other = Path.Combine(f.LibraryDir, "broken");
        Directory.CreateDirectory(other);
        // "ID*N" stands for a text of N letters.
        manifest = System.Text.RegularExpressions.Regex.Replace(manifest, @"ID\*(\d+)", m => new string('x', int.Parse(m.Groups[1].Value)));
        File.WriteAllText(Path.Combine(other, "book.json"), manifest);
        var lib = BookLibrary.Load(f.LibraryDir);
        // The fixture's own book "moon" still loads beside the broken folder: one bad manifest
        // neither stops the load nor adds a book.
        Assert.Single(lib.Books);
        Assert.Contains(lib.Problems, p => p.Folder == other && p.Message.Contains(reason));
    }

    [Fact]
    public void A_missing_package_is_reported_and_the_book_stays()
    {
        using var f = new HostFixture();
        // Only the package file goes; the manifest still names it. The problem list reports the
        // file, but the book remains with its other chapter.
        File.Delete(Path.Combine(f.LibraryDir, "moon", "c2.orvo"));
        var lib = BookLibrary.Load(f.LibraryDir);
        Assert.Single(lib.Books);
        Assert.Contains(lib.Problems, p => p.Message.Contains("c2.orvo is missing"));
    }

    [Fact]
    public void Two_folders_with_one_book_id_are_both_problems_and_neither_takes_the_id()
    {
        using var f = new HostFixture();
        // "a-copy" sorts before "moon" and copies its id.
        var copy = Path.Combine(f.LibraryDir, "a-copy");
        Directory.CreateDirectory(copy);
        File.WriteAllText(Path.Combine(copy, "book.json"), "{\"book_id\":\"b1\",\"book_name\":\"Impostor\",\"chapters\":[{\"chapter_id\":\"c1\",\"package\":\"c1.zip\"}]}");
        // The package is present, so the copy is complete and the shared id is what remains to
        // complain about.
        File.WriteAllBytes(Path.Combine(copy, "c1.zip"), [1]);

        var lib = BookLibrary.Load(f.LibraryDir);

        // Neither folder wins by sorting first: the id resolves to no book, and each folder's
        // problem names the other one.
        Assert.Null(lib.Book("b1"));
        Assert.Contains(lib.Problems, p => p.Folder == copy && p.Message.Contains("\"b1\" is used by another folder too (moon)"));
        Assert.Contains(lib.Problems, p => p.Folder.EndsWith("moon") && p.Message.Contains("(a-copy)"));
    }

    [Fact]
    public void A_report_is_stored_cut_to_its_bound()
    {
        using var f = new HostFixture();
        // Five times the payload bound, with an action of 500 letters, puts both fields over their
        // limits. The test needs MaxReportAction to stay below 500 to show a cut.
        var huge = new string('n', 5 * Orvo.Host.Bridge.HostEndpoint.MaxReportPayload);
        f.Call("nx_unity_report", $"{{\"action\":\"{new string('a', 500)}\",\"book_name\":\"{huge}\"}}");
        f.Call("nx_unity_report", "{\"action\":\"openNode\",\"node_id\":\"n1\"}");

        var reports = f.Db.Reports();
        // Reports come back oldest first, so the second last is the huge one and the last is the
        // short one, which must be stored unchanged.
        Assert.Equal(Orvo.Host.Bridge.HostEndpoint.MaxReportAction, reports[^2].Action.Length);
        Assert.Equal(Orvo.Host.Bridge.HostEndpoint.MaxReportPayload, reports[^2].Payload.Length);
        Assert.Equal(("openNode", "{\"action\":\"openNode\",\"node_id\":\"n1\"}"), reports[^1]);
    }
}
