using Orvo.Core.IOC;

namespace Orvo.Core.Session;

/// <summary>
/// One reading: the parts on its stage by class and by role, and the per-reading state each folder
/// of the reader keeps here by type (the open package, the presenter table, the stage builders, the
/// host's push receiver). A host or a test opens the first with <see cref="Open"/>; the start path
/// begins a reading with <see cref="Begin"/>, and the reading's end (<c>NarrixManager.Clear()</c>)
/// ends it; the next one starts from the same <see cref="Setup"/>. Bound to the thread of the loop
/// it runs on, so two hosts on two threads never see each other's reading.
/// </summary>
public sealed class ReadingSession : IDisposable
{
    [ThreadStatic] private static ReadingSession? current;
    [ThreadStatic] private static ReadingSetup? threadSetup;

    private readonly Dictionary<Type, object> states = new();
    private readonly bool opener;
    private readonly ReadingSetup? previousSetup;
    private bool setupReleased;

    private ReadingSession(ReadingSetup setup, IOCContainer parts, bool opener, ReadingSetup? previousSetup)
    {
        Setup = setup;
        Parts = parts;
        this.opener = opener;
        this.previousSetup = previousSetup;
    }

    // The reading started last on any thread: what code that runs on no loop thread (a file read
    // finishing on a pool thread) sees, as there is no loop it could belong to.
    private static volatile ReadingSession? latest;

    /// <summary>
    /// This thread's reading; a new one from the thread's setup when none is under way. Off every loop
    /// thread of a thread that opened none, the reading started last.
    /// </summary>
    public static ReadingSession Current
    {
        get
        {
            if (threadSetup is null && Orvo.Engine.EngineLoop.TryCurrent is null && latest is { IsEnded: false } l) return l;
            if (current is { IsEnded: false } c) return c;
            return Start(threadSetup ?? ReadingSetup.Process, IOC.IOC.Container, false, null);
        }
    }

    /// <summary>The reading under way on this thread, without starting one.</summary>
    public static ReadingSession? Live => current is { IsEnded: false } c ? c : null;

    /// <summary>The start path: the reading under way, or a new one (which takes the parts already registered).</summary>
    public static ReadingSession Begin() => Current;

    /// <summary>
    /// A host's or a test's first reading, from nothing: the reading under way on this thread ends, and
    /// every later reading of this thread starts from <paramref name="setup"/> until this one is disposed.
    /// Disposing it ends the reading then under way and the setup, and the thread goes back to what it had.
    /// </summary>
    public static ReadingSession Open(ReadingSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Live?.End();
        var previous = threadSetup;
        threadSetup = setup;
        return Start(setup, IOC.IOC.Container = new IOCContainer(), true, previous);
    }

    private static ReadingSession Start(ReadingSetup setup, IOCContainer parts, bool opener, ReadingSetup? previous)
    {
        var session = new ReadingSession(setup, parts, opener, previous);
        current = session;
        latest = session;
        setup.OnReadingOpened?.Invoke(session);
        return session;
    }

    public ReadingSetup Setup { get; }

    /// <summary>The stage parts: by class (<see cref="IOC.IOC"/>) and by role (<see cref="Get{T}"/>).</summary>
    public IOCContainer Parts { get; }

    public bool IsEnded { get; private set; }

    /// <summary>The data folder of the run.</summary>
    public string DataFolder => Setup.DataFolder;

    /// <summary>The part playing the role <typeparamref name="T"/>: the newest live one; none when no part plays it.</summary>
    public T? Get<T>() where T : class => Parts.Role<T>();

    /// <summary>The reading's state of type <typeparamref name="T"/>, made on first use; disposed (when it is disposable) at the end.</summary>
    public T State<T>() where T : class, new()
    {
        if (states.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = new T();
        states[typeof(T)] = made;
        return made;
    }

    /// <summary>The reading's end: its parts are forgotten and its state is released; the next use starts a new reading.</summary>
    public void End()
    {
        if (IsEnded) return;
        IsEnded = true;
        if (ReferenceEquals(IOC.IOC.Container, Parts)) IOC.IOC.Container = new IOCContainer();
        Parts.Clear();
        var held = states.Values.ToArray();
        states.Clear();
        if (ReferenceEquals(current, this)) current = null;
        if (ReferenceEquals(latest, this)) latest = null;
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
        if (ReferenceEquals(threadSetup, Setup))
        {
            Live?.End();
            threadSetup = previousSetup;
        }
        Setup.Dispose();
    }
}
