using System.Security.Cryptography;

namespace Orvo.Narrix.Util;

/// <summary>Reads an ".orvo" package file back into the plain zip it holds.</summary>
public static class PackageFile
{
    /// <summary>
    /// The plain zip, read in one pass that also hashes the file; null with <paramref name="error"/>
    /// set when the file is short or unreadable, the password unusable, or the head does not
    /// decrypt to a zip.
    /// </summary>
    public static byte[]? Decrypt(string path, string password, out string md5Hex, out string error)
    {
        md5Hex = "";
        error = "";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var length = file.Length;
            if (length < PackageCipher.HeadLength)
                throw new InvalidDataException($"The package is {length} bytes long, shorter than its {PackageCipher.HeadLength}-byte head.");
            if (length - PackageCipher.Overhead > Array.MaxLength)
                throw new InvalidDataException($"The package is too large ({length} bytes).");
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var head = new byte[PackageCipher.HeadLength];
            file.ReadExactly(head);
            md5.AppendData(head);
            var plain = new byte[length - PackageCipher.Overhead];
            var rest = plain.Length - PackageCipher.PlainHeadLength;
            file.ReadExactly(plain, PackageCipher.PlainHeadLength, rest);
            md5.AppendData(plain, PackageCipher.PlainHeadLength, rest);
            var decrypted = PackageCipher.AESDecrypt(head, password);
            // The central directory is not encrypted, so a wrong key of the right length would
            // otherwise "open": only the head tells.
            if (!PackageCipher.StartsWithZipSignature(decrypted))
                throw new CryptographicException("The decrypted head is not a zip: wrong password or damaged package.");
            Buffer.BlockCopy(decrypted, 0, plain, 0, PackageCipher.PlainHeadLength);
            md5Hex = Convert.ToHexStringLower(md5.GetHashAndReset());
            return plain;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return null;
        }
    }
}
