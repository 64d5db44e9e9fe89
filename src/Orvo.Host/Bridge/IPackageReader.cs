namespace Orvo.Host.Bridge;

/// <summary>Reads one entry of a chapter package (the app supplies the reader's package codec).</summary>
public interface IPackageReader
{
    /// <summary>The entry's text, or null when the package or the entry cannot be read.</summary>
    string? ReadText(string packagePath, string? password, string entryName);
}
