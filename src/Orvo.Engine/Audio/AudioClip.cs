namespace Orvo.Engine.Audio;

/// <summary>
/// A piece of audio: a file or bytes in memory, with a name, the kind its bytes show (not its file
/// name) and, when the headers tell it, its length in seconds. Decoding is the backend's business.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioKind kind, double? length, string? path, byte[]? bytes)
    {
        Name = name;
        Kind = kind;
        Length = length;
        Path = path;
        Bytes = bytes;
    }

    public string Name { get; }
    public AudioKind Kind { get; }

    /// <summary>Seconds, when known.</summary>
    public double? Length { get; }

    /// <summary>The file the clip is read from, or null for a clip in memory.</summary>
    public string? Path { get; }

    /// <summary>The encoded bytes of a clip in memory, or null for a file.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The usual file extension of the kind (".wav", ".mp3", ".ogg"); decoders go by it.</summary>
    public string Extension => Kind switch
    {
        AudioKind.Wav => ".wav",
        AudioKind.Mpeg => ".mp3",
        AudioKind.OggVorbis => ".ogg",
        _ => "",
    };

    /// <summary>A clip of the file at <paramref name="path"/>; null (logged) when it is missing, unreadable or not audio we play.</summary>
    public static AudioClip? FromFile(string path, string? name = null)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var total = fs.Length;
            var head = new byte[(int)Math.Min(total, AudioFormat.ProbeBytes)];
            fs.ReadExactly(head);
            var tail = head;
            if (total > head.Length)
            {
                tail = new byte[(int)Math.Min(total, AudioFormat.ProbeBytes)];
                fs.Seek(total - tail.Length, SeekOrigin.Begin);
                fs.ReadExactly(tail);
            }
            return Make(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path, null, head, tail, total);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AudioClip: cannot read '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>A clip of encoded bytes (the array is kept, not copied); null (logged) when they are not audio we play.</summary>
    public static AudioClip? FromBytes(byte[] bytes, string name)
    {
        if (bytes is null) { Log.Error($"AudioClip: no bytes for '{name}'."); return null; }
        return Make(name, null, bytes, bytes, bytes, bytes.Length);
    }

    private static AudioClip? Make(string name, string? path, byte[]? bytes, ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail, long total)
    {
        var kind = AudioFormat.Sniff(head);
        if (kind == AudioKind.Unknown)
        {
            Log.Error($"AudioClip: '{path ?? name}' is not WAV, MPEG or Ogg Vorbis audio.");
            return null;
        }
        return new AudioClip(name, kind, AudioFormat.Length(kind, head, tail, total), path, bytes);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Kind}{(Length is { } l ? $", {l:0.###} s" : "")})";
}
