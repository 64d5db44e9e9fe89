/*
 * Tests AudioSource through its public calls while a counting backend records the voices it opens
 * and gives back. Make wires a headless host, that backend and a source with a WAV clip together;
 * a test then plays, runs virtual time and checks the source's state or the backend's records. The
 * backend wraps the silent one, whose voices advance on the game clock, so playing times come out
 * exact and no sound device is needed. The host steps by 0.05 s, and the durations used are
 * multiples of that.
 */
using Orvo.Engine.Audio;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Audio;

/// <summary>The source's states on the silent backend, on the virtual game clock.</summary>
public class AudioSourceTests
{
    /// <summary>The silent backend, keeping count of the voices it has open.</summary>
    private sealed class CountingBackend(HeadlessHost host) : IAudioBackend
    {
        /// <summary>
        /// Reads the scaled game time, which is why a time scale of 0 freezes playback. Announcing
        /// is off so that these tests do not log the silent notice.
        /// </summary>
        private readonly SilentAudioBackend inner = new(() => host.Loop.Time.Time, announce: false);
        /// <summary>
        /// Keeps each voice in the order it was opened, disposed ones included, so tests can index
        /// it: the first is the clip's voice when Play comes first.
        /// </summary>
        public readonly List<(IAudioVoice Voice, bool Short)> Opened = new();
        /// <summary>
        /// Voices opened and not yet disposed. Disposed is a set, so disposing a voice twice does
        /// not count twice.
        /// </summary>
        public int Live => Opened.Count(o => !Disposed.Contains(o.Voice));
        public readonly HashSet<IAudioVoice> Disposed = new();
        public bool IsSilent => true;
        public bool WasDisposed;

        public IAudioVoice? Open(AudioClip clip, bool shortSound)
        {
            // The wrapper, not the inner voice, goes to the source and into Opened, so the object
            // that is later disposed is the same one that Live looks up.
            var v = new Tracked(inner.Open(clip, shortSound)!, this);
            Opened.Add((v, shortSound));
            return v;
        }

        public void Update() { }
        /// <summary>
        /// Only records the call, which is what the test for replacing a backend looks at.
        /// </summary>
        public void Dispose() => WasDisposed = true;

        /// <summary>
        /// Passes each member on to the real silent voice; Dispose alone does more, noting the
        /// wrapper with its owner first.
        /// </summary>
        private sealed class Tracked(IAudioVoice v, CountingBackend owner) : IAudioVoice
        {
            public AudioClip Clip => v.Clip;
            public bool Loop { get => v.Loop; set => v.Loop = value; }
            public float Volume { get => v.Volume; set => v.Volume = value; }
            public bool IsPlaying => v.IsPlaying;
            public double Time => v.Time;
            public void Play() => v.Play();
            public void Pause() => v.Pause();
            public void Resume() => v.Resume();
            public void Stop() => v.Stop();
            public void Dispose() { owner.Disposed.Add(this); v.Dispose(); }
        }
    }

