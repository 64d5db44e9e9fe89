/*
 * Builds audio input for tests in memory, so most need no clip on disk. Wav writes a 44-byte
 * header followed by zeroed samples, WavClip passes such bytes to AudioClip.FromBytes, and File
 * gives a path below the test output folder.
 */
using System.Buffers.Binary;
using Orvo.Engine.Audio;

namespace Orvo.Engine.Tests.Audio;

internal static class TestClips
{
    public static string File(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Clips", name);

    /// <summary>A 16-bit mono PCM WAV of silence, <paramref name="seconds"/> long.</summary>
    public static byte[] Wav(double seconds, int rate = 8000, uint? declaredDataSize = null)
    {
        // The cast cuts to whole samples before doubling, so the size stays even: 0.5 s at 8000 Hz
        // gives 4000 samples and 8000 bytes.
        var data = (int)(seconds * rate) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);          // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);          // mono
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        // Only this field follows declaredDataSize. The RIFF size and the array keep the real
        // length, so header and content can be made to disagree.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), declaredDataSize ?? (uint)data);
        return b;
    }

    public static AudioClip WavClip(double seconds, string name = "wav") => AudioClip.FromBytes(Wav(seconds), name)!;
}
