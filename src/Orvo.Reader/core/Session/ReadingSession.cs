using Orvo.Core.IOC;

namespace Orvo.Core.Session;

/// <summary>
/// One reading: the parts on its stage by class and by role, and the per-reading state each folder
/// of the reader keeps here by type (the open package, the presenter table, the stage builders, the
/// host's push receiver). A host or a test opens the first with <see cref="Open"/>; the start path
/// begins a reading with <see cref="Begin"/>, and the reading's end (<c>NarrixManager.Clear()</c>)
/// ends it; the next one starts from the same <see cref="Setup"/>.
/// Which reading is "current" follows the host that opened it, through the work it runs and starts
/// (its loop's frames, a file read finishing on a pool thread), so two hosts running at once never
/// see each other's reading.
/// </summary>
public sealed class ReadingSession : IDisposable
{
    // Flows with the work of the host that opened it: into the loop's frames that host steps, into
    // the tasks and threads it starts, into the continuations of what it awaits.
    private static readonly AsyncLocal<ReadingSetup?> flowSetup = new();

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> states = new();
    private readonly bool opener;
    private readonly ReadingSetup? previousSetup;
    private bool setupReleased;

    private ReadingSession(ReadingSetup setup, bool opener, ReadingSetup? previousSetup)
    {
        Setup = setup;
        this.opener = opener;
        this.previousSetup = previousSetup;
    }

    /// <summary>The setup of the host this code runs for; the process's when its host opened none.</summary>
    internal static ReadingSetup HostSetup => flowSetup.Value ?? ReadingSetup.Process;

    /// <summary>The reading under way for this host; a new one from the host's setup when none is.</summary>
    public static ReadingSession Current => Start(HostSetup, opener: false, previous: null, fresh: false);

    /// <summary>The reading under way for this host, without starting one.</summary>
    public static ReadingSession? Live => HostSetup.Reading is { IsEnded: false } r ? r : null;

    /// <summary>The start path: the reading under way, or a new one.</summary>
    public static ReadingSession Begin() => Current;

    /// <summary>
    /// A host's or a test's first reading: every later reading of the calling code and of the work it
    /// starts comes from <paramref name="setup"/> until this one is disposed; a reading of the host
    /// before it is left alone. Disposing it ends the reading then under way and the setup, and goes
    /// back to what was before.
    /// </summary>
    public static ReadingSession Open(ReadingSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var previous = flowSetup.Value;
        flowSetup.Value = setup;
        return Start(setup, opener: true, previous: previous, fresh: true);
    }

    private static ReadingSession Start(ReadingSetup setup, bool opener, ReadingSetup? previous, bool fresh)
    {
        if (!fresh && setup.Reading is { IsEnded: false } under) return under;
        ReadingSession session;
        lock (setup.ReadingGate)
        {
            if (!fresh && setup.Reading is { IsEnded: false } live) return live;
            session = new ReadingSession(setup, opener, previous);
            setup.Reading = session;
        }
        setup.OnReadingOpened?.Invoke(session);
        return session;
    }

    public ReadingSetup Setup { get; }

    /// <summary>The stage parts: by class (<see cref="IOC.IOC"/>) and by role (<see cref="Get{T}"/>).</summary>
    public IOCContainer Parts { get; } = new();

    public bool IsEnded { get; private set; }

    /// <summary>The data folder of the run.</summary>
    public string DataFolder => Setup.DataFolder;

    /// <summary>The part playing the role <typeparamref name="T"/>: the newest live one; none when no part plays it.</summary>
    public T? Get<T>() where T : class => Parts.Role<T>();

    /// <summary>The reading's state of type <typeparamref name="T"/>, made on first use; disposed (when it is disposable) at the end.</summary>
    public T State<T>() where T : class, new() =>
        states.TryGetValue(typeof(T), out var v) ? (T)v : (T)states.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The reading's end: its parts are forgotten and its state is released; the next use starts a new reading.</summary>
    public void End()
    {
        object[] held;
        lock (Setup.ReadingGate)
        {
            if (IsEnded) return;
            IsEnded = true;
            if (ReferenceEquals(Setup.Reading, this)) Setup.Reading = null;
        }
        Parts.Clear();
        held = states.Values.ToArray();
        states.Clear();
        foreach (var state in held)
        {
            try { (state as IDisposable)?.Dispose(); }
            catch (Exception ex) { Orvo.Engine.Log.Exception(ex, "ReadingSession.End"); }
        }
    }

    /// <summary>Ends the reading; the one that opened a setup also ends the reading then under way and the setup.</summary>
    public void Dispose()
    {
        End();
        if (!opener || setupReleased) return;
        setupReleased = true;
        Setup.Reading?.End();
        if (ReferenceEquals(flowSetup.Value, Setup)) flowSetup.Value = previousSetup;
        Setup.Dispose();
    }
}
