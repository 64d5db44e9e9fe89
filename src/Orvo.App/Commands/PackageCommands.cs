/*
 * Packs a chapter folder into a package, lists a package's entries or extracts them, with optional
 * encryption. The main Run overload parses the arguments, checks what the verbs share and hands
 * over to Pack, Inspect or Unpack; the last two both get their archive from OpenArchive. The file
 * name decides the format: a name ending in ".orvo" is encrypted, and any other is handled as a
 * plain zip. Fail and UsageError print the message and return the exit code, so callers can return
 * their result directly.
 */
using System.IO.Compression;
using Orvo.Engine.Platform;
using System.Text;
using Orvo.Narrix.Util;

namespace Orvo.App.Commands;

/// <summary>
/// The package verbs of <c>narrix</c>: pack a chapter folder, list or extract a package.
/// Exit codes: 0 done, 1 failed (message on the error writer), 2 wrong usage.
/// </summary>
public static class PackageCommands
{
    public const string Usage =
        "usage: narrix pack FOLDER --out FILE [--password P]\n" +
        "       narrix inspect PACKAGE [--password P]\n" +
        "       narrix unpack PACKAGE [--out DIR] [--password P]\n" +
        "A password (16, 24 or 32 bytes) makes or opens an encrypted .orvo package; without one the package is a .zip.";

    public static bool Handles(string verb) => verb is "pack" or "unpack" or "inspect";

    /// <summary>Runs a verb with the arguments that follow it; errors go to standard error.</summary>
    public static int Run(string verb, string[] args, TextWriter output) => Run(verb, args, output, Console.Error);