    private static (HeadlessHost Host, AudioSource Source, CountingBackend Backend) Make(double clipSeconds = 0.5)
    {
        var host = new HeadlessHost(0.05);
        var backend = new CountingBackend(host);
        // The backend is set before the source exists, so the source's first voice already comes
        // from it and Opened misses none.
        AudioSystem.Of(host.Loop).Backend = backend;
        var source = new Element("music").AddComponent<AudioSource>();
        source.Clip = TestClips.WavClip(clipSeconds);
        host.Step();
        return (host, source, backend);
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_then_stops()
    {
        var (host, s, _) = Make();
        Assert.False(s.IsPlaying);
        s.Play();
        host.RunFor(0.3);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3, s.Time, 3);
        // The clip lasts 0.5 s and 0.3 s have played, so 0.2 s remain. Once it ends, Time goes
        // back to 0 and does not stay at the clip's length.
        Assert.True(host.RunUntil(() => !s.IsPlaying, out var spent));
        Assert.Equal(0.2, spent, 3);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_does_not_stop()
    {
        var (host, s, _) = Make();
        s.Loop = true;
        s.Play();
        // 1.2 s is two full passes of 0.5 s and 0.2 s of a third. After Loop is turned off, 0.3 s
        // of that pass remain, which the 0.35 s run covers.
        host.RunFor(1.2);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2, s.Time, 3);
        s.Loop = false;   // the rest of the current pass plays out
        host.RunFor(0.35);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on_from_it()
    {
        var (host, s, _) = Make();
        s.Play();
        host.RunFor(0.2);
        s.Pause();
        // A whole second passes while paused, twice the clip's length, yet the position stays at
        // 0.2 and 0.3 s remain after UnPause.
        host.RunFor(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.2, s.Time, 3);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.True(host.RunUntil(() => !s.IsPlaying, out var spent));
        Assert.Equal(0.3, spent, 3);

        s.Play();
        host.RunFor(0.1);
        s.Stop();
        Assert.Equal(0, s.Time);
        s.UnPause();      // nothing to go on from after a stop
        Assert.False(s.IsPlaying);
        s.Play();         // a stopped clip plays from the start
        host.RunFor(0.1);
        Assert.Equal(0.1, s.Time, 3);
    }

    [Fact]
    public void Game_time_stopping_freezes_the_silent_clock()
    {
        var (host, s, _) = Make();
        s.Play();
        host.RunFor(0.1);
        host.Loop.Time.TimeScale = 0;
        // Longer than the clip, but the game clock stands still, so the source still counts as
        // playing at 0.1 s.
        host.RunFor(2);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1, s.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_give_their_voices_back_when_done()
    {
        var (host, s, backend) = Make(clipSeconds: 2);
        s.Volume = 0.5f;
        s.Play();
        var shot = TestClips.WavClip(0.2, "click");
        // A shot's volume is the source's volume times the scale given: 0.5 * 0.5 = 0.25 here, and
        // 0.5 for the next shot, which passes no scale.
        s.PlayOneShot(shot, 0.5f);
        host.RunFor(0.1);
        s.PlayOneShot(shot);
        Assert.Equal(3, backend.Live);
        Assert.Equal(new[] { false, true, true }, backend.Opened.Select(o => o.Short));
        Assert.Equal(0.25f, backend.Opened[1].Voice.Volume);
        Assert.Equal(0.5f, backend.Opened[2].Voice.Volume);

        // The first shot has 0.1 s left and the second 0.2 s, so both end within this run, while
        // the 2 s clip is only at 0.45 s.
        host.RunFor(0.35);
        Assert.Equal(1, backend.Live);   // both shots ended; the music plays on
        Assert.True(s.IsPlaying);

        s.PlayOneShot(shot);
        // One voice is still open although nothing plays: stopping keeps the clip's own voice and
        // releases the shot's.
        s.Stop();                        // stops the shots too
        Assert.Equal(1, backend.Live);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Volume_and_mute_reach_the_voice()
    {
        var (_, s, backend) = Make();
        s.Play();
        var v = backend.Opened[0].Voice;
        // Volume is limited to 1 on its way to the voice, and setting NaN leaves the source
        // reading 1.
        s.Volume = 2;
        Assert.Equal(1f, v.Volume);
        s.Volume = float.NaN;
        Assert.Equal(1f, s.Volume);
        s.Mute = true;
        // A volume set while muted is remembered: the voice stays at 0 until Mute is cleared and
        // then gets 0.3.
        s.Volume = 0.3f;
        Assert.Equal(0f, v.Volume);
        s.Mute = false;
        Assert.Equal(0.3f, v.Volume);
    }

    [Fact]
    public void A_disabled_source_stops_and_refuses_to_play()
    {
        var (host, s, backend) = Make();
        s.Play();
        s.Element.SetActive(false);
        Assert.False(s.IsPlaying);
        // Both calls are refused before a voice is requested, so Opened still holds just the one
        // from the first Play.
        s.Play();
        s.PlayOneShot(TestClips.WavClip(0.1));
        Assert.False(s.IsPlaying);
        Assert.Single(backend.Opened);

        s.Element.SetActive(true);
        s.Clip = null;
        s.Play();                         // warned about, not a crash
        Assert.False(s.IsPlaying);
        host.Step();
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_destroying_releases_all()
    {
        var (host, s, backend) = Make();
        s.Play();
        // Takes effect without a step: the old voice is already disposed when the next lines look.
        s.Clip = TestClips.WavClip(1, "other");
        Assert.False(s.IsPlaying);
        Assert.Contains(backend.Opened[0].Voice, backend.Disposed);
        s.Play();
        s.PlayOneShot(TestClips.WavClip(1, "shot"));
        // The clip and a shot are both playing at this point, so the count of 0 covers both kinds
        // of voice.
        Element.Destroy(s.Element);
        host.Step();
        Assert.Equal(0, backend.Live);
    }

    [Fact]
    public void A_new_backend_takes_over_and_the_old_one_is_disposed()
    {
        var (host, s, old) = Make();
        s.Play();
        var next = new CountingBackend(host);
        // Replacing the backend disposes the old one and ends playback. The source does not resume
        // by itself; the next Play opens a voice on the new backend.
        AudioSystem.Of(host.Loop).Backend = next;
        Assert.True(old.WasDisposed);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Single(next.Opened);
    }

    [Fact]
    public void A_copy_of_a_playing_source_has_voices_of_its_own()
    {
        var (host, s, backend) = Make();
        s.Play();
        // Copies the element while its source plays. The copy starts out silent, and stopping it
        // later must leave the original playing, so the two cannot share a voice.
        var copy = Element.Instantiate(s.Element).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        copy.Play();
        Assert.Equal(2, backend.Live);
        copy.Stop();
        Assert.True(s.IsPlaying);
        host.Step();
    }

    [Fact]
    public void The_default_backend_is_silent_and_says_so_once()
    {
        var host = new HeadlessHost();
        var system = AudioSystem.Of(host.Loop);
        // Of returns one system per loop, so a backend set through it is the one the loop's
        // sources use.
        Assert.Same(system, AudioSystem.Of(host.Loop));
        var lines = new List<string>();
        var backend = (SilentAudioBackend)system.Backend;
        var testThread = Environment.CurrentManagedThreadId;
        // Counts only this thread's lines, as tests running at the same time may log the same
        // notice. Two voices are opened, but only the first may announce it.
        using (Log.Subscribe(e => { if (e.Message.Contains("audio is silent") && e.ThreadId == testThread) lines.Add(e.Message); }))
        {
            backend.Open(TestClips.WavClip(1), false);
            backend.Open(TestClips.WavClip(1), true);
        }
        Assert.Single(lines);
    }
}
