using System.Text;
using Orvo.Engine.Platform;
using Orvo.Core.Util;

namespace Orvo.Narrix.Util;

public static partial class FileUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The text of a chapter file or a file on disk; null when there is none.</summary>
    public static async Task<string?> LoadTextAsync(string filePath)
    {
        if (UseCache)
        {
            jsonCache ??= new LruCache<string, string>(jsonCacheMaxCount);
            if (!string.IsNullOrEmpty(filePath) && jsonCache.TryGet(filePath, out var cached)) return cached;
        }
        if (string.IsNullOrEmpty(filePath)) return null;
        if (zipArchiveCache is not null)
        {
            var bytes = ReadEntryBytes(EntryName(filePath), "LoadTextFromZip");
            return bytes is null ? null : DecodeText(bytes);
        }
        if (!File.Exists(filePath)) return null;
        await using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        using var content = new MemoryStream();
        await file.CopyToAsync(content, 4096);
        var text = DecodeText(content.GetBuffer().AsSpan(0, (int)content.Length));
        if (UseCache) (jsonCache ??= new LruCache<string, string>(jsonCacheMaxCount)).Set(filePath, text);
        return text;
    }

    /// <summary>The whole file as text; null when it is missing or unreadable.</summary>
    public static string? LoadText(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return null;
        try { return DecodeText(File.ReadAllBytes(filePath)); }
        catch (Exception ex)
        {
            Orvo.Engine.Log.Error("LoadText fail, path: " + filePath + ", Message: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Replaces the file with the text (UTF-8, no byte-order mark). The old content stays until the
    /// new one is complete; false with an error line when the disk refuses.
    /// </summary>
    public static bool SaveText(string filePath, string text)
    {
        if (AtomicFile.WriteAllBytes(filePath, Utf8NoBom.GetBytes(text ?? ""))) return true;
        Orvo.Engine.Log.Error("SaveText fail, path: " + filePath);
        return false;
    }

    /// <summary>As <see cref="SaveText"/>, off the calling thread.</summary>
    public static async Task<bool> SaveTextAsync(string filePath, string text)
    {
        var bytes = Utf8NoBom.GetBytes(text ?? "");
        if (await AtomicFile.WriteAsync(filePath, s => s.WriteAsync(bytes).AsTask()).ConfigureAwait(false)) return true;
        Orvo.Engine.Log.Error("SaveText fail, path: " + filePath);
        return false;
    }

    // A byte-order mark would reach the JSON reader as a stray character.
    private static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
