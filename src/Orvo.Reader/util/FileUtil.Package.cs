using System.IO.Compression;
using Orvo.Engine.Platform;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

public static partial class FileUtil
{
    /// <summary>
    /// Opens the chapter's package beside <paramref name="chapterPath"/> (the folder, no extension).
    /// Whatever package was open before is released first, so a chapter never reads another's files.
    /// </summary>
    public static void UnzipFile(string chapterPath, string unzipPassWord)
    {
        ClosePackage();
        if (!string.IsNullOrEmpty(chapterPath) && !string.IsNullOrEmpty(unzipPassWord))
        {
            var path = chapterPath + ".orvo";
            if (!File.Exists(path))
            {
                // A plain package needs no password; the host may send one for every chapter.
                if (!File.Exists(chapterPath) && File.Exists(chapterPath + ".zip")) { UnzipFile(chapterPath); return; }
                if (!File.Exists(chapterPath))
                {
                    Log.Error("Cannot find zipfilepath=== " + chapterPath);
                    return;
                }
                path = chapterPath;
            }
            AESFileDecrypt(path, unzipPassWord);
            return;
        }
        // Only reached with an empty password, so nothing secret is written here. A plain ".zip" needs
        // none: the line is an error only when no package opens.
        if (!string.IsNullOrEmpty(chapterPath) && File.Exists(chapterPath + ".zip")) UnzipFile(chapterPath);
        if (string.IsNullOrEmpty(unzipPassWord))
        {
            var line = "解压错误，chapterPath: " + chapterPath + ", unzipPassWord: ";
            if (IsPackageOpen) Log.Debug(line);
            else Log.Error(line);
        }
    }

    /// <summary>Opens a plain ".zip" package; the file stays open while the package is in use.</summary>
    public static void UnzipFile(string chapterPath)
    {
        ClosePackage();
        if (string.IsNullOrEmpty(chapterPath)) return;
        if (Directory.Exists(chapterPath)) return;
        var zipPath = chapterPath + ".zip";
        if (!File.Exists(zipPath)) return;
        FileStream file;
        try { file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception ex)
        {
            Log.Error("UnzipFile fail, path: " + zipPath + ", Message: " + ex.Message);
            return;
        }
        if (!ReadZipFile(chapterPath, file, "")) file.Dispose();
    }

    /// <summary>Decrypts an ".orvo" package into memory and opens it; on any failure nothing is open.</summary>
    public static void AESFileDecrypt(string path, string unzipPassWord)
    {
        ClosePackage();
        var plain = DecryptPackageFile(path, unzipPassWord, out var head);
        if (plain is null) return;
        var stream = new MemoryStream(plain, 0, plain.Length, writable: false, publiclyVisible: true);
        zipMd5Source = (head, plain);
        if (!ReadZipFile(CutPackageExtension(path), stream, unzipPassWord))
        {
            stream.Dispose();
            zipMd5 = "";
        }
    }

    /// <summary>The 112 decrypted head bytes (the first 100 are the zip's); null with an error line for a bad key or length.</summary>
    public static byte[]? AESDecrypt(byte[] bytes, string unzipPassWord)
    {
        try { return PackageCipher.AESDecrypt(bytes, unzipPassWord); }
        catch (Exception ex)
        {
            Log.Error("AESDecrypt fail, Message: " + ex.Message);
            return null;
        }
    }

    internal static byte[]? DecryptPackageFile(string path, string password, out byte[] head)
    {
        if (!TakeDecrypted(path, password, out var plain, out head, out var error))
            plain = PackageFile.Decrypt(path, password, out head, out error);
        if (plain is null) Log.Error("AESFileDecrypt fail, path: " + path + ", Message: " + error);
        return plain;
    }

    /// <summary>Opens <paramref name="stream"/> as the chapter's archive and lists its entries; false (logged) when it is no zip.</summary>
    public static bool ReadZipFile(string filePath, Stream stream, string password)
    {
        ReleaseArchive();
        var list = new List<string>();
        var audio = new List<ZipArchiveEntry>();
        var archive = PackageArchive.Open(stream, out var error);
        if (archive is null)
        {
            Log.Error("ReadZipFile fail, path: " + filePath + ", zipMd5: " + zipMd5 + ", Message: " + error);
            return false;
        }
        foreach (var entry in archive.Entries)
        {
            list.Add(filePath + "/" + entry.FullName);
            if (IsAudioName(entry.Name)) audio.Add(entry);
        }
        zipArchiveCache = archive;
        memoryStreamCache = stream;
        zipPassword = password ?? "";
        resPathList = list;
        ChapterRoot = filePath;
        TakeLeftPictures();
        foreach (var entry in audio) UnzipAudioResource(filePath, entry);
        return true;
    }

    private static bool IsAudioName(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(".mp3", StringComparison.Ordinal) || lower.EndsWith(".ogg", StringComparison.Ordinal);
    }

    /// <summary>
    /// The package path without its extension, cut only as a suffix (a folder "my.zip.d" keeps its name).
    /// </summary>
    public static string CutPackageExtension(string path)
    {
        if (path.EndsWith(".orvo", StringComparison.Ordinal)) return path[..^5];
        if (path.EndsWith(".zip", StringComparison.Ordinal)) return path[..^4];
        return path;
    }

    /// <summary>
    /// Writes an audio entry beside the chapter folder as &lt;folder name&gt;_&lt;entry name with "/" as "_"&gt;,
    /// unless a file of the same size is there already. Writes through a temporary file, so a kill
    /// never leaves a truncated sound that looks extracted.
    /// </summary>
    public static void UnzipAudioResource(string filePath, ZipArchiveEntry entry)
    {
        var name = entry.FullName;
        if (!EntryPaths.IsSafe(name))
        {
            Log.Warning("UnzipAudioResource skipped an entry whose name leads outside the chapter's folder: " + name);
            return;
        }
        string target, parent;
        try
        {
            var folder = Path.GetFullPath(filePath.TrimEnd('/'));
            parent = Path.GetDirectoryName(folder) ?? folder;
            target = Path.GetFullPath(Path.Combine(parent, Path.GetFileName(folder) + "_" + name.Replace('/', '_')));
        }
        catch (Exception ex)
        {
            Log.Warning("UnzipAudioResource skipped entry " + name + ": " + ex.Message);
            return;
        }
        if (!string.Equals(Path.GetDirectoryName(target), parent, StringComparison.Ordinal))
        {
            Log.Warning("UnzipAudioResource skipped an entry whose name leads outside the chapter's folder: " + name);
            return;
        }
        try
        {
            var existing = new FileInfo(target);
            if (existing.Exists && existing.Length == entry.Length) return;
            if (!AtomicFile.Write(target, s => EntryStreams.CopyTo(entry, s)))
                Log.Error("UnzipAudioResource fail, entryName: " + name + ", zipMd5: " + zipMd5);
        }
        catch (Exception ex)
        {
            Log.Error("UnzipAudioResource fail, entryName: " + name + ", zipMd5: " + zipMd5 + ", Message: " + ex.Message);
        }
    }
}
