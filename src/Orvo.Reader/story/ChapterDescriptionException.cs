namespace Orvo.Narrix;

/// <summary>A chapter description the launch cannot use: a required key missing or a key of the wrong JSON type.</summary>
public sealed class ChapterDescriptionException(string key, string message) : Exception(message)
{
    public string Key { get; } = key;
}
