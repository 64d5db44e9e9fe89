/*
 * Calls PackageCommands.Run for pack, inspect and unpack and checks exit codes, messages and the
 * files on disk: 0 for success, 1 for work that failed, 2 for wrong usage. The constructor writes
 * a small chapter into a fresh temp folder before each case, and the tests pack from there. Run
 * keeps output and errors apart, so a test can tell on which of them a message came.
 */
using System.IO.Compression;
using Orvo.App.Commands;

namespace Orvo.App.Tests.Commands;

public sealed class PackageCommandsTests : IDisposable
{
    /// <summary>
    /// Sixteen characters long; the usage cases show that one of ten is refused. It must be a
    /// constant because attributes use it.
    /// </summary>
    private const string Password = "cmd-test-key-016";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvo-cmd-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string chapter;

    public PackageCommandsTests()
    {
        chapter = Path.Combine(dir, "c1");
        // The contents are ASCII, so their lengths are the byte sizes that inspect must list: 12
        // here, then 300 and 200.
        Write("chat.json", "{\"chats\":[]}");
        Write("res/role/r1/skin/a.png", new string('p', 300));
        Write("res/audio/bgm/rain.mp3", new string('m', 200));
        // A name with a leading dot must stay out of the package, so the listing counts 3 entries
        // and not 4.
        Write(".hidden", "left out");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private void Write(string name, string text)
    {
        var path = Path.Combine(chapter, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static (int Code, string Out, string Err) Run(string verb, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PackageCommands.Run(verb, args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Password)]
    public void Pack_inspect_and_unpack_give_back_every_file(string? password)
    {
        // The extension goes with the kind of package: .zip is plain, .orvo is encrypted. The
        // "out" folder does not exist yet, so pack has to create it.
        var package = Path.Combine(dir, password is null ? "out/c1.zip" : "out/c1.orvo");
        var withPassword = password is null ? Array.Empty<string>() : ["--password", password];

        var pack = Run("pack", [chapter, "--out", package, .. withPassword]);
        Assert.Equal(0, pack.Code);
        var first = File.ReadAllBytes(package);
        Assert.Equal(0, Run("pack", [chapter, "--out", package, .. withPassword]).Code);
        // Packing the same folder again must replace the file with identical bytes, with a
        // password too, so nothing that differs between runs may enter the package.
        Assert.Equal(first, File.ReadAllBytes(package));

        var inspect = Run("inspect", [package, .. withPassword]);
        Assert.Equal(0, inspect.Code);
        // Entries come sorted by name, not in the order the constructor wrote them (there the skin
        // came before the audio). Line ends are evened out because they depend on the platform.
        Assert.Equal(
            "12\tchat.json\n200\tres/audio/bgm/rain.mp3\n300\tres/role/r1/skin/a.png\n3 entries\n",
            inspect.Out.Replace("\r\n", "\n"));

        var target = Path.Combine(dir, "unpacked");
        var unpack = Run("unpack", [package, "--out", target, .. withPassword]);
        Assert.Equal(0, unpack.Code);
        foreach (var name in new[] { "chat.json", "res/audio/bgm/rain.mp3", "res/role/r1/skin/a.png" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(chapter, name)), File.ReadAllBytes(Path.Combine(target, name)));
        Assert.False(File.Exists(Path.Combine(target, ".hidden")));
        if (password is not null)
            Assert.DoesNotContain(password, pack.Out + pack.Err + inspect.Out + inspect.Err + unpack.Out + unpack.Err);
    }

    [Theory]
    [InlineData("pack")]
    [InlineData("pack", "FOLDER")]                                        // no --out
    [InlineData("pack", "FOLDER", "--out", "x.orvo")]                     // encrypted name, no password
    [InlineData("pack", "FOLDER", "--out", "x.zip", "--password", Password)]
    [InlineData("pack", "FOLDER", "--out", "x.orvo", "--password", "ten-chars!")]
    [InlineData("pack", "FOLDER", "--out")]
    [InlineData("inspect", "--verbose", "x.zip")]
    [InlineData("inspect", "a.zip", "b.zip")]
    [InlineData("inspect", "PACKAGE.orvo")]                                // no password
    public void Wrong_usage_exits_2(string verb, params string[] args)
    {
        // The package must really exist, so that the last case is refused for its lacking password
        // and not for a missing file.
        Run("pack", chapter, "--out", Path.Combine(dir, "PACKAGE.orvo"), "--password", Password);
        // Attribute arguments are constants, while the temp folder is known only at run time;
        // these two words are therefore swapped for real paths here.
        var resolved = args.Select(a => a == "FOLDER" ? chapter : a == "PACKAGE.orvo" ? Path.Combine(dir, a) : a).ToArray();
        var (code, output, error) = Run(verb, resolved);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("usage: narrix pack", error);
    }

    [Fact]
    public void Failures_exit_1_with_a_message()
    {
        var orvo = Path.Combine(dir, "c1.orvo");
        Run("pack", chapter, "--out", orvo, "--password", Password);

        // This password is as long as the right one, so it passes the usage check and fails only
        // when the package is opened: exit code 1, not 2.
        var wrong = Run("inspect", orvo, "--password", "wrong-key-016-ch");
        Assert.Equal(1, wrong.Code);
        Assert.Contains("wrong password or damaged package", wrong.Err);
        Assert.DoesNotContain("wrong-key-016-ch", wrong.Err);

        var junk = Path.Combine(dir, "junk.zip");
        // From here on each command line is well formed and only its input is bad: not a zip, no
        // such file, no such folder, a folder with nothing to pack.
        File.WriteAllText(junk, "not a zip at all");
        Assert.Equal(1, Run("inspect", junk).Code);
        Assert.Equal(1, Run("inspect", Path.Combine(dir, "none.zip")).Code);
        Assert.Equal(1, Run("pack", Path.Combine(dir, "no-folder"), "--out", Path.Combine(dir, "x.zip")).Code);
        Directory.CreateDirectory(Path.Combine(dir, "empty"));
        Assert.Equal(1, Run("pack", Path.Combine(dir, "empty"), "--out", Path.Combine(dir, "x.zip")).Code);
    }

    [Fact]
    public void Unpack_writes_nothing_outside_its_folder()
    {
        var zip = Path.Combine(dir, "evil.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The first name climbs out of the target, the second is absolute, and only the third
            // belongs inside.
            foreach (var name in new[] { "../escaped.txt", "/abs.txt", "ok/inside.txt" })
            {
                using var s = archive.CreateEntry(name).Open();
                s.Write("x"u8);
            }
        }
        // Two levels deep on purpose: "../escaped.txt" would land in deep/escaped.txt, still under
        // the temp folder, where the check can find it and Dispose removes it.
        var target = Path.Combine(dir, "deep", "out");

        var (code, output, _) = Run("unpack", zip, "--out", target);

        Assert.Equal(0, code);
        // Entries that point outside are skipped without failing the command; the count covers
        // only the one of three that was written.
        Assert.StartsWith("1 entry extracted", output);
        Assert.True(File.Exists(Path.Combine(target, "ok", "inside.txt")));
        Assert.False(File.Exists(Path.Combine(dir, "deep", "escaped.txt")));
        Assert.False(File.Exists("/abs.txt"));
    }
}
