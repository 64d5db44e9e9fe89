using System.IO.Compression;
using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

/// <summary>A temporary folder, the log lines written meanwhile, and a clean file loader before and after.</summary>
public sealed class PackageScratch : IDisposable
{
    public const string Password = "orvo-test-key-16";
    private readonly IDisposable subscription;
    private readonly List<LogEntry> lines = new();
    private readonly Orvo.Core.Session.ReadingSession reading = TestSetup.OpenReading();

    public PackageScratch()
    {
        FileUtil.UseCache = true;
        Dir = Path.Combine(Path.GetTempPath(), "orvo-pkg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        FileUtil.PersistentDataPath = Path.Combine(Dir, "data");
        subscription = TestSetup.OwnLogs(e => { lock (lines) lines.Add(e); });
    }

    public string Dir { get; }

    /// <summary>The committed chapter folder the fixtures were made from.</summary>
    public static string SourceChapter => Fixture("c1");

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "package", name);

    public IReadOnlyList<LogEntry> Lines { get { lock (lines) return lines.ToArray(); } }

    public IEnumerable<LogEntry> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception);

    public void ClearLines() { lock (lines) lines.Clear(); }

    /// <summary>Copies a fixture beside a fresh chapter folder path and returns that path (no extension).</summary>
    public string PlaceFixture(string fixture, string chapterName = "c1")
    {
        var chapter = Path.Combine(Dir, chapterName);
        File.Copy(Fixture(fixture), chapter + Path.GetExtension(fixture));
        return chapter;
    }

    /// <summary>Writes a zip with the given entries beside a chapter folder path and returns that path.</summary>
    public string PlaceZip(string chapterName, params (string Name, byte[] Data)[] entries)
    {
        var chapter = Path.Combine(Dir, chapterName);
        Directory.CreateDirectory(Path.GetDirectoryName(chapter)!);
        using (var archive = ZipFile.Open(chapter + ".zip", ZipArchiveMode.Create))
        {
            foreach (var (name, data) in entries)
            {
                using var s = archive.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return chapter;
    }

    /// <summary>Every file of the source chapter by entry name.</summary>
    public static SortedDictionary<string, byte[]> SourceFiles()
    {
        var root = SourceChapter;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        return files;
    }

    public void Dispose()
    {
        subscription.Dispose();
        FileUtil.Clear();
        reading.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
