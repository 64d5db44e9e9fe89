/*
 * Unpacks a package to disk: an encrypted one is decrypted into a ".zip" beside it and then
 * extracted from there, a plain ".zip" is extracted directly. The methods return nothing, so a
 * caller learns of a logged failure only from the log.
 */
using System.IO.Compression;
using Orvo.Engine.Platform;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

// The unpack-to-disk variant: not used by the reading flow, kept for tools and older hosts.
public static partial class FileUtil
{
    public static void UnzipFileWithSave(string filePath, string unzipPassWord)
    {
        if (!string.IsNullOrEmpty(filePath) && !string.IsNullOrEmpty(unzipPassWord))
        {
            var path = filePath + ".orvo";
            if (!File.Exists(path))
            {
                // The path may already carry its extension: "ch1.orvo" is first probed as
                // "ch1.orvo.orvo", then taken as given.
                if (!File.Exists(filePath))
                {
                    Log.Error("Cannot find zipfilepath=== " + filePath);
                    return;
                }
                path = filePath;
            }
            AESFileDecryptWithSave(path, unzipPassWord);
            return;
        }
        // With an empty password and no ".zip", this ends silently.
        if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath + ".zip")) ExtractToFolder(filePath);
    }

    public static void AESFileDecryptWithSave(string path, string unzipPassWord)
    {
        Log.Info("path==" + path);
        var plain = DecryptPackageFile(path, unzipPassWord, out _);
        // DecryptPackageFile has already logged the reason.
        if (plain is null) return;
        var folder = CutPackageExtension(path);
        // Must finish first, since extraction reopens this zip by name.
        if (!AtomicFile.WriteAllBytes(folder + ".zip", plain))
        {
            Log.Error("AESFileDecryptWithSave fail, path: " + path);
            return;
        }
        ExtractToFolder(folder);
    }

    private static void ExtractToFolder(string filePath)
    {
        Log.Info("filePath======" + filePath + ".zip");
        try
        {
            using var file = File.OpenRead(filePath + ".zip");
            // A null archive becomes an exception, so the catch below logs its error too.
            using var archive = PackageArchive.Open(file, out var error) ?? throw new InvalidDataException(error);
            PackageExtractor.ExtractAll(archive, filePath);
        }
        catch (Exception ex)
        {
            Log.Error("Extracting " + filePath + ".zip failed: " + ex.Message);
        }
    }
}
