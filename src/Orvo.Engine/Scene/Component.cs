using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orvo.Engine;

/// <summary>
/// A behaviour attached to an <see cref="Element"/>. Override the lifecycle methods you need;
/// the loop only calls the per-frame ones of types that override them.
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers.ComponentMembers)]
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledRegistered;
    internal bool destroyQueued;

    public Element Element { get; internal set; } = null!;
    public RectTransform Transform => Element.Transform;
    public string Name => Element.Name;
    public bool IsDestroyed { get; internal set; }
    public EngineLoop Loop => Element.Loop;

    /// <summary>A disabled component gets no per-frame calls; its element stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Element.RefreshComponentState(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Element.ActiveInHierarchy;

    // ---- lifecycle ------------------------------------------------------------------------

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after <see cref="Element.Instantiate"/>, before its Awake.</summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }

    // ---- lookups --------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Element.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Element.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Element.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Element.GetComponentInParent<T>();

    // ---- delayed calls by name ------------------------------------------------------------

    /// <summary>Calls the parameterless method of this component named <paramref name="methodName"/> after a delay of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null) { Log.Warning($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called."); return; }
        Loop.Scheduler.Invoke(this, methodName, () => m.Invoke(this, BindingFlags.DoNotWrapExceptions, null, null, null), delay);
    }

    /// <summary>Calls <paramref name="action"/> after a delay, under the name of its method.</summary>
    public void Invoke(Action action, float delay) => Loop.Scheduler.Invoke(this, action.Method.Name, action, delay);

    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null) { Log.Warning($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called."); return; }
        Loop.Scheduler.Invoke(this, methodName, () => m.Invoke(this, BindingFlags.DoNotWrapExceptions, null, null, null), delay, rate);
    }

    public void CancelInvoke() => Loop.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => Loop.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking() => Loop.Scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Loop.Scheduler.IsInvoking(this, methodName);

    // ---- routines -------------------------------------------------------------------------

    private List<Routine>? routines;

    /// <summary>Runs the routine at once up to its first wait; it stops when this component is destroyed or its element deactivated.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var r = Loop.Scheduler.StartRoutine(routine, this);
        // The list is the loop thread's; a routine started elsewhere joins it once it has begun there.
        if (Loop.Scheduler.IsLoopThread) Track(r);
        else Loop.Scheduler.Post(() => Track(r));
        return r;
    }

    private void Track(Routine r)
    {
        if (r.IsDone) return;
        routines ??= new List<Routine>();
        routines.RemoveAll(x => x.IsDone);
        routines.Add(r);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines()
    {
        if (!Loop.Scheduler.IsLoopThread) { Loop.Scheduler.Post(StopAllCoroutines); return; }
        if (routines is null) return;
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    private static MethodInfo? FindMethod(Type t, string name) => methodCache.GetOrAdd((t, name), static k => FindDeclared(k.Item1, k.Item2));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ReflectedMembers.ComponentJustification)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ReflectedMembers.ComponentJustification + " Each base walked up to is one too, until object.")]
    private static MethodInfo? FindDeclared(Type t, string name)
    {
        for (var type = t; type is not null; type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }

    internal Component CloneFor(Element target)
    {
        var c = (Component)MemberwiseClone();
        c.Element = target;
        c.awoken = c.started = c.enabledRegistered = c.destroyQueued = false;
        c.IsDestroyed = false;
        c.routines = null;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on '{Element?.Name}'";
}
