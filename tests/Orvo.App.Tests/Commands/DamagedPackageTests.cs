/*
 * Builds small zip packages in memory, damages them at known header offsets, and gives each to two
 * readers: FileUtil, through ReadAsReader, and ValidateCommand, through Validate. Zip makes a
 * sound archive, Headers finds an entry in it, and Patch applies one change to a copy; Damaged
 * combines them into the named cases. FileUtil holds the open package in static state, so it has
 * to be cleared before a file is replaced or deleted. Other tests flip or randomise bytes, or
 * check chapters whose story loops.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Orvo.App.Commands;
using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Commands;

/// <summary>
/// Damaged and crafted packages, each read by the reader's package opener and by `validate`: both
/// must refuse or report it, neither may crash, and neither may serve content other than declared.
/// </summary>
public class DamagedPackageTests(Xunit.Abstractions.ITestOutputHelper log) : IDisposable
{
    private const string Password = "damage-test-key!";
    /// <summary>
    /// Plain ASCII, so a character index is also a byte offset. The word "original" must stay: the
    /// checksum case alters its first letter and the duplicate case replaces it.
    /// </summary>
    private const string Chat = """{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "content": "The original line.", "end": true}}}""";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-damage-" + Guid.NewGuid().ToString("N"));


    public void Dispose()
    {
        // Comes before the deletion so that no package is still open in the folder.
        FileUtil.Clear();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stored by default, so the content lies in the archive byte for byte and can be altered at a
    /// computed offset.
    /// </summary>
    private record struct Item(string Name, byte[] Data, bool Stored = true);

    private static byte[] Zip(params Item[] items)
    {
        var ms = new MemoryStream();
        // Disposing the archive writes the central directory, so the bytes may be taken only after
        // this block; leaveOpen keeps the memory stream usable until then.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var i in items)
                using (var s = z.CreateEntry(i.Name, i.Stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest).Open()) s.Write(i.Data);
        return ms.ToArray();
    }

    private static Item ChatEntry(bool stored = true) => new("chat_2.json", Encoding.UTF8.GetBytes(Chat), stored);
    private static Item Song => new("res/audio/bgm/song.mp3", new byte[400]);

    /// <summary>Offsets of the central record and the local header of the (first) entry of that name.</summary>
    private static (int Central, int Local) Headers(byte[] zip, string name)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        // Searches backwards from the last place a 46-byte central record could fit, because the
        // central directory follows the entries' data. If a name occurs twice, the record nearest
        // the end is the one found.
        for (var i = zip.Length - 46; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) != 0x02014b50) continue;
            // In a central record the name's length is at 28, the offset of the local header at 42
            // and the name itself at 46.
            var len = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28));
            if (i + 46 + len <= zip.Length && zip.AsSpan(i + 46, len).SequenceEqual(nameBytes))
                return (i, (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i + 42)));
        }
        throw new InvalidOperationException("no entry " + name);
    }

    /// <summary>
    /// Hands the change a copy with the central and local offsets of the entry, so the archive
    /// passed in stays intact.
    /// </summary>
    private static byte[] Patch(byte[] zip, string name, Action<byte[], int, int> change)
    {
        var copy = (byte[])zip.Clone();
        var (c, l) = Headers(copy, name);
        change(copy, c, l);
        return copy;
    }

    /// <summary>
    /// Changes the method in both headers, so that they still agree and only the method itself is
    /// wrong.
    /// </summary>
    private static void Method(byte[] z, int c, int l, ushort m)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(z.AsSpan(c + 10), m);
        BinaryPrimitives.WriteUInt16LittleEndian(z.AsSpan(l + 8), m);
    }

    /// <summary>
    /// Computes the new uncompressed size from the central record and writes it to both headers.
    /// The headers agree, and the lie shows only against the actual data.
    /// </summary>
    private static void Declared(byte[] z, int c, int l, Func<uint, uint> size)
    {
        var v = size(BinaryPrimitives.ReadUInt32LittleEndian(z.AsSpan(c + 24)));
        BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(c + 24), v);
        BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(l + 22), v);
    }

    /// <summary>
    /// Each name must have an arm in Damaged, which throws ArgumentException for an unknown one.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "unsupported method", "corrupt local header", "declared size too small", "declared size too large",
        "checksum mismatch", "duplicate node file", "audio declaring 1 GiB", "node file declaring 1 GiB",
        "bomb of zeros", "too much in all",
    };

    /// <summary>
    /// Each arm breaks one rule. The checksum case needs a stored entry: the text starts after the
    /// 30-byte local header and the 11-byte name, so the altered letter is at l + 41 + its index in
    /// Chat. "bomb of zeros" really unpacks to one byte over MaxEntryBytes, whereas the 1 GiB cases
    /// only claim their size. In "too much in all" 17 pictures each declare one byte under
    /// MaxEntryBytes, so none is too large alone and only the sum is.
    /// </summary>
    private static byte[] Damaged(string kind) => kind switch
    {
        "unsupported method" => Patch(Zip(ChatEntry()), "chat_2.json", (z, c, l) => Method(z, c, l, 12)),
        "corrupt local header" => Patch(Zip(Song, ChatEntry()), "chat_2.json", (z, _, l) => z[l] = 0),
        "declared size too small" => Patch(Zip(ChatEntry(stored: false)), "chat_2.json", (z, c, l) => Declared(z, c, l, v => v - 5)),
        "declared size too large" => Patch(Zip(ChatEntry(stored: false)), "chat_2.json", (z, c, l) => Declared(z, c, l, v => v + 5)),
        // One letter of the text changed behind its checksum.
        "checksum mismatch" => Patch(Zip(ChatEntry()), "chat_2.json", (z, _, l) => z[l + 30 + "chat_2.json".Length + Chat.IndexOf("original")] = (byte)'O'),
        "duplicate node file" => Zip(ChatEntry(), new Item("chat_2.json", Encoding.UTF8.GetBytes(Chat.Replace("original", "replaced")))),
        "audio declaring 1 GiB" => Patch(Zip(ChatEntry(), new Item("res/audio/bgm/song.mp3", new byte[4096], Stored: false)), "res/audio/bgm/song.mp3", (z, c, l) => Declared(z, c, l, _ => 1u << 30)),
        "node file declaring 1 GiB" => Patch(Zip(ChatEntry(stored: false)), "chat_2.json", (z, c, l) => Declared(z, c, l, _ => 1u << 30)),
        "bomb of zeros" => Zip(ChatEntry(), new Item("res/audio/bgm/song.mp3", new byte[PackageLimits.MaxEntryBytes + 1], Stored: false)),
        "too much in all" => Enumerable.Range(0, 17).Aggregate(Zip([ChatEntry(), .. Enumerable.Range(0, 17).Select(i => new Item($"res/scene/bg{i}.png", new byte[64], Stored: false))]),
            (z, i) => Patch(z, $"res/scene/bg{i}.png", (b, c, l) => Declared(b, c, l, _ => (uint)(PackageLimits.MaxEntryBytes - 1)))),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Opens the package as the reader does, by the chapter path without extension, and returns the
    /// node file's text, or null if no package opened, with the errors logged meanwhile.
    /// </summary>
    private (string? Text, List<string> Errors) ReadAsReader(string chapter, string password)
    {
        var errors = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        // Counts only errors and exceptions logged on this thread. Messages with the given prefix
        // are left out, so a refusal must show in some other logged error.
        using (Log.Subscribe(e => { if (e.ThreadId == thread && e.Type is LogType.Error or LogType.Exception && !e.Message.StartsWith("解压错误")) errors.Add(e.Message); }))
        {
            FileUtil.UnzipFile(chapter, password);
            var text = FileUtil.IsPackageOpen ? FileUtil.LoadTextAsync(chapter + "/chat_2.json").GetAwaiter().GetResult() : null;
            // Releases the package before returning, since callers may write another file to the
            // same path next.
            FileUtil.Clear();
            return (text, errors);
        }
    }

    private static (int Code, string Output) Validate(params string[] args)
    {
        // The arguments must form a valid line, as a null from Parse is not handled. Calling the
        // command directly lets an exception that escapes it reach the test.
        var cl = CommandLine.Parse(["validate", .. args], out _)!;
        var output = new StringWriter();
        var code = ValidateCommand.Run(cl, output, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// The control for the damage cases: the same helpers without a patch must yield a package that
    /// both readers accept.
    /// </summary>
    [Fact]
    public void The_undamaged_package_reads_and_validates()
    {
        var chapter = Path.Combine(dir, "c");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(chapter + ".zip", Zip(Song, ChatEntry()));
        Assert.Equal(Chat, ReadAsReader(chapter, "").Text);
        var (code, output) = Validate(chapter + ".zip");
        Assert.True(code == 0, output);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_zip_is_refused_by_the_reader_and_reported_by_validate(string kind)
    {
        var chapter = Path.Combine(dir, "c");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(chapter + ".zip", Damaged(kind));

        // A refusal needs both signs, no text and a logged error; a silent null is not enough.
        var (text, errors) = ReadAsReader(chapter, "");
        Assert.Null(text);
        Assert.NotEmpty(errors);
        // Nothing over the limit reaches the disk beside the chapter.
        Assert.All(Directory.GetFiles(dir), f => Assert.True(new FileInfo(f).Length <= PackageLimits.MaxEntryBytes, f));

        var (code, output) = Validate(chapter + ".zip");
        log.WriteLine(string.Join(" | ", errors) + "\n" + output);
        // The exit code must be 1 with a reported problem; an exception's name in the output would
        // mean the damage was not recognised for what it is.
        Assert.True(code == 1, output);
        Assert.DoesNotContain("Exception", output);
        Assert.Contains("problem", output);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(47)]
    [InlineData(99)]
    public void An_orvo_with_one_head_byte_flipped_is_refused_by_both(int at)
    {
        var chapter = Path.Combine(dir, "c");
        Directory.CreateDirectory(dir);
        var zip = Zip(ChatEntry(), Song);
        var sealedBytes = PackageCipher.Seal(zip, Password);
        // XOR with a nonzero value is certain to change the byte, whatever it was.
        sealedBytes[at] ^= 0x5A;
        File.WriteAllBytes(chapter + ".orvo", sealedBytes);

        var (text, errors) = ReadAsReader(chapter, Password);
        // Two outcomes pass: no text at all, or text that differs from Chat along with a logged
        // error.
        Assert.NotEqual(Chat, text);
        Assert.True(text is null || errors.Count > 0);

        var (code, output) = Validate(chapter + ".orvo", "--password", Password);
        log.WriteLine(string.Join(" | ", errors) + "\n" + output);
        Assert.True(code == 1, output);
        Assert.DoesNotContain("Exception", output);
    }

    [Fact]
    public void A_loop_with_no_way_to_an_end_is_a_problem_and_one_with_an_exit_is_not()
    {
        var chapter = Path.Combine(dir, "loop");
        Directory.CreateDirectory(chapter);
        // The start leads to a, then round b → c → b. Node z is an end, but nothing leads to it,
        // so its mere presence must not hide the trap; the message names b, where the loop begins,
        // and not a.
        const string trap = """
            {"chat_info": {"start_id": {"next_id": "a"},
              "a": {"type": "chat", "next_id": "b"},
              "b": {"type": "chat", "next_id": "c"},
              "c": {"type": "chat", "next_id": "b"},
              "z": {"type": "chat", "end": true}}}
            """;
        File.WriteAllText(Path.Combine(chapter, "chat_2.json"), trap);
        var (code, output) = Validate(chapter);
        Assert.Equal(1, code);
        Assert.Contains("node b: the story loops here with no way to an end (b → c → b)", output);

        // The same loop with a choice that leads out of it is a story, not a trap.
        File.WriteAllText(Path.Combine(chapter, "chat_2.json"), trap.Replace("""
            "c": {"type": "chat", "next_id": "b"}
            """.Trim(), """
            "c": {"type": "select_chat", "options": ["o1", "o2"]},
            "o1": {"type": "option_chat", "next_id": "b"},
            "o2": {"type": "option_chat", "next_id": "z"}
            """.Trim()));
        (code, output) = Validate(chapter);
        // Only the loop message is checked here; the exit code of this second run is not asserted.
        Assert.DoesNotContain("loops", output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Randomly_mutated_packages_never_crash_either_reader(bool encrypted)
    {
        Directory.CreateDirectory(dir);
        var chapter = Path.Combine(dir, "m");
        var path = chapter + (encrypted ? ".orvo" : ".zip");
        var zip = Zip(ChatEntry(stored: false), Song, new Item("res/scene/bg.png", new byte[300], Stored: false), new Item("operation.json", "{}"u8.ToArray()));
        var original = encrypted ? PackageCipher.Seal(zip, Password) : zip;
        // The fixed seed repeats the same mutations in each run, so the number in a failure
        // message is enough to find the case again.
        var random = new Random(1234);
        for (var i = 0; i < 250; i++)
        {
            var bytes = (byte[])original.Clone();
            // Overwrites one to three bytes, as the upper bound 4 is exclusive. A byte may get its
            // old value or land where it does no harm, so an unchanged text is a valid outcome
            // below.
            for (var k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            File.WriteAllBytes(path, bytes);
            var (text, errors) = ReadAsReader(chapter, encrypted ? Password : "");
            // Fails only when text other than Chat comes back with no error logged; correct text,
            // no text or a logged error all pass.
            Assert.True(text == Chat || errors.Count > 0 || text is null, $"mutation {i} served altered text silently");
            var (code, output) = encrypted ? Validate(path, "--password", Password) : Validate(path);
            // Either verdict will do, as the mutation may be harmless; any other code fails.
            Assert.True(code is 0 or 1, output);
            Assert.DoesNotContain("[Exception]", output);
        }
    }
}
