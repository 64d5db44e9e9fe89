/*
 * Runs the audio backend on whatever machine hosts the tests and checks that a voice reports
 * playing and stopped correctly with or without a sound device. The test gathers "Audio:" log
 * lines while it creates and uses the backend, then judges them by the backend type it got. Its
 * clip is a WAV built in memory.
 */
using System.Buffers.Binary;
using Orvo.Engine.Audio;
using Orvo.Engine.Raylib.Audio;

namespace Orvo.Engine.Raylib.Tests.Audio;

public class RaylibAudioBackendTests
{
    [Fact]
    public void Without_a_device_it_falls_back_to_silent_with_one_line_and_clips_still_keep_their_states()
    {
        var clock = 0.0;
        var lines = new List<string>();
        IAudioBackend backend;
        // Lines logged on other threads are left out, so they can't upset the count below.
        var testThread = Environment.CurrentManagedThreadId;
        using (Log.Subscribe(e => { if (e.ThreadId == testThread && e.Message.StartsWith("Audio:")) lines.Add(e.Message); }))
        {
            // Subscribed before this call, or a line logged during creation would be missed. The
            // clock stays at 0 throughout.
            backend = RaylibAudioBackend.Create(() => clock);
            var voice = backend.Open(AudioClip.FromBytes(Wav(0.5), "tone")!, shortSound: true);
            Assert.NotNull(voice);
            voice.Play();
            Assert.True(voice.IsPlaying);
            voice.Stop();
            Assert.False(voice.IsPlaying);
            voice.Dispose();
        }
        try
        {
            if (backend is SilentAudioBackend)
            {
                // Single also fails if opening or playing the voice logs a further line.
                var line = Assert.Single(lines);
                Assert.Contains("no audio device", line);
                Assert.True(backend.IsSilent);
            }
            else
            {
                // A machine with a sound card: the real backend, no fallback line.
                Assert.IsType<RaylibAudioBackend>(backend);
                Assert.DoesNotContain(lines, l => l.Contains("silent"));
            }
        }
        finally { backend.Dispose(); }
    }

    /// <summary>
    /// Silent 16-bit mono PCM: 0.5 s at 8000 Hz is 4000 samples, 8000 data bytes after a 44-byte
    /// header.
    /// </summary>
    private static byte[] Wav(double seconds, int rate = 8000)
    {
        var data = (int)(seconds * rate) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + 8000 - 8 = 8036.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)data);
        return b;
    }
}
