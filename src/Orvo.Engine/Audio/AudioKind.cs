namespace Orvo.Engine.Audio;

/// <summary>The container and codec of a clip, as found in its first bytes.</summary>
public enum AudioKind
{
    Unknown,
    Wav,
    Mpeg,
    OggVorbis,
}
