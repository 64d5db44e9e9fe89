/*
 * Holds callbacks from Lua or C# and runs them synchronously inside Invoke, in one type without an
 * argument and in the other with one.
 */
using NLua;
using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>One notification slot: script (or C#) callbacks called in the order they were added.</summary>
public sealed class OnMessageEvent
{
    private readonly List<object> actions = new();

    /// <summary>
    /// Anything else, null included, is ignored without a log line. The same callback added twice
    /// is called twice.
    /// </summary>
    public void AddAction(object action) { if (action is LuaFunction or Action) actions.Add(action); }
    /// <summary>
    /// Takes out the first matching entry only, so a callback added twice needs two removals.
    /// </summary>
    public void RemoveAction(object action) => actions.Remove(action);
    public void Clear() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke()
    {
        // The loop walks a copy, so a callback may add or remove callbacks; the change counts from
        // the next Invoke, and one removed in mid-round is still called in this one.
        foreach (var action in actions.ToArray())
        {
            // Caught for each callback, so one that fails does not keep the later ones from
            // running.
            try
            {
                if (action is LuaFunction f) f.Call();
                else ((Action)action)();
            }
            catch (Exception ex) { Log.Error("OnMessageEvent: " + ex.Message); }
        }
    }
}

/// <summary>A notification slot with an argument.</summary>
public sealed class OnMessageEvent<T>
{
    private readonly List<object> actions = new();

    /// <summary>
    /// The filter makes the cast in Invoke hold: an entry that is not a Lua function is an
    /// Action&lt;T&gt;. An Action without a parameter is refused here.
    /// </summary>
    public void AddAction(object action) { if (action is LuaFunction or Action<T>) actions.Add(action); }
    public void RemoveAction(object action) => actions.Remove(action);
    public void Clear() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke(T arg)
    {
        foreach (var action in actions.ToArray())
        {
            try
            {
                if (action is LuaFunction f) f.Call(arg);
                else ((Action<T>)action)(arg);
            }
            catch (Exception ex) { Log.Error("OnMessageEvent: " + ex.Message); }
        }
    }
}
