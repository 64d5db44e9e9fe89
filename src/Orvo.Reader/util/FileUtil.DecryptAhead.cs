using System.Text.Json;

namespace Orvo.Narrix.Util;

// An encrypted package is read and decrypted on a worker from the moment the host names it (its
// answer to "nx_get_chapter"), while the loop builds the stage; the package's opening then takes the
// plain bytes instead of reading them itself. Only the same file, unchanged, with the same password is
// taken; anything else is read as before. A failure's line is written where the opening writes it.
public static partial class FileUtil
{
    /// <summary>
    /// Begins reading the encrypted package that <paramref name="chapterAnswer"/> (the host's answer to
    /// "nx_get_chapter") names, for the package's opening in this reading. Does nothing for a plain
    /// package, an answer without a password, or one that is not what the launch expects (the launch
    /// reports that itself).
    /// </summary>
    public static void DecryptAhead(JsonElement chapterAnswer)
    {
        Package.decryptedAhead = null;
        if (!TryPackageOf(chapterAnswer, out var chapterPath, out var password)) return;
        // The file the opening decrypts: the ".orvo" beside the chapter's path, or the path itself.
        var path = chapterPath + ".orvo";
        if (!File.Exists(path))
        {
            if (!File.Exists(chapterPath)) return;
            path = chapterPath;
        }
        Package.decryptedAhead = DecryptedPackage.Begin(path, password);
    }

    /// <summary>The package being decrypted ahead and not yet taken; null when none.</summary>
    internal static DecryptedPackage? DecryptedAhead => Package.decryptedAhead;

    // The plain bytes decrypted ahead for exactly this file and password, out of their slot; false
    // when there are none (or the file changed since), and the opening decrypts as it always did.
    private static bool TakeDecrypted(string path, string password, out byte[]? plain, out byte[] head, out string error)
    {
        var ahead = Package.decryptedAhead;
        Package.decryptedAhead = null;
        plain = null;
        head = [];
        error = "";
        return ahead is not null && ahead.TryTake(path, password, out plain, out head, out error);
    }

    private static bool TryPackageOf(JsonElement answer, out string chapterPath, out string password)
    {
        chapterPath = password = "";
        if (answer.ValueKind != JsonValueKind.Object
            || !answer.TryGetProperty("book_progress", out var progress) || progress.ValueKind != JsonValueKind.Object
            || !progress.TryGetProperty("chapter_resource_path", out var at) || at.ValueKind != JsonValueKind.String
            || !progress.TryGetProperty("unzip_password", out var key) || key.ValueKind != JsonValueKind.String)
            return false;
        chapterPath = CutPackageExtension(at.GetString() ?? "");
        password = key.GetString() ?? "";
        return chapterPath.Length > 0 && password.Length > 0;
    }
}

/// <summary>One encrypted package read and decrypted on a worker, for the opening that asks for it.</summary>
internal sealed class DecryptedPackage
{
    private readonly string path;
    private readonly string password;
    private readonly long length;
    private readonly DateTime written;
    private readonly Task<(byte[]? Plain, byte[] Head, string Error)> work;

    private DecryptedPackage(string path, string password, long length, DateTime written)
    {
        this.path = path;
        this.password = password;
        this.length = length;
        this.written = written;
        // The work belongs to no reading: it must not carry the caller's along.
        using (ExecutionContext.SuppressFlow())
            work = Task.Run(() =>
            {
                var plain = PackageFile.Decrypt(path, password, out var head, out var error);
                return (plain, head, error);
            });
    }

    /// <summary>The worker's read, done when the bytes are ready.</summary>
    public Task Work => work;

    public static DecryptedPackage? Begin(string path, string password)
    {
        try
        {
            var file = new FileInfo(path);
            return new DecryptedPackage(path, password, file.Length, file.LastWriteTimeUtc);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The result, waiting for the worker if it is still at it; false for another file or password, or a file changed since.</summary>
    public bool TryTake(string path, string password, out byte[]? plain, out byte[] head, out string error)
    {
        plain = null;
        head = [];
        error = "";
        if (!string.Equals(path, this.path, StringComparison.Ordinal) || !string.Equals(password, this.password, StringComparison.Ordinal))
            return false;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length != length || file.LastWriteTimeUtc != written) return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        (plain, head, error) = work.GetAwaiter().GetResult();
        return true;
    }
}
