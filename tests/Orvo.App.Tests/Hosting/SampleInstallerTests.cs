/*
 * Checks SampleInstaller and PackageReader on a small two-chapter book that the constructor writes
 * under a temporary program folder. Install packs the chapters into a separate data folder and
 * counts them as Packed or UpToDate. The tests change, touch or delete a file between installs and
 * read the effect from those counts, from write times and from package contents. The last test
 * installs the bundled sample book instead of the small one.
 */
using System.Security.Cryptography;
using Orvo.App.Hosting;
using Orvo.Host.Library;

namespace Orvo.App.Tests.Hosting;

public class SampleInstallerTests : IDisposable
{
    /// <summary>
    /// Only t2 is packed with this password; t1 has none, which lets the tests cover both a plain
    /// and a protected package.
    /// </summary>
    private const string Password = "0123456789abcdef";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-install-" + Guid.NewGuid().ToString("N"));
    private string Source => Path.Combine(dir, "program", "samples", "library");
    private string Target => Path.Combine(dir, "data", "library");

    public SampleInstallerTests()
    {
        // Each chapter is a folder of loose files named after its chapter_id, and book.json names
        // the package that the installer has to build from it.
        var book = Path.Combine(Source, "tea");
        Directory.CreateDirectory(Path.Combine(book, "t1", "res"));
        Directory.CreateDirectory(Path.Combine(book, "t2"));
        File.WriteAllText(Path.Combine(book, "book.json"), $$"""
            {"book_id": "tea", "book_name": "Tea", "chapters": [
              {"chapter_id": "t1", "chapter_name": "One", "package": "t1.zip"},
              {"chapter_id": "t2", "chapter_name": "Two", "package": "t2.orvo", "unzip_password": "{{Password}}"}]}
            """);
        File.WriteAllText(Path.Combine(book, "t1", "operation.json"), "{\"101\": {\"playing\": {\"coin_number\": \"10\", \"action_type\": \"coin\"}}}");
        File.WriteAllBytes(Path.Combine(book, "t1", "res", "a.png"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(book, "t2", "operation.json"), "{\"7\": {}}");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Every file under a folder with its bytes' digest and its write time.</summary>
    private static Dictionary<string, (string, DateTime)> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(folder, p),
            p => (Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))), File.GetLastWriteTimeUtc(p)));

    [Fact]
    public void Installs_once_repacks_only_a_changed_chapter_and_never_writes_into_the_source()
    {
        var program = Path.Combine(dir, "program");
        var before = Snapshot(program);

        var first = SampleInstaller.Install(Source, Target);
        Assert.Equal((2, 0), (first.Packed, first.UpToDate));
        Assert.Empty(first.Problems);
        var lib = BookLibrary.Load(Target);
        Assert.Empty(lib.Problems);
        Assert.Equal("tea", Assert.Single(lib.Books).BookId);

        var again = SampleInstaller.Install(Source, Target);
        Assert.Equal((0, 2), (again.Packed, again.UpToDate));

        // Taken before t1 is edited, so that an equal time afterwards shows that t2's package was
        // not rewritten.
        var t2Before = File.GetLastWriteTimeUtc(Path.Combine(Target, "tea", "t2.orvo"));
        File.WriteAllText(Path.Combine(Source, "tea", "t1", "operation.json"), "{\"101\": {\"playing\": {\"coin_number\": \"20\", \"action_type\": \"coin\"}}}");
        // The edit above changes the source itself, so the snapshot is taken again after it; the
        // comparison at the end then covers the installs that follow.
        before = Snapshot(program);
        var changed = SampleInstaller.Install(Source, Target);
        Assert.Equal((1, 1), (changed.Packed, changed.UpToDate));
        Assert.Equal(t2Before, File.GetLastWriteTimeUtc(Path.Combine(Target, "tea", "t2.orvo")));
        Assert.Contains("\"20\"", new PackageReader().ReadText(Path.Combine(Target, "tea", "t1.zip"), null, "operation.json"));

        // A package deleted in the data folder is built again even though its source is unchanged.
        File.Delete(Path.Combine(Target, "tea", "t2.orvo"));
        Assert.Equal(1, SampleInstaller.Install(Source, Target).Packed);

        // Digests catch changed bytes, write times catch a rewrite with the same bytes, and an
        // added or removed file changes the set of keys.
        Assert.Equal(before, Snapshot(program));
    }

    [Fact]
    public void A_source_touched_but_unchanged_is_not_packed_again_and_a_lost_hash_is_not_trusted_to_its_stamp()
    {
        SampleInstaller.Install(Source, Target);
        var package = Path.Combine(Target, "tea", "t1.zip");
        var built = File.GetLastWriteTimeUtc(package);
        // New write time, same bytes: the stamp differs, the hash does not.
        File.SetLastWriteTimeUtc(Path.Combine(Source, "tea", "t1", "res", "a.png"), DateTime.UtcNow.AddMinutes(5));
        // Install runs twice in this line: Packed comes from the first call and UpToDate from the
        // second. The first must pack nothing, and the second must find both chapters current.
        Assert.Equal((0, 2), (SampleInstaller.Install(Source, Target).Packed, SampleInstaller.Install(Source, Target).UpToDate));
        Assert.Equal(built, File.GetLastWriteTimeUtc(package));

        // The hashes gone (the stamps kept): every chapter is checked and packed again.
        File.Delete(Path.Combine(Target, "tea", SampleInstaller.SourcesManifest));
        Assert.Equal(2, SampleInstaller.Install(Source, Target).Packed);
        // The first of these two calls shows that the packing above recorded the hashes anew,
        // since without them it would pack 2 again.
        Assert.Equal((0, 2), (SampleInstaller.Install(Source, Target).Packed, SampleInstaller.Install(Source, Target).UpToDate));
    }

    [Fact]
    public void The_package_reader_opens_zip_and_orvo_entries_and_gives_null_for_what_it_cannot_read()
    {
        SampleInstaller.Install(Source, Target);
        var reader = new PackageReader();
        var orvo = Path.Combine(Target, "tea", "t2.orvo");
        Assert.Equal("{\"7\": {}}", reader.ReadText(orvo, Password, "operation.json"));
        // A wrong password and a missing one both give null rather than an exception, as do a
        // missing entry and a missing package below.
        Assert.Null(reader.ReadText(orvo, "fedcba9876543210", "operation.json"));
        Assert.Null(reader.ReadText(orvo, null, "operation.json"));
        Assert.Null(reader.ReadText(Path.Combine(Target, "tea", "t1.zip"), null, "missing.json"));
        Assert.Null(reader.ReadText(Path.Combine(Target, "tea", "none.zip"), null, "operation.json"));
    }

    [Fact]
    public void The_bundled_sample_book_installs_into_a_readable_library()
    {
        var bundled = SampleInstaller.FindBundled(AppContext.BaseDirectory);
        Assert.NotNull(bundled);
        var result = SampleInstaller.Install(bundled!, Target);
        Assert.Empty(result.Problems);
        var lib = BookLibrary.Load(Target);
        Assert.Empty(lib.Problems);
        var book = Assert.Single(lib.Books);
        // ch2 is read with the password from the loaded library, so this checks that the password
        // and the built package agree.
        var ch2 = book.Chapter("ch2")!;
        Assert.NotNull(new PackageReader().ReadText(book.PackagePath(ch2), ch2.UnzipPassword, "chat_2.json"));
    }
}
