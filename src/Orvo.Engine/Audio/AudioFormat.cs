using System.Buffers.Binary;

namespace Orvo.Engine.Audio;

/// <summary>
/// Recognises WAV, MPEG audio and Ogg Vorbis from their bytes and works out their length where the
/// headers tell it: exactly for WAV and Ogg Vorbis, from the frame count of a Xing/Info header or the
/// bit rate of a constant-rate stream for MPEG.
/// </summary>
internal static class AudioFormat
{
    /// <summary>How much of the head and of the tail of a file is read to sniff it.</summary>
    public const int ProbeBytes = 64 * 1024;

    public static AudioKind Sniff(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioKind.Wav;
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return VorbisRate(head) > 0 ? AudioKind.OggVorbis : AudioKind.Unknown;
        return MpegStart(head) >= 0 ? AudioKind.Mpeg : AudioKind.Unknown;
    }

    /// <summary>Seconds of audio, or null when the headers do not say.</summary>
    public static double? Length(AudioKind kind, ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail, long totalBytes) => kind switch
    {
        AudioKind.Wav => WavLength(head, totalBytes),
        AudioKind.OggVorbis => OggLength(head, tail),
        AudioKind.Mpeg => MpegLength(head, totalBytes),
        _ => null,
    };

    // ---- WAV ------------------------------------------------------------------------------

    private static double? WavLength(ReadOnlySpan<byte> b, long totalBytes)
    {
        var pos = 12;
        long byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8) && pos + 20 <= b.Length)
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 16, 4));
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return null;
                // A stream written without knowing its end leaves the size unset: take what the file holds.
                long dataBytes = size is 0 or uint.MaxValue ? totalBytes - pos - 8 : Math.Min(size, totalBytes - pos - 8);
                return Math.Max(0, dataBytes) / (double)byteRate;
            }
            var next = (long)pos + 8 + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        return null;
    }

    // ---- Ogg Vorbis -----------------------------------------------------------------------

    /// <summary>The sample rate from the Vorbis identification header of the first page; 0 when it is not Vorbis.</summary>
    private static int VorbisRate(ReadOnlySpan<byte> b)
    {
        if (b.Length < 27) return 0;
        var segments = b[26];
        var packet = 27 + segments;
        if (b.Length < packet + 16) return 0;
        if (b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return 0;
        return (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(packet + 12, 4));
    }

    private static double? OggLength(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail)
    {
        var rate = VorbisRate(head);
        if (rate <= 0) return null;
        // The granule position of the last page is the number of samples in the stream.
        for (var i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != (byte)'O' || !tail.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.Slice(i + 6, 8));
            if (granule > 0) return granule / (double)rate;
        }
        return null;
    }

    // ---- MPEG audio -----------------------------------------------------------------------

    private static readonly int[] BitratesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] BitratesV2L3 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] RatesV1 = [44100, 48000, 32000, 0];

    /// <summary>Offset of the first frame header (after an ID3v2 tag), or -1 when there is none where one must be.</summary>
    private static int MpegStart(ReadOnlySpan<byte> b)
    {
        var pos = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            var size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            pos = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
            // Some encoders pad the tag with zeros beyond its stated size.
            while (pos < b.Length && b[pos] == 0) pos++;
        }
        return pos + 4 <= b.Length && IsFrameHeader(b.Slice(pos, 4)) ? pos : -1;
    }

    private static bool IsFrameHeader(ReadOnlySpan<byte> h) =>
        h[0] == 0xFF && (h[1] & 0xE0) == 0xE0
        && ((h[1] >> 3) & 3) != 1      // version: reserved
        && ((h[1] >> 1) & 3) != 0      // layer: reserved
        && (h[2] >> 4) != 0xF          // bit rate: bad
        && ((h[2] >> 2) & 3) != 3;     // sample rate: reserved

    private static double? MpegLength(ReadOnlySpan<byte> b, long totalBytes)
    {
        var start = MpegStart(b);
        if (start < 0) return null;
        var h = b.Slice(start, 4);
        var version = (h[1] >> 3) & 3;      // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
        var layer = (h[1] >> 1) & 3;        // 1: layer III
        if (layer != 1) return null;
        var mpeg1 = version == 3;
        var rate = RatesV1[(h[2] >> 2) & 3] / (version == 3 ? 1 : version == 2 ? 2 : 4);
        var bitrate = (mpeg1 ? BitratesV1L3 : BitratesV2L3)[h[2] >> 4] * 1000;
        if (rate <= 0) return null;
        var mono = (h[3] >> 6) == 3;
        var sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        var samplesPerFrame = mpeg1 ? 1152 : 576;

        var xing = start + 4 + sideInfo;
        if (xing + 12 <= b.Length && (b.Slice(xing, 4).SequenceEqual("Xing"u8) || b.Slice(xing, 4).SequenceEqual("Info"u8)))
        {
            var flags = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(xing + 4, 4));
            if ((flags & 1) != 0)
            {
                var frames = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(xing + 8, 4));
                return frames * (double)samplesPerFrame / rate;
            }
        }
        if (bitrate <= 0) return null;
        return Math.Max(0, totalBytes - start) * 8.0 / bitrate;
    }
}
