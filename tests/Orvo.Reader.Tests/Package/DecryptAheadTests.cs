using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

/// <summary>
/// An encrypted package read ahead from the host's chapter answer opens exactly as one read by the
/// opening itself: the same entries, digest and log lines; it is taken only for the same file,
/// unchanged, and the same password.
/// </summary>
public class DecryptAheadTests
{
    private const string Other = "other-test-key16";

    public static TheoryData<string, string, string> Cases => new()
    {
        // case, password in the answer, password the opening uses
        { "sealed", PackageScratch.Password, PackageScratch.Password },
        { "sealed", Other, Other },                             // wrong key: the same failure line, once
        { "sealed", Other, PackageScratch.Password },           // the opening's own key wins
        { "cut short", PackageScratch.Password, PackageScratch.Password },
        { "changed after", PackageScratch.Password, PackageScratch.Password },
        { "plain zip", PackageScratch.Password, PackageScratch.Password },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_package_read_ahead_opens_as_the_opening_alone_would(string kind, string answerKey, string openKey)
    {
        var alone = Open(kind, answerKey, openKey, ahead: false);
        var withAhead = Open(kind, answerKey, openKey, ahead: true);

        Assert.Equal(alone, withAhead);
        Assert.True(alone.Open == (kind is "sealed" or "changed after" or "plain zip" && openKey == PackageScratch.Password), kind);
        if (kind == "sealed" && openKey == Other) Assert.Single(alone.Lines, l => l.StartsWith("Error AESFileDecrypt fail", StringComparison.Ordinal));
    }

    private sealed record Outcome(bool Open, string Entries, string Md5, string Chat, IReadOnlyList<string> Lines)
    {
        public bool Equals(Outcome? o) => o is not null && (Open, Entries, Md5, Chat) == (o.Open, o.Entries, o.Md5, o.Chat) && Lines.SequenceEqual(o.Lines);
        public override int GetHashCode() => Entries.GetHashCode(StringComparison.Ordinal);
    }

    [Fact]
    public void The_opening_takes_the_bytes_read_ahead_and_the_reading_end_drops_them()
    {
        using var s = new PackageScratch();
        var chapter = Path.Combine(s.Dir, "c1");
        File.WriteAllBytes(chapter + ".orvo", ChapterPackageWriter.Build(PackageScratch.SourceChapter, PackageScratch.Password));
        var written = File.GetLastWriteTimeUtc(chapter + ".orvo");
        FileUtil.DecryptAhead(Answer(chapter + ".orvo", PackageScratch.Password));
        FileUtil.DecryptedAhead!.Work.Wait();
        // The file's bytes spoiled behind the read's back, its length and time kept: only bytes read
        // ahead can still open it, so its opening shows they were taken.
        var length = new FileInfo(chapter + ".orvo").Length;
        File.WriteAllBytes(chapter + ".orvo", new byte[length]);
        File.SetLastWriteTimeUtc(chapter + ".orvo", written);

        FileUtil.UnzipFile(chapter, PackageScratch.Password);

        Assert.True(FileUtil.IsPackageOpen);
        Assert.Null(FileUtil.DecryptedAhead);
        FileUtil.DecryptAhead(Answer(chapter + ".orvo", PackageScratch.Password));
        Assert.NotNull(FileUtil.DecryptedAhead);
        FileUtil.Clear();
        Assert.Null(FileUtil.DecryptedAhead);
    }

    private static System.Text.Json.JsonElement Answer(string package, string password)
    {
        using var doc = System.Text.Json.JsonDocument.Parse("{\"book_progress\":{\"chapter_resource_path\":"
            + System.Text.Json.JsonSerializer.Serialize(package) + ",\"unzip_password\":\"" + password + "\"}}");
        return doc.RootElement.Clone();
    }

    private static Outcome Open(string kind, string answerKey, string openKey, bool ahead)
    {
        using var s = new PackageScratch();
        var chapter = Path.Combine(s.Dir, "c1");
        var sealedBytes = ChapterPackageWriter.Build(PackageScratch.SourceChapter, PackageScratch.Password);
        var ext = ".orvo";
        switch (kind)
        {
            case "cut short": File.WriteAllBytes(chapter + ext, sealedBytes[..50]); break;
            case "plain zip": chapter = s.PlaceFixture("python.zip"); ext = ".zip"; break;
            default: File.WriteAllBytes(chapter + ext, sealedBytes); break;
        }
        s.ClearLines();
        if (ahead)
        {
            FileUtil.DecryptAhead(Answer(chapter + ext, answerKey));
            var pending = FileUtil.DecryptedAhead;
            Assert.Equal(kind != "plain zip", pending is not null);
            pending?.Work.Wait();
            Assert.Empty(s.Lines);   // a failure is the opening's to report
        }
        if (kind == "changed after")
        {
            // Another package of another length in its place once the ahead read is done.
            var folder = Path.Combine(s.Dir, "changed");
            CopyDirectory(PackageScratch.SourceChapter, folder);
            File.WriteAllText(Path.Combine(folder, "extra.json"), "{\"more\":1}");
            File.WriteAllBytes(chapter + ext, ChapterPackageWriter.Build(folder, PackageScratch.Password));
        }
        FileUtil.UnzipFile(chapter, openKey);
        var chat = FileUtil.LoadABDataFromZip(chapter + "/chat.json") is { } bytes ? Convert.ToHexString(bytes) : "";
        return new Outcome(FileUtil.IsPackageOpen, string.Join("\n", FileUtil.ResPathList.Select(p => p.Replace(s.Dir, ""))), FileUtil.ZipMd5, chat,
            s.Lines.Select(l => l.Type + " " + l.Message.Replace(s.Dir, "", StringComparison.Ordinal)).ToList());
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
