/*
 * Checks who owns what while a book is read: parts that play roles, the state of one reading, and
 * the host setup that outlives it. The role test drives an IOCContainer directly with small step
 * scripts. The session tests open a reading through TestSetup.OpenReading and then use static
 * entry points such as IOC, Stage and NarrixManager, which resolve to the current thread's
 * reading. The last test works on ReadingSetup alone.
 */
using Orvo.Core.IOC;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.Core;

public class ReadingSessionTests
{
    private interface IRole { }

    private sealed class PartA : IRole { }
    private sealed class PartB : IRole { }
    /// <summary>
    /// The only part that is a Component, so it can be destroyed while still registered, which is
    /// what the "xC" step needs.
    /// </summary>
    private sealed class PartC : Component, IRole { }

    /// <summary>
    /// Steps: "+A" registers a new part under class A, "-A" unregisters the part registered last under A,
    /// "xC" destroys the component part C without unregistering it. The expected player is the class
    /// of the part the role resolves to ("" when none).
    /// </summary>
    [Theory]
    [InlineData("+A", "A")]
    [InlineData("+A +B", "B")]
    [InlineData("+A +B -B", "A")]
    [InlineData("+A +B -A", "B")]
    [InlineData("+A +B -A -B", "")]
    [InlineData("+A +C", "C")]
    [InlineData("+A +C xC", "A")]
    [InlineData("+A +B +A", "A")]      // a second A replaces the first, and is the newest
    [InlineData("+A +B +A -A", "B")]   // the replaced A no longer plays the role
    public void The_newest_live_part_plays_a_role_and_removing_it_gives_the_role_back(string steps, string expected)
    {
        var host = new HeadlessHost();
        var parts = new IOCContainer();
        // Remembers the latest part per letter. In "+A +B +A -A" the second A overwrites the first
        // here, so "-A" unregisters the second; the first was already replaced and does not
        // return, leaving B.
        var last = new Dictionary<string, object>();
        foreach (var step in steps.Split(' '))
        {
            var name = step[1..];
            switch (step[0])
            {
                case '+':
                    // A component is created through an element, so C gets one of its own, while A
                    // and B are plain objects.
                    object part = name switch { "A" => new PartA(), "B" => new PartB(), _ => new Element("c").AddComponent<PartC>() };
                    parts.Register(part.GetType(), part);
                    last[name] = part;
                    break;
                case '-':
                    parts.Unregister(last[name].GetType(), last[name]);
                    break;
                case 'x':
                    // The container is not told about this; Role has to notice the destroyed
                    // component itself and fall back to the part before it.
                    Element.DestroyImmediate(((Component)last[name]).Element);
                    break;
            }
        }
        var player = parts.Role<IRole>();
        Assert.Equal(expected, player?.GetType().Name.Replace("Part", "") ?? "");
        // The class name alone could not tell two A parts apart, so the instance is compared as
        // well.
        if (player is not null) Assert.Same(last[expected], player);
        // Nothing else refers to the host, so this keeps it from being collected while elements
        // are still in use.
        GC.KeepAlive(host);
    }

    /// <summary>
    /// A stage with empty methods; the tests only care which instance is found, not what it does.
    /// </summary>
    private sealed class Audio : IAudioStage
    {
        public void OnOpenNode(Orvo.Narrix.Core.ChatInfoModel chat, Orvo.Narrix.Core.ChatInfoModel? previous) { }
        public void OnCloseNode(Orvo.Narrix.Core.ChatInfoModel chat, Orvo.Narrix.Core.ChatInfoModel? next) { }
        public void SetAudioFlag(SettingType settingType, bool state) { }
        public void StopAudio() { }
        public void PauseBGM() { }
        public void ResumeBGM() { }
    }

