namespace Orvo.Narrix.Core;

/// <summary>A chapter file holds a value of the wrong JSON type; the reading of that file ends.</summary>
public sealed class ChapterDataException(string message) : Exception(message);
