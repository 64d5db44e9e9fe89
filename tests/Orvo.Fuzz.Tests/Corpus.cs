using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Orvo.Narrix.Util;

namespace Orvo.Fuzz.Tests;

/// <summary>The bundled sample book held in memory, file by file, as the seeds every case starts from.</summary>
internal sealed class Corpus
{
    public const string BookId = "moon_cafe";

    public sealed record Chapter(string Id, string Package, string? Password, Dictionary<string, byte[]> Files)
    {
        public string Folder => Path.GetFileNameWithoutExtension(Package);

        /// <summary>The node file and the small files only: what a package case damages.</summary>
        public Dictionary<string, byte[]> Small() => Files.Where(f => !f.Key.StartsWith("res/", StringComparison.Ordinal) || f.Value.Length < 8 * 1024)
            .Take(24).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
    }

    public string BookJson { get; }
    public IReadOnlyList<Chapter> Chapters { get; }

    private static Corpus? shared;
    public static Corpus Shared => shared ??= new Corpus(FindSamples());

    private Corpus(string bookFolder)
    {
        BookJson = File.ReadAllText(Path.Combine(bookFolder, "book.json"));
        var book = JsonNode.Parse(BookJson)!;
        var chapters = new List<Chapter>();
        foreach (var c in book["chapters"]!.AsArray())
        {
            var package = (string)c!["package"]!;
            var folder = Path.Combine(bookFolder, Path.GetFileNameWithoutExtension(package));
            var files = ChapterPackageWriter.CollectFiles(folder).ToDictionary(f => f.Name, f => File.ReadAllBytes(f.Path), StringComparer.Ordinal);
            chapters.Add(new Chapter((string)c["chapter_id"]!, package, (string?)c["unzip_password"], files));
        }
        Chapters = chapters;
    }

    private static string FindSamples()
    {
        var library = Orvo.App.Hosting.SampleInstaller.FindBundled(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("the bundled sample library was not found above " + AppContext.BaseDirectory);
        return Path.Combine(library, "moon-cafe");
    }

    /// <summary>The bundled samples' folder, which no case may change.</summary>
    public static string SamplesFolder => FindSamples();

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');

    /// <summary>A zip of the given files in the given order, stored (media) or deflated, as an author's tool writes one.</summary>
    public static byte[] Zip(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in files)
            {
                var stored = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".webp", StringComparison.Ordinal)
                    || name.EndsWith(".mp3", StringComparison.Ordinal) || name.EndsWith(".ogg", StringComparison.Ordinal) || data.Length > 256 * 1024;
                using var s = zip.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The package file's bytes: the zip, sealed with the password for ".orvo".</summary>
    public static byte[] Package(byte[] zip, string? password) =>
        string.IsNullOrEmpty(password) ? zip : PackageCipher.Seal(zip, password);

    private static byte[]? bomb;

    /// <summary>A zip whose one entry inflates to just over what one entry may hold (built once: it takes a moment).</summary>
    public static byte[] Bomb
    {
        get
        {
            if (bomb is not null) return bomb;
            var ms = new MemoryStream();
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var s = zip.CreateEntry("res/audio/bgm/bomb.mp3", CompressionLevel.SmallestSize).Open())
                s.Write(new byte[PackageLimits.MaxEntryBytes + 1]);
            return bomb = ms.ToArray();
        }
    }
}
