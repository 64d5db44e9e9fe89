/*
 * Checks one round trip headless: a chapter tapped in the library opens in the reader, and
 * ExitReader brings the library back. The test wires host, database, screens and endpoint by hand,
 * and DesktopHostLink joins the endpoint to the reader's adapter, so both sides run in the test's
 * own process.
 */
using Orvo.App.Hosting;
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

namespace Orvo.App.Tests.Hosting;

/// <summary>The window app's own wiring, headless: a tap on the library starts the real reader, leaving it brings the library back.</summary>
public class LibraryToReaderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-lib2reader-" + Guid.NewGuid().ToString("N"));

    public LibraryToReaderTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static Element Find(Element root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(t => t.Element).First(e => e.Name == name);

    [Fact]
    public void A_chapter_tapped_on_the_library_page_opens_in_the_reader_and_exit_returns()
    {
        var library = Path.Combine(dir, "library");
        SampleInstaller.Install(Path.GetDirectoryName(ValidateTests.SamplesBook())!, library);
        var host = new HeadlessHost();
        // Disposal runs in reverse order, so the database closes before the reader setup is
        // disposed, and both are finished when Dispose deletes the folder.
        using var reading = ReaderSetup.Install(Path.Combine(dir, "data"));
        using var db = HostDatabase.Open(Path.Combine(dir, "data", "host.db"));
        var books = BookLibrary.Load(library);
        var screens = new HostScreens(host.Loop, books, db);
        // Screens and endpoint need each other: the endpoint takes screens.Prompts when it is
        // made, so the screens are built first and get the endpoint through Attach.
        var endpoint = new HostEndpoint(books, db, screens.Prompts, new PackageReader());
        screens.Attach(endpoint);
        screens.StartReading = ReaderEntry.StartReading;
        new DesktopHostLink(endpoint).Attach((DesktopAdapter)APIManager.S.Adapter);
        host.Step(2);

        host.Tap(Find(screens.Library.Root, "Chapter ch1"));
        Assert.True(screens.IsReading);
        Assert.True(host.RunUntil(() => NarrixManager.Current?.id == "c1_002", 30), "the first shown node never opened");
        Assert.Equal("moon_cafe", NarrixManager.BookId);

        NarrixManager.ExitReader();
        Assert.True(host.RunUntil(() => !screens.IsReading, 10));
        Assert.True(screens.Library.Root.ActiveSelf);
    }
}
