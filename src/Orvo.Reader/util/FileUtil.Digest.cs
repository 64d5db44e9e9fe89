using System.Security.Cryptography;
using System.Text;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

public static partial class FileUtil
{
    /// <summary>32 lower-case hexadecimal digits of the MD5 of the text's UTF-8 bytes.</summary>
    public static string GetMD5HashFromString(string str) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>MD5 of a file; throws <see cref="IOException"/> when it cannot be read.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception ex)
        {
            throw new IOException("GetMD5HashFromFile() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>MD5 of the stream from its position; "" with a warning when it cannot be read.</summary>
    public static string GetMD5HashFromStream(Stream stream)
    {
        try { return Convert.ToHexStringLower(MD5.HashData(stream)); }
        catch (Exception ex)
        {
            Log.Warning("GetMD5HashFromStream fail, error:" + ex.Message);
            return "";
        }
    }
}
