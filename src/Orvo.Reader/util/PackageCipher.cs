using System.Security.Cryptography;
using System.Text;

namespace Orvo.Narrix.Util;

/// <summary>
/// The ".orvo" layout: the first 100 bytes of a zip, zero-padded to 112, under AES-CBC without
/// padding, followed by the rest of the zip as it is. Only the head is encrypted, so opening a
/// 50 MB chapter costs one 112-byte decryption.
/// </summary>
public static class PackageCipher
{
    public const int HeadLength = 112;
    public const int PlainHeadLength = 100;

    /// <summary>Bytes a package is longer than the zip it holds.</summary>
    public const int Overhead = HeadLength - PlainHeadLength;

    public static bool IsValidKeyLength(int byteCount) => byteCount is 16 or 24 or 32;

    /// <summary>Decrypts the 112-byte head; throws <see cref="CryptographicException"/> for a bad key or IV.</summary>
    public static byte[] AESDecrypt(ReadOnlySpan<byte> head, string password)
    {
        if (head.Length != HeadLength) throw new CryptographicException($"The encrypted head must be {HeadLength} bytes, got {head.Length}.");
        using var aes = CreateAes(password, out var iv);
        return aes.DecryptCbc(head, iv, PaddingMode.None);
    }

    /// <summary>The package bytes of a plain zip.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> zip, string password)
    {
        if (zip.Length < PlainHeadLength) throw new ArgumentException($"A zip of {zip.Length} bytes is too short to seal (at least {PlainHeadLength}).", nameof(zip));
        using var aes = CreateAes(password, out var iv);
        Span<byte> block = stackalloc byte[HeadLength];
        block.Clear();
        zip[..PlainHeadLength].CopyTo(block);
        var result = new byte[zip.Length + Overhead];
        aes.EncryptCbc(block, iv, result.AsSpan(0, HeadLength), PaddingMode.None);
        zip[PlainHeadLength..].CopyTo(result.AsSpan(HeadLength));
        return result;
    }

    /// <summary>A zip starts with a local file header; a wrong key turns the head into noise.</summary>
    public static bool StartsWithZipSignature(ReadOnlySpan<byte> plain) =>
        plain.Length >= 4 && plain[0] == 0x50 && plain[1] == 0x4B && plain[2] == 0x03 && plain[3] == 0x04;

    private static Aes CreateAes(string password, out byte[] iv)
    {
        var key = Encoding.UTF8.GetBytes(password ?? "");
        if (!IsValidKeyLength(key.Length))
            throw new CryptographicException($"The package password must be 16, 24 or 32 bytes long, got {key.Length}.");
        iv = Encoding.UTF8.GetBytes(PackageSettings.Iv ?? "");
        if (iv.Length != 16)
            throw new CryptographicException($"The package IV setting must be 16 bytes long, got {iv.Length}.");
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
