namespace Orvo.Narrix.Core;

/// <summary>Where the chapter model reads its files: the open package, or plain files on disk.</summary>
public interface IChapterFiles
{
    /// <summary>The file's text, or none when there is no such file. Paths are chapter folder + "/" + entry name.</summary>
    Task<string?> LoadTextAsync(string path);
}
