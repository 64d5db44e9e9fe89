using System.Security.Cryptography;

namespace Orvo.Narrix.Util;

/// <summary>Reads an ".orvo" package file back into the plain zip it holds.</summary>
public static class PackageFile
{
    /// <summary>
    /// The plain zip; null with <paramref name="error"/> set when the file is short or unreadable,
    /// the password unusable, or the head does not decrypt to a zip. <paramref name="head"/> keeps
    /// the encrypted head, so the file's digest can be had later without reading it again.
    /// </summary>
    public static byte[]? Decrypt(string path, string password, out byte[] head, out string error)
    {
        head = [];
        error = "";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var length = file.Length;
            if (length < PackageCipher.HeadLength)
                throw new InvalidDataException($"The package is {length} bytes long, shorter than its {PackageCipher.HeadLength}-byte head.");
            if (length > PackageLimits.MaxPackageBytes)
                throw new InvalidDataException($"The package is {length} bytes, more than the {PackageLimits.Size(PackageLimits.MaxPackageBytes)} a package may be.");
            var encrypted = new byte[PackageCipher.HeadLength];
            file.ReadExactly(encrypted);
            var plain = new byte[length - PackageCipher.Overhead];
            file.ReadExactly(plain, PackageCipher.PlainHeadLength, plain.Length - PackageCipher.PlainHeadLength);
            var decrypted = PackageCipher.AESDecrypt(encrypted, password);
            // The central directory is not encrypted, so a wrong key of the right length would
            // otherwise "open": only the head tells.
            if (!PackageCipher.StartsWithZipSignature(decrypted))
                throw new CryptographicException("The decrypted head is not a zip: wrong password or damaged package.");
            Buffer.BlockCopy(decrypted, 0, plain, 0, PackageCipher.PlainHeadLength);
            head = encrypted;
            return plain;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Lower-case hexadecimal MD5 of the package file, from its encrypted head and the plain zip it holds.</summary>
    public static string Md5(byte[] head, byte[] plain)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(head);
        md5.AppendData(plain, PackageCipher.PlainHeadLength, plain.Length - PackageCipher.PlainHeadLength);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
