/*
 * Drives the host's library page, reader menu and dialogs without a window and checks what the
 * reader would see against what the host records. A HeadlessHost supplies the loop, and a
 * HostFixture supplies the library, database and endpoint where a test needs them. Tests find
 * elements by name, tap them, step the loop so the screens catch up, then read labels, captured
 * answers and pushes, and the wallet. Where the real dialogs must answer a request, the screens
 * are built first, the endpoint is built on their prompts, and Attach joins the two before a
 * chapter is opened.
 */
using Microsoft.Data.Sqlite;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Install;
using Orvo.Host.Screens;
using Orvo.Host.State;

namespace Orvo.Host.Tests.Screens;

public class HostScreensTests
{
    /// <summary>
    /// Leaves includeInactive at its default, unlike Find, which asks for inactive elements as
    /// well.
    /// </summary>
    private static List<string> Labels(Element root) =>
        root.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToList();

    /// <summary>
    /// Takes the first match in traversal order and throws when nothing has the name, so a renamed
    /// element fails the test here and not at a later assertion. Inactive elements count, which
    /// lets a test reach a button whatever its page's state.
    /// </summary>
    private static Element Find(Element root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(t => t.Element).First(e => e.Name == name);

    [Fact]
    public void The_library_page_shows_each_problem_as_a_message_and_keeps_the_good_book()
    {
        using var f = new HostFixture();
        // Writes only the manifest, so a book made this way has no chapter packages beside it.
        void Book(string folder, string manifest)
        {
            Directory.CreateDirectory(Path.Combine(f.LibraryDir, folder));
            File.WriteAllText(Path.Combine(f.LibraryDir, folder, "book.json"), manifest);
        }
        // The JSON breaks off inside the chapters array, so it fails to parse. The next one parses
        // but lacks book_id, which must give a different message.
        Book("corrupt", "{\"book_id\": \"x\", \"chapters\": [");
        Book("foreign", "{\"title\": \"Some other program's file\"}");
        File.Delete(Path.Combine(f.LibraryDir, "moon", "c2.orvo"));
        // A newer program's database: opened for the session elsewhere, the file left alone.
        f.Db.Dispose();
        // Pooling is off so that disposing the connection really closes the file. A pooled
        // connection could keep it open while its bytes are read and the opener runs.
        using (var c = new SqliteConnection($"Data Source={f.DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Both versions are raised to 7, because the test needs a database that this program
            // must refuse and not merely one written by a later program.
            cmd.CommandText = "UPDATE meta SET value = '7' WHERE key IN ('schema_version', 'minimum_version')";
            cmd.ExecuteNonQuery();
        }
        // Taken after the edit and before the opener runs, so the comparison at the end covers the
        // opener, the reload and the drawing of the page.
        var before = File.ReadAllBytes(f.DbPath);
        // The fixture's database is replaced by the one opened for this session, and the screens
        // below are built on that.
        f.Db = HostStateOpener.Open(Path.GetDirectoryName(f.DbPath)!, f.Dir, null, out var notice);
        Assert.NotNull(notice);
        f.Library.Reload();

        var host = new HeadlessHost();
        var screens = new HostScreens(host.Loop, f.Library, f.Db, f.Endpoint, [notice!]);
        host.Step(2);

        var labels = Labels(screens.Library.Root);
        Assert.Contains(screens.Library.Messages, m => m.StartsWith("corrupt: book.json is not valid JSON"));
        Assert.Contains(screens.Library.Messages, m => m.StartsWith("foreign: book.json has no \"book_id\""));
        Assert.Contains(labels, t => t.Contains("not valid JSON"));
        Assert.Contains(labels, t => t.Contains("no \"book_id\""));
        Assert.Contains(labels, t => t.Contains("c2.orvo is missing"));
        Assert.Contains(labels, t => t.Contains("newer Narrix"));
        // Corrupt book, foreign file, missing c2 package and database notice make four. A problem
        // reported twice, or a new one, breaks the count.
        Assert.Equal(4, screens.Library.Messages.Count);
        Assert.Contains("Moon Café", labels);
        Assert.Contains("Package missing", labels);
        // A missing package disables only its own row: c2 cannot be tapped while c1 of the same
        // book still can.
        var missingRow = Find(screens.Library.Root, "Chapter c2").GetComponent<Button>()!;
        Assert.False(missingRow.IsInteractable());
        Assert.True(Find(screens.Library.Root, "Chapter c1").GetComponent<Button>()!.IsInteractable());
        Assert.Equal(before, File.ReadAllBytes(f.DbPath));
    }

    [Fact]
    public void Choosing_a_chapter_starts_the_reader_and_its_exit_brings_the_library_back()
    {
        using var f = new HostFixture();
        // A position in the second chapter makes the Continue button name "Two", and its count of
        // 12 appears in the progress text.
        f.Db.SetPosition("b1", "c2", "n9", 12);
        var host = new HeadlessHost();
        var screens = new HostScreens(host.Loop, f.Library, f.Db, f.Endpoint);
        var started = 0;
        // Counting the calls stands in for starting a reader, so the test sees only the host's
        // side of the switch.
        screens.StartReading = _ => started++;
        host.Step(2);
        Assert.Contains("Continue · Two", Labels(screens.Library.Root));
        Assert.Contains("Last read · 12 nodes read", Labels(screens.Library.Root));

        host.Tap(Find(screens.Library.Root, "Chapter c1"));
        Assert.Equal(1, started);
        // The endpoint must already point at the tapped chapter, c1, although the saved position
        // is in c2.
        Assert.Equal(("b1", "c1"), (f.Endpoint.BookId, f.Endpoint.ChapterId));
        Assert.False(screens.Library.Root.ActiveSelf);
        Assert.True(screens.Menu.Root.ActiveSelf);

        host.Loop.ReportFocus(false);
        host.Loop.ReportFocus(true);
        // The whole list is compared, so this also shows that opening the chapter pushed nothing
        // before the two focus changes, and that they arrived in order.
        Assert.Equal([("ApplicationFocus", "{\"Result\":{\"focus\":false}}"), ("ApplicationFocus", "{\"Result\":{\"focus\":true}}")], f.Pushes);

        host.Tap(screens.Menu.Corner);
        Assert.True(screens.Menu.IsOpen);
        host.Tap(Find(screens.Menu.Root, "Restart chapter"));
        // Restarting is a push to the reader. The menu closes itself as part of the same tap.
        Assert.Equal("RestartRead", f.Pushes[^1].Method);
        Assert.False(screens.Menu.IsOpen);

        // The exit comes as a request from the reader's side, not from a button of the host, and
        // the screens swap back in response.
        f.Call("nx_exit_reader");
        host.Step(2);
        Assert.True(screens.Library.Root.ActiveSelf);
        Assert.False(screens.Menu.Root.ActiveSelf);
        Assert.False(screens.IsReading);
    }

    [Fact]
    public void Dialogs_answer_with_the_button_tapped_and_the_advert_closes_only_when_it_has_run()
    {
        var host = new HeadlessHost();
        var root = new Element("Screen");
        root.AddComponent<Canvas>();
        var prompts = new WindowPrompts(root);
        host.Step();

        // Neither call is awaited: the tasks stay open until a button is tapped, and awaiting here
        // would stop the test from tapping it.
        var pay = prompts.ConfirmPaymentAsync("coin", 10, 95);
        var member = prompts.OfferMembershipAsync();   // waits behind the first
        host.Step();
        // The last line is the balance less the price: 95 - 10 = 85.
        Assert.Contains("Price: 10 coins\nYour balance: 95 coins\nAfter paying: 85 coins", Labels(prompts.OpenDialog!));
        host.Tap(Find(prompts.OpenDialog!, "Pay"));
        Assert.True(pay.IsCompletedSuccessfully && pay.Result);

        // The waiting dialog has taken the first one's place by the time the tap returns, with no
        // further step.
        Assert.Equal("MembershipDialog", prompts.OpenDialog!.Name);
        host.Tap(Find(prompts.OpenDialog!, "Not now"));
        Assert.True(member.IsCompletedSuccessfully);
        Assert.False(member.Result);
        host.Step();
        Assert.Null(prompts.OpenDialog);

        var advert = prompts.WatchAdvertAsync("option");
        host.Step();
        var close = Find(prompts.OpenDialog!, "Close");
        // Stops one second short of the end, so the countdown reads 1 s and the tap on Close must
        // have no effect.
        host.RunFor(WindowPrompts.AdvertSeconds - 1);
        Assert.Contains("The advert ends in 1 s", Labels(prompts.OpenDialog!));
        host.Tap(close);
        Assert.False(advert.IsCompleted);
        // The remaining second plus a tenth takes the clock past the end, and the same button now
        // completes the task with true.
        host.RunFor(1.1);
        host.Tap(close);
        Assert.True(advert.IsCompletedSuccessfully && advert.Result);
    }

    /// <summary>
    /// Starting from 100 coins, paying the price of 10 leaves 90, and cancelling leaves all 100.
    /// </summary>
    [Theory]
    [InlineData("Pay", true, 90L)]
    [InlineData("Cancel", false, 100L)]
    public void A_payment_waits_for_the_dialog_and_charges_only_when_paid(string button, bool paid, long coinsAfter)
    {
        var host = new HeadlessHost();
        using var f = new HostFixture(defaults: new HostDefaults { Coins = 100 });
        // Built without an endpoint because the endpoint needs these screens' Prompts. Attach
        // closes the circle once both exist.
        var screens = new HostScreens(host.Loop, f.Library, f.Db, [])
        {
            StartReading = _ => { },
        };
        f.Endpoint = new HostEndpoint(f.Library, f.Db, screens.Prompts, f.Packages) { SendAnswer = f.Answers.Add };
        screens.Attach(f.Endpoint);
        host.Step();
        screens.Open("b1", "c1");

        // Requests arrive inside the frame, as the reader's adapter sends them.
        host.Loop.Scheduler.Post(() => f.Endpoint.OnRequest("{\"API\":\"nx_pay_option\",\"Index\":3,\"Data\":\"{\\\"chapter_id\\\":\\\"c1\\\",\\\"node_id\\\":\\\"n1\\\",\\\"option_id\\\":\\\"101\\\"}\"}"));
        host.Step();
        // The request stays unanswered while the dialog is open. An early answer would let the
        // reader go on before the choice is paid.
        Assert.Empty(f.Answers);
        Assert.Equal("PayDialog", screens.Prompts.OpenDialog!.Name);
        Assert.Contains("Price: 10 coins\nYour balance: 100 coins\nAfter paying: 90 coins", Labels(screens.Prompts.OpenDialog!));

        host.Tap(Find(screens.Prompts.OpenDialog!, button));
        host.Step();
        // Single also catches a second answer to the same request.
        var answer = Assert.Single(f.Answers);
        Assert.Contains($"\"pay\":{(paid ? "true" : "false")}", answer);
        Assert.Equal(coinsAfter, f.Db.Wallet().Coins);
        Assert.Null(screens.Prompts.OpenDialog);
    }

    /// <summary>
    /// With 4 coins against a price of 10, accepting the shop's 50 gives 54, and paying leaves 44.
    /// Declining leaves the 4 untouched.
    /// </summary>
    [Theory]
    [InlineData(true, 44L)]
    [InlineData(false, 4L)]
    public void A_short_wallet_offers_the_shop_and_a_top_up_leads_to_the_pay_dialog(bool topUp, long coinsAfter)
    {
        var host = new HeadlessHost();
        using var f = new HostFixture(defaults: new HostDefaults { Coins = 4 });
        var screens = new HostScreens(host.Loop, f.Library, f.Db, []) { StartReading = _ => { } };
        f.Endpoint = new HostEndpoint(f.Library, f.Db, screens.Prompts, f.Packages) { SendAnswer = f.Answers.Add, SendPush = (m, a) => f.Pushes.Add((m, a)) };
        screens.Attach(f.Endpoint);
        host.Step();
        screens.Open("b1", "c1");

        host.Loop.Scheduler.Post(() => f.Endpoint.OnRequest("{\"API\":\"nx_pay_option\",\"Index\":3,\"Data\":\"{\\\"chapter_id\\\":\\\"c1\\\",\\\"node_id\\\":\\\"n1\\\",\\\"option_id\\\":\\\"101\\\"}\"}"));
        host.Step();
        Assert.Equal("TopUpDialog", screens.Prompts.OpenDialog!.Name);
        Assert.Contains("This choice costs 10 coins; you have 4.\nThe shop has 50 coins for you.", Labels(screens.Prompts.OpenDialog!));
        host.Tap(Find(screens.Prompts.OpenDialog!, topUp ? "Get 50" : "Not now"));
        host.Step(2);
        // Topping up only adds coins. The price still has to be confirmed in a pay dialog of its
        // own, which shows the new balance.
        if (topUp)
        {
            Assert.Contains("Price: 10 coins\nYour balance: 54 coins\nAfter paying: 44 coins", Labels(screens.Prompts.OpenDialog!));
            host.Tap(Find(screens.Prompts.OpenDialog!, "Pay"));
            host.Step(2);
        }
        // One answer comes out on either path, so the top-up step sends none itself, and declining
        // the shop counts as not paying.
        Assert.Contains($"\"pay\":{(topUp ? "true" : "false")}", Assert.Single(f.Answers));
        Assert.Equal(coinsAfter, f.Db.Wallet().Coins);
        Assert.Null(screens.Prompts.OpenDialog);
    }
}
