/*
 * Writes a chapter folder to a temporary directory, zips it once, and saves that zip both plain
 * and sealed. The baseline reads and lists the plain file; the other benchmark goes through
 * FileUtil, whose package state is static, so each call closes what it opened before the next
 * begins.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Orvo.Narrix.Util;

namespace Orvo.Bench.Package;

/// <summary>
/// Opening a 50 MB ".orvo" chapter (read, hash, decrypt the head, index, list the entries; no
/// audio to extract) against reading the same bytes and listing the same zip with nothing else.
/// </summary>
[MemoryDiagnoser]
public class PackageOpenBench
{
    private const string Password = "bench-key-000016";
    private string dir = "";
    private string chapter = "";
    private string zipPath = "";

    [GlobalSetup]
    public void Setup()
    {
        // A random suffix keeps runs at the same time out of each other's folder.
        dir = Path.Combine(Path.GetTempPath(), "orvo-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var source = Path.Combine(dir, "source");
        var random = new Random(42);
        var picture = new byte[128 * 1024];
        for (var i = 0; i < 400; i++)
        {
            var path = Path.Combine(source, "res", "role", $"r{i % 20}", "skin", $"look{i}.png");
            // Only 20 role folders exist for 400 pictures; creating one that is already there does
            // nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            random.NextBytes(picture);
            File.WriteAllBytes(path, picture);
        }
        File.WriteAllText(Path.Combine(source, "chat.json"), "{\"chats\":[" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"{{\"id\":\"{i}\",\"content\":\"line {i}\"}}")) + "]}");
        // Kept without its extension, as UnzipFile is given the path that way while the file on
        // disk ends in .orvo.
        chapter = Path.Combine(dir, "c1");
        zipPath = Path.Combine(dir, "plain.zip");
        // Both files come from these same bytes, so the benchmarks differ in the opening and not
        // in the content.
        var zip = ChapterPackageWriter.BuildZip(source);
        File.WriteAllBytes(zipPath, zip);
        File.WriteAllBytes(chapter + ".orvo", PackageCipher.Seal(zip, Password));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before the folder goes, as a file still held open can block the deletion on
        // Windows.
        FileUtil.ClosePackage();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndList()
    {
        var bytes = File.ReadAllBytes(zipPath);
        using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var count = 0;
        foreach (var entry in archive.Entries) count += entry.FullName.Length > 0 ? 1 : 0;
        return count;
    }

    [Benchmark]
    public int OpenOrvo()
    {
        FileUtil.UnzipFile(chapter, Password);
        // Read before ClosePackage, while the package is still open.
        var count = FileUtil.ResPathList.Count;
        FileUtil.ClosePackage();
        return count;
    }
}