    [Fact]
    public void The_reading_s_end_drops_its_parts_and_tables_and_the_next_reading_keeps_the_host_s()
    {
        using var first = TestSetup.OpenReading();
        var audio = new Audio();
        IOC.Register(typeof(Audio), audio);
        UINodeManager.RegisterPresenter("Probe", typeof(ChatUINode));
        NarrixManager.BookId = "b1";
        // The part was registered under its own class but is found through the interface it
        // implements.
        Assert.Same(audio, Orvo.Narrix.Contracts.Stage.Get<IAudioStage>());

        // Ends the current reading and starts another on the same setup. Parts and registered
        // presenters go with the old reading, while the book id and data folder remain because
        // they belong to the host.
        NarrixManager.Clear();

        var next = ReadingSession.Current;
        Assert.NotSame(first, next);
        Assert.Same(first.Setup, next.Setup);
        Assert.Null(Orvo.Narrix.Contracts.Stage.Get<IAudioStage>());
        Assert.Null(IOC.Resolve<Audio>());
        Assert.False(UINodeManager.PresenterTypes.ContainsKey("Probe"));
        Assert.Equal("b1", NarrixManager.BookId);
        Assert.Equal(first.DataFolder, Orvo.Narrix.Util.FileUtil.PersistentDataPath);
    }

    [Fact]
    public void Readings_on_two_threads_see_only_their_own_parts_host_state_and_folder()
    {
        // Each thread writes only its own slot and the results are read after both joins, so no
        // lock is needed.
        var seen = new (string Book, string Folder, bool OwnAudio)[2];
        using var ready = new Barrier(2);
        void Read(int i)
        {
            using var reading = TestSetup.OpenReading();
            var host = new HeadlessHost();
            var audio = new Audio();
            IOC.Register(typeof(Audio), audio);
            NarrixManager.BookId = "book" + i;
            ready.SignalAndWait();   // both readings are set up before either looks
            seen[i] = (NarrixManager.BookId, Orvo.Narrix.Util.FileUtil.PersistentDataPath, ReferenceEquals(audio, Orvo.Narrix.Contracts.Stage.Get<IAudioStage>()));
            // The second meeting keeps either thread from disposing its reading before the other
            // has looked.
            ready.SignalAndWait();
            GC.KeepAlive(host);
        }
        var threads = new[] { new Thread(() => Read(0)), new Thread(() => Read(1)) };
        foreach (var t in threads) t.Start();
        // The time limit turns a thread stuck at the barrier into a failed assertion instead of a
        // hanging run.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(1)));

        Assert.Equal(["book0", "book1"], seen.Select(s => s.Book));
        Assert.NotEqual(seen[0].Folder, seen[1].Folder);
        Assert.All(seen, s => Assert.True(s.OwnAudio));
    }

    [Fact]
    public void Disposing_the_opened_reading_gives_the_thread_back_its_earlier_setup()
    {
        using var outer = TestSetup.OpenReading();
        NarrixManager.BookId = "outer";
        // The inner reading has its own setup, so changing its book leaves the outer one alone.
        // Leaving the block must restore the outer setup, not just end the inner reading.
        using (TestSetup.OpenReading())
        {
            Assert.Equal("", NarrixManager.BookId);
            NarrixManager.BookId = "inner";
        }
        Assert.Equal("outer", NarrixManager.BookId);
        Assert.Same(outer.Setup, ReadingSession.Current.Setup);
    }

    private sealed class HostValue : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_host_wide_value_is_the_one_last_set_or_made_and_a_disposed_setup_hands_out_no_old_one()
    {
        var setup = new ReadingSetup("/tmp/narrix-slot-test");
        // Get makes a value when the slot is empty and returns the same one afterwards; Find only
        // looks and may return null. Setting null empties the slot, so the next Get makes a new
        // value.
        var made = setup.Get<HostValue>();
        Assert.Same(made, setup.Get<HostValue>());
        var given = new HostValue();
        setup.Set(given);
        Assert.Same(given, setup.Get<HostValue>());
        Assert.Same(given, setup.Find<HostValue>());
        setup.Set<HostValue>(null);
        Assert.Null(setup.Find<HostValue>());
        var remade = setup.Get<HostValue>();
        Assert.NotSame(given, remade);
        Assert.Same(remade, setup.Get<HostValue>());
        // Another setup of the same host type keeps its own.
        var other = new ReadingSetup("/tmp/narrix-slot-test-2");
        Assert.NotSame(remade, other.Get<HostValue>());
        // Disposing the setup also disposes the value it holds and empties the slot. A later Get
        // still works, but it makes a new value instead of handing out the disposed one.
        setup.Dispose();
        Assert.True(remade.Disposed);
        Assert.NotSame(remade, setup.Get<HostValue>());
        other.Dispose();
    }
}