    /// <summary>
    /// Missing arguments and a bad password length are reported before any file is touched. The
    /// verb reaches the messages too, so each error line names the command that failed.
    /// </summary>
    public static int Run(string verb, string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var positional, out var outPath, out var password, out var problem))
            return UsageError(verb, problem, error);
        if (positional is null) return UsageError(verb, "missing " + (verb == "pack" ? "FOLDER" : "PACKAGE"), error);
        // The length is counted in UTF-8 bytes, not characters: 16 ASCII letters fit, and so do 8
        // letters of two bytes each.
        if (password is not null && !PackageCipher.IsValidKeyLength(Encoding.UTF8.GetByteCount(password)))
            return UsageError(verb, "the password must be 16, 24 or 32 bytes long", error);
        try
        {
            // TryParse accepts the same options for all verbs, so inspect has to refuse --out
            // here.
            return verb switch
            {
                "pack" => Pack(positional, outPath, password, output, error),
                "inspect" => outPath is null ? Inspect(positional, password, output, error) : UsageError(verb, "inspect takes no --out", error),
                "unpack" => Unpack(positional, outPath, password, output, error),
                _ => UsageError(verb, "unknown verb", error),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Catches file and format errors that the verbs let through, such as an unreadable
            // file, and turns them into one line and exit code 1.
            error.WriteLine($"narrix {verb}: {ex.Message}");
            return 1;
        }
    }

    private static int Pack(string folder, string? outPath, string? password, TextWriter output, TextWriter error)
    {
        if (outPath is null) return UsageError("pack", "missing --out FILE", error);
        var encrypted = password is not null;
        // Password and extension must agree in both directions: a password with "a.zip" is
        // refused, and so is "a.orvo" without one. The comparison is case-sensitive, so "a.ORVO"
        // counts as a plain name.
        if (encrypted != outPath.EndsWith(".orvo", StringComparison.Ordinal))
            return UsageError("pack", encrypted ? "an encrypted package is named *.orvo" : "an .orvo package needs --password", error);
        if (!Directory.Exists(folder)) return Fail("pack", "no such folder: " + folder, error);
        var files = ChapterPackageWriter.CollectFiles(folder);
        if (files.Count == 0) return Fail("pack", "the folder holds no files: " + folder, error);
        var zip = ChapterPackageWriter.BuildZip(folder);
        // Sealing needs at least PlainHeadLength bytes of zip, so a shorter one is refused before
        // Seal is called; a plain package has no such minimum.
        if (encrypted && zip.Length < PackageCipher.PlainHeadLength)
            return Fail("pack", $"the zip is {zip.Length} bytes, too short to encrypt", error);
        var bytes = encrypted ? PackageCipher.Seal(zip, password!) : zip;
        // A failed write comes back as false here, so the result must be tested for the command to
        // report it.
        if (!AtomicFile.WriteAllBytes(outPath, bytes)) return Fail("pack", "could not write " + outPath, error);
        output.WriteLine($"{Entries(files.Count)}, {bytes.Length} bytes written to {outPath}");
        return 0;
    }

    /// <summary>
    /// Prints one line per entry, its length and name separated by a tab, then the total; nothing
    /// is written to disk.
    /// </summary>
    private static int Inspect(string package, string? password, TextWriter output, TextWriter error)
    {
        using var archive = OpenArchive("inspect", package, password, error, out var code);
        if (archive is null) return code;
        var count = 0;
        foreach (var entry in archive.Entries)
        {
            output.WriteLine($"{entry.Length}\t{entry.FullName}");
            count++;
        }
        output.WriteLine(Entries(count));
        return 0;
    }

    private static int Unpack(string package, string? outDir, string? password, TextWriter output, TextWriter error)
    {
        using var archive = OpenArchive("unpack", package, password, error, out var code);
        if (archive is null) return code;
        // Without --out the target folder is the package's path with its package extension cut
        // off.
        var folder = outDir ?? FileUtil.CutPackageExtension(package);
        int count;
        // A failure during extraction ends with 1 and the message, and the line with the count is
        // not printed.
        try { count = PackageExtractor.ExtractAll(archive, folder); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException) { return Fail("unpack", ex.Message, error); }
        output.WriteLine($"{Entries(count)} extracted to {folder}");
        return 0;
    }

    /// <summary>
    /// Returns an open archive that the caller must dispose, or null once the error has been
    /// printed and code holds the exit code to return. On success code has no meaning and callers
    /// ignore it.
    /// </summary>
    private static PackageArchive? OpenArchive(string verb, string package, string? password, TextWriter error, out int code)
    {
        // Failure is the default; only the missing password replaces it, with the usage code 2.
        code = 1;
        if (!File.Exists(package)) { Fail(verb, "no such package: " + package, error); return null; }
        var encrypted = package.EndsWith(".orvo", StringComparison.Ordinal);
        if (encrypted && password is null) { code = UsageError(verb, "an .orvo package needs --password", error); return null; }
        Stream stream;
        if (encrypted)
        {
            // The decrypted zip is held whole in memory and read from there, so no plain copy is
            // written to disk here.
            var zip = PackageFile.Decrypt(package, password!, out _, out var problem);
            if (zip is null) { Fail(verb, problem, error); return null; }
            stream = new MemoryStream(zip, writable: false);
        }
        else
        {
            stream = File.OpenRead(package);
        }
        // With leaveOpen false, disposing the archive also closes the stream. If opening fails
        // there is no archive to do that, so the stream is disposed below.
        var archive = PackageArchive.Open(stream, out var why, leaveOpen: false);
        if (archive is null)
        {
            stream.Dispose();
            Fail(verb, why, error);
        }
        return archive;
    }

    /// <summary>
    /// Splits the arguments into one plain argument and two options, in any order. False means
    /// problem holds the reason; true may still leave positional null, which Run reports with the
    /// wording for the verb. A repeated option keeps its last value.
    /// </summary>
    private static bool TryParse(string[] args, out string? positional, out string? outPath, out string? password, out string problem)
    {
        positional = outPath = password = null;
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--out" or "--password")
            {
                // Checked before the value is read, so an option at the very end gives a message
                // instead of an index error; ++i then steps over the value.
                if (i + 1 >= args.Length) { problem = a + " needs a value"; return false; }
                if (a == "--out") outPath = args[++i];
                else password = args[++i];
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) { problem = "unknown option " + a; return false; }
            else if (positional is null) positional = a;
            else { problem = "unexpected argument " + a; return false; }
        }
        return true;
    }

    private static string Entries(int count) => count == 1 ? "1 entry" : $"{count} entries";

    /// <summary>
    /// For failures of the work itself: one line and exit code 1, without the usage text.
    /// </summary>
    private static int Fail(string verb, string message, TextWriter error)
    {
        error.WriteLine($"narrix {verb}: {message}");
        return 1;
    }

    /// <summary>
    /// For a wrong call: the message is followed by the usage text, and the exit code is 2.
    /// </summary>
    private static int UsageError(string verb, string message, TextWriter error)
    {
        error.WriteLine($"narrix {verb}: {message}");
        error.WriteLine(Usage);
        return 2;
    }
}
