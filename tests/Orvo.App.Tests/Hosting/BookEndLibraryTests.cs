/*
 * Drives the window app headless, from the library through the real reader and back, for two ways
 * in which the host ends a reading. Window builds the whole stack and hands back its host loop,
 * screens and database; the tests then tap, wait with RunUntil and check both the screens and the
 * active scene. NarrixManager, APIManager and LocalRecords are static state, so the tests depend
 * on Dispose to clear what a reading leaves in them.
 */
using Orvo.App.Hosting;
using Orvo.App.Hosting.Taps;
using Orvo.App.Tests.Commands;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.Screens;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.Setup;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Hosting;

/// <summary>The window app when the host ends a reading: at the end of a book, and by its menu's "Close reader".</summary>
public class BookEndLibraryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-bookend-lib-" + Guid.NewGuid().ToString("N"));

    public BookEndLibraryTests()
    {
        Log.ConsoleEnabled = false;
        LocalRecords.DeleteAll();
    }

    public void Dispose()
    {
        NarrixManager.Clear();
        APIManager.Reset();
        LocalRecords.DeleteAll();
        // A file still in use raises IOException, which is swallowed so that cleanup does not fail
        // a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inactive elements are searched too, so a hit does not prove that the element is on screen;
    /// First throws when no element has the name.
    /// </summary>
    private static Element Find(Element root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(t => t.Element).First(e => e.Name == name);

    private static string TextOf(Element e) => e.GetComponentInChildren<TextLabel>(true)!.Text;

    private (HeadlessHost Host, HostScreens Screens, HostDatabase Db) Window()
    {
        var library = Path.Combine(dir, "library");
        // Install takes the folder that holds the book folders, so it gets the parent of the
        // sample book's own folder.
        SampleInstaller.Install(Path.GetDirectoryName(ValidateTests.SamplesBook())!, library);
        var host = new HeadlessHost();
        ReaderSetup.Install(Path.Combine(dir, "data"));
        var db = HostDatabase.Open(Path.Combine(dir, "data", "host.db"));
        var books = BookLibrary.Load(library);
        var screens = new HostScreens(host.Loop, books, db);
        var endpoint = new HostEndpoint(books, db, new PolicyPrompts(autoPay: true, joinMembership: false), new PackageReader());
        screens.Attach(endpoint);
        screens.StartReading = ReaderEntry.StartReading;
        // The reset has to come first: the link is attached to the adapter that APIManager.S gives
        // afterwards.
        APIManager.Reset();
        new DesktopHostLink(endpoint).Attach((DesktopAdapter)APIManager.S.Adapter);
        host.Step(2);
        return (host, screens, db);
    }

    [Fact]
    public void Close_reader_in_the_host_menu_closes_the_reader_and_shows_the_library()
    {
        var (host, screens, db) = Window();
        using var _ = db;
        screens.Open("moon_cafe", "ch1");
        Assert.True(host.RunUntil(() => NarrixManager.Current is not null, 30));
        host.Tap(screens.Menu.Corner);
        host.Tap(Find(screens.Menu.Root, "Close reader"));
        // The library is back right after the tap, while the reader's scene may need more steps to
        // go, so only the scene check waits.
        Assert.False(screens.IsReading);
        Assert.True(screens.Library.Root.ActiveSelf);
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveScene.Name == "Null", 5), "the reader was not closed");
    }

    [Fact]
    public void After_the_last_chapter_s_popup_the_reader_closes_and_the_library_offers_the_book_again_from_its_start()
    {
        var (host, screens, db) = Window();
        using var _ = db;
        // A saved position at c3_014 makes Open resume at the last node, so the test need not read
        // everything before it.
        db.SetPosition("moon_cafe", "ch3", "c3_014", 14);
        screens.Open("moon_cafe", "ch3");
        Assert.True(host.RunUntil(() => NarrixManager.Current?.id == "c3_014", 30), "the last node never opened");
        host.RunFor(2);
        NarrixManager.NextBoard();
        Assert.True(host.RunUntil(() => NarrixManager.IsEndDiamondGift, 5));
        RewardTaps.Collect(host.Loop);
        Assert.True(host.RunUntil(() => !screens.IsReading, 30), "the library did not come back at the book's end");

        Assert.True(db.IsFinished("moon_cafe", "ch3"));
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveScene.Name == "Null", 5), "the reader was not closed");
        Assert.EndsWith("· Finished", TextOf(Find(screens.Library.Root, "Count")));
        var again = Find(screens.Library.Root, "Continue");
        Assert.Equal("Read again · The Night Shift", TextOf(again));

        // The saved position was in ch3, so reaching c1_002 shows that the button starts the book
        // over rather than resuming.
        host.Tap(again.GetComponentInChildren<Button>()!.Element);
        Assert.True(host.RunUntil(() => NarrixManager.Current?.id == "c1_002", 30), "reading again did not start at the first chapter's beginning");
    }
}
