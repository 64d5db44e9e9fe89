using Orvo.Engine;

namespace Orvo.Bridge;

/// <summary>
/// The table of pending requests and the matching of answers to callbacks. Platform adapters
/// only say how a text reaches the host.
/// </summary>
public abstract class BridgeAdapter : Component, IAPIAdapter
{
    /// <summary>One pending (one-shot) or standing request.</summary>
    public sealed class Handler
    {
        public object? State;
        public string API = "";
        public Request Request = null!;
        public Callback? Callback;
        public bool AutoComplete;

        public override string ToString() => $"[{Request.Index}]:{API}";
    }

    protected int index;
    protected readonly Dictionary<string, Dictionary<int, Handler>> requestDict = new();

    /// <summary>The index the next one-shot request gets.</summary>
    public int NextIndex => index;

    /// <summary>Pending handlers of one API (tests and the developer tools read it).</summary>
    public int PendingCount(string api) => requestDict.TryGetValue(api, out var m) ? m.Count : 0;

    public virtual void SendRequest(object? state, string api, string? request, Callback? cb, bool reg)
    {
        var req = new Request { API = api, Data = request, Index = reg ? -1 : NextRequestIndex() };
        var handler = new Handler { State = state, API = api, Request = req, Callback = cb, AutoComplete = !reg };
        if (!AddHandler(handler))
            throw new InvalidOperationException($"Send Request Exception:{api}:{req}");
        UnityCallNative(req.ToJson());
    }

    private int NextRequestIndex()
    {
        var used = index == int.MaxValue ? 0 : index;
        index = used + 1;
        return used;
    }

    private bool AddHandler(Handler handler)
    {
        if (!requestDict.TryGetValue(handler.API, out var map))
            requestDict[handler.API] = map = new Dictionary<int, Handler>();
        if (map.TryGetValue(handler.Request.Index, out var existing))
        {
            Log.Error($"Existed of {existing}");
            return false;
        }
        map[handler.Request.Index] = handler;
        return true;
    }

    public virtual void RemoveRequest(string api) => requestDict.Remove(api);

    /// <summary>Drops every one-shot handler; standing ones and the API entries stay.</summary>
    public virtual void ClearAllRequest()
    {
        foreach (var map in requestDict.Values)
        {
            foreach (var key in map.Keys.Where(k => k >= 0).ToList()) map.Remove(key);
        }
    }

    public virtual void UnityLog(string condition, string stackTrace, LogType type) =>
        PrintUnityLog(new LogInfo(type.ToString(), condition, stackTrace).ToJson());

    /// <summary>
    /// An answer from the host. A malformed answer is logged and dropped; a callback that throws is
    /// logged, never thrown back into the host.
    /// </summary>
    public virtual void NativeCallUnity(string? response)
    {
        if (string.IsNullOrEmpty(response)) return;
        if (!Response.TryParse(response, out var r, out var error))
        {
            Log.Error($"Bad answer from the host dropped ({error})");
            return;
        }
        CompleteHandle(r);
    }

    protected void CompleteHandle(Response response)
    {
        if (!requestDict.TryGetValue(response.API, out var map))
        {
            Log.Error($"Not Found API:{response.API} of index:{response.Index}");
            return;
        }
        var result = response.Result ?? "{}";
        if (response.Index == -1)
        {
            // Walk a copy, and take each one-shot handler out before its callback runs, so a
            // callback that throws can never leave it behind for the next broadcast.
            foreach (var h in map.Values.ToList())
            {
                if (h.AutoComplete) map.Remove(h.Request.Index);
                if (h.Callback is null) continue;
                Invoke(h, result);
            }
            return;
        }
        if (!map.TryGetValue(response.Index, out var handler))
        {
            Log.Error($"Not Found API:{response.API} of index:{response.Index}");
            return;
        }
        if (handler.AutoComplete) map.Remove(response.Index);
        if (handler.Callback is not null) Invoke(handler, result);
    }

    private static void Invoke(Handler h, string result)
    {
        try { h.Callback!(h.State, result); }
        catch (Exception ex) { Log.Exception(ex, $"callback of {h}"); }
    }

    /// <summary>Hands a log JSON to the host.</summary>
    protected abstract void PrintUnityLog(string log);

    /// <summary>Hands a request JSON to the host.</summary>
    protected abstract void UnityCallNative(string request);
}
