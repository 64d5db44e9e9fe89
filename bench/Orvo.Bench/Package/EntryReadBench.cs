/*
 * Builds one zip in memory and times two full reads of it, the framework's and PackageArchive's.
 * Both open a fresh archive over the same bytes on every call and return the total length read, so
 * opening is part of both figures.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Orvo.Narrix.Util;

namespace Orvo.Bench.Package;

/// <summary>
/// Reading every entry of a 50 MB package as the reader does (sizes held to the headers, every
/// checksum verified) against inflating the same entries with the framework and checking nothing.
/// </summary>
[MemoryDiagnoser]
public class EntryReadBench
{
    private byte[] zip = [];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same bytes on every run.
        var random = new Random(42);
        var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray;
        // leaveOpen keeps the stream usable after it.
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // 400 pictures of 128 KB make 52,428,800 bytes. Random bytes do not compress, so they
            // are stored.
            var picture = new byte[128 * 1024];
            for (var i = 0; i < 400; i++)
            {
                random.NextBytes(picture);
                // Disposed at the end of each pass, because an archive being created allows one
                // open entry at a time.
                using var s = archive.CreateEntry($"res/role/r{i % 20}/skin/look{i}.png", CompressionLevel.NoCompression).Open();
                s.Write(picture);
            }
            using var chat = new StreamWriter(archive.CreateEntry("chat_2.json", CompressionLevel.Optimal).Open());
            chat.Write("{\"chat_info\":{" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"{i}\":{{\"type\":\"chat\",\"content\":\"line {i}\"}}")) + "}}");
        }
        zip = ms.ToArray();
    }

    [Benchmark(Baseline = true)]
    public long FrameworkInflate()
    {
        using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            using var s = entry.Open();
            // Sized from the header, so the copy does not regrow the buffer.
            var data = new MemoryStream((int)entry.Length);
            s.CopyTo(data);
            total += data.Length;
        }
        return total;
    }

    [Benchmark]
    public long CheckedRead()
    {
        using var archive = PackageArchive.Open(new MemoryStream(zip, writable: false), out _)!;
        long total = 0;
        foreach (var entry in archive.Entries) total += PackageArchive.ReadAll(entry).Length;
        return total;
    }
}
