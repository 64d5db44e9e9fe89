using System.Text;

namespace Orvo.Host.State;

/// <summary>
/// A file's name as SQLite reads a URI file name: "file://", the absolute path with every byte that
/// is not a plain path character percent-encoded (so '?', '#', '%' and spaces stay part of the name),
/// then the query. Made by hand: System.Uri's first use in a process costs a start about 10 ms.
/// </summary>
internal static class SqliteFileName
{
    public static string Uri(string path, string query)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var bytes = Encoding.UTF8.GetBytes(full);
        var text = new StringBuilder("file://", bytes.Length + query.Length + 16);
        // A drive-letter path ("C:/…") takes the root slash a URI path starts with.
        if (!full.StartsWith('/')) text.Append('/');
        foreach (var b in bytes)
        {
            if (IsPlain(b)) text.Append((char)b);
            else text.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return text.Append('?').Append(query).ToString();
    }

    private static bool IsPlain(byte b) =>
        b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~' or (byte)'/' or (byte)':';
}
