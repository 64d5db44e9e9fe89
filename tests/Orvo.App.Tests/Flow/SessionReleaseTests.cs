using System.Runtime.CompilerServices;
using Orvo.App.Hosting;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>
/// A headless session, once disposed, leaves nothing of its reading reachable, so many in one process
/// stay flat (the process's bridge manager may keep the last one until the next replaces it).
/// </summary>
public class SessionReleaseTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-release-" + Guid.NewGuid().ToString("N"));

    public SessionReleaseTests() => Orvo.Engine.Log.ConsoleEnabled = false;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private (WeakReference Session, int Code) ReadOnce(string library, int run)
    {
        using var session = new HeadlessSession(new PlayOptions
        {
            Library = library, DataDir = Path.Combine(dir, "data" + run), BookId = "bk", MaxSeconds = 300,
        });
        var code = session.Run();
        return (new WeakReference(session), code);
    }

    [Fact]
    public void Disposed_sessions_are_collected()
    {
        var source = Path.Combine(dir, "src", "c1");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "chat_2.json"), """
            { "chat_info": { "start_id": { "next_id": "n1" },
              "n1": { "id": "n1", "type": "chat", "content": "Hello", "next_id": "n2" },
              "n2": { "id": "n2", "type": "chat", "content": "Bye", "end": true } } }
            """);
        var book = Path.Combine(dir, "lib", "bk");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "book.json"),
            """{"book_id": "bk", "book_name": "Book", "chapters": [{"chapter_id": "c1", "chapter_name": "One", "package": "c1.zip"}]}""");
        File.WriteAllBytes(Path.Combine(book, "c1.zip"), ChapterPackageWriter.Build(source, null));

        // Before: the title bar's forwarding of the process-wide log held the adapter, and through
        // its traffic observer the session, its loop and every texture of the stage.
        var all = Enumerable.Range(0, 3).Select(i => ReadOnce(Path.Combine(dir, "lib"), i)).ToList();
        Assert.All(all, r => Assert.Equal(0, r.Code));
        var readings = all.Take(2).ToList();
        for (var i = 0; i < 3 && readings.Any(r => r.Session.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.All(readings, r => Assert.False(r.Session.IsAlive, "a disposed session is still reachable"));
    }
}
