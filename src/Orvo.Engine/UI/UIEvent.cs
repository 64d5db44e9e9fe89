namespace Orvo.Engine.UI;

/// <summary>
/// A list of listeners a control raises (a click, a value change). A listener that throws is
/// logged and the others still run. Listeners may add or remove listeners while it runs.
/// </summary>
public sealed class UIEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        if (listener is null) return;
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new List<Action>(listeners);
        copy.RemoveAt(i);
        listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        // The array is replaced, never changed, so changes made by a listener apply from the next call.
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> that carries a value (the new state of a toggle, a text).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        if (listener is null) return;
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new List<Action<T>>(listeners);
        copy.RemoveAt(i);
        listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}
