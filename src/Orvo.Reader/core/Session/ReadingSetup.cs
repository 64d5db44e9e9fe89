using Orvo.Engine.Platform;

namespace Orvo.Core.Session;

/// <summary>
/// What every reading of one host (the window, a headless player, a test) starts from: the data
/// folder, and the host-wide pieces the reader's folders keep here by type (the chapter file source,
/// the key-value records). It outlives the readings it starts and is disposed with its host.
/// </summary>
public sealed class ReadingSetup : IDisposable
{
    private readonly object gate = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> values = new();
    private string? dataFolder;
    private bool disposed;

    /// <param name="dataFolder">The run's data folder; none asks the application's folders when first needed.</param>
    public ReadingSetup(string? dataFolder = null) => this.dataFolder = Normal(dataFolder);

    /// <summary>The setup of threads whose host opened none: the application's own data folder.</summary>
    public static ReadingSetup Process { get; } = new();

    /// <summary>The setup of the host this code runs for (the process's when its host opened none); starts no reading.</summary>
    public static ReadingSetup Current => ReadingSession.HostSetup;

    /// <summary>
    /// Every file of a run goes below this folder. Asked of the application's folders on first use when
    /// none was given, so nothing is made before the command line has been read.
    /// </summary>
    public string DataFolder
    {
        get
        {
            lock (gate) return dataFolder ??= Normal(AppPaths.DataDirectory)!;
        }
        set
        {
            lock (gate) dataFolder = Normal(value);
        }
    }

    internal readonly object ReadingGate = new();

    /// <summary>The reading of this setup under way; none between two readings.</summary>
    internal ReadingSession? Reading { get; set; }

    /// <summary>Runs when a reading of this setup opens, to fill its tables (the reader's own stage parts and presenters).</summary>
    public Action<ReadingSession>? OnReadingOpened { get; init; }

    // The values again by their type's slot: the reader asks for its host-wide state dozens of times a
    // node, and an array read is a fraction of a dictionary lookup by type.
    private readonly object slotGate = new();
    private TypeSlots slots;

    /// <summary>The host-wide value of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        var v = slots[TypeSlot<T>.Index];
        return v is null ? Made<T>() : System.Runtime.CompilerServices.Unsafe.As<T>(v);
    }

    private T Made<T>() where T : class, new()
    {
        var v = (T)values.GetOrAdd(typeof(T), static _ => new T());
        lock (slotGate)
        {
            if (!disposed && values.TryGetValue(typeof(T), out var now) && ReferenceEquals(now, v)) slots.Set(TypeSlot<T>.Index, v);
        }
        return v;
    }

    /// <summary>The value set for <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>() where T : class => values.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        lock (slotGate)
        {
            if (value is null) values.TryRemove(typeof(T), out _);
            else values[typeof(T)] = value;
            slots.Set(TypeSlot<T>.Index, null);
        }
    }

    /// <summary>Disposes the values that hold resources (an open records file).</summary>
    public void Dispose()
    {
        object[] held;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            lock (slotGate) slots.Clear();
            held = values.Values.ToArray();
            values.Clear();
        }
        foreach (var v in held) (v as IDisposable)?.Dispose();
    }

    private static string? Normal(string? path) =>
        string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path).TrimEnd('/', '\\') is { Length: > 0 } p ? p : "/";
}
