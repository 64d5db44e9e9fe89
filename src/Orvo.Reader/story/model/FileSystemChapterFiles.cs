/*
 * Loads a chapter file's whole text from disk, giving null when it is missing or cannot be read.
 */
using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>Reads chapter files from an unpacked chapter folder.</summary>
public sealed class FileSystemChapterFiles : IChapterFiles
{
    public async Task<string?> LoadTextAsync(string path)
    {
        if (!File.Exists(path)) return null;
        // The file may vanish or be locked after the check above.
        try { return await File.ReadAllTextAsync(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {path}: {ex.Message}");
            return null;
        }
    }
}
