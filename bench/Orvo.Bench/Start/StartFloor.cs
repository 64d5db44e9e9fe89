using System.IO.Compression;
using System.Text.Json;
using Orvo.Narrix.Util;

namespace Orvo.Bench.Start;

/// <summary>
/// The least a process can do to start a chapter: read the package, decrypt the head of an
/// ".orvo", open the zip and parse every JSON in it. Timed as a whole process by bench/run,
/// beside the real start, so the ratio shows what the reader adds on top.
/// </summary>
public static class StartFloor
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: floor PACKAGE [PASSWORD]"); return 2; }
        var (entries, elements) = Work(args);
        Console.WriteLine($"floor: {entries} entries, {elements} top-level members");
        return 0;
    }

    /// <summary>The floor's work: the package's entry count and the JSON files' top-level members.</summary>
    public static (int Entries, long Elements) Work(string[] args)
    {
        var bytes = File.ReadAllBytes(args[0]);
        if (args.Length > 1)
        {
            var head = PackageCipher.AESDecrypt(bytes.AsSpan(0, PackageCipher.HeadLength), args[1]);
            var zip = new byte[bytes.Length - PackageCipher.Overhead];
            head.AsSpan(0, PackageCipher.PlainHeadLength).CopyTo(zip);
            bytes.AsSpan(PackageCipher.HeadLength).CopyTo(zip.AsSpan(PackageCipher.PlainHeadLength));
            bytes = zip;
        }
        using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        long elements = 0;
        foreach (var entry in archive.Entries)
        {
            if (!entry.FullName.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            using var s = entry.Open();
            using var doc = JsonDocument.Parse(s);
            elements += doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.EnumerateObject().Count() : 1;
        }
        return (archive.Entries.Count, elements);
    }
}
