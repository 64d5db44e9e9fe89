using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Core.Framework;

/// <summary>
/// Owns the registered modules, at most one per class, and fronts the process-wide event bus.
/// Events are delivered synchronously: every handler has run when a dispatch returns.
/// </summary>
public class Frame : MSingleton<Frame>
{
    private List<Module>? originalModuleList;
    private readonly OrderedDictionary<Type, Module> moduleMap = new();
    private bool cleared;

    // ---- the bus --------------------------------------------------------------------------

    public static void DispatchEvent(ModuleEvent me)
    {
        if (me is null) { Log.Warning("Frame.DispatchEvent: no event to dispatch."); return; }
        ModuleEventManager.DispatchEvent(me);
    }

    public static void DispatchEvent(int key, object? data) => ModuleEventManager.DispatchEvent(key, data);

    public static void RegisterEvent(int key, Action<Notification> callback, string? owner) =>
        ModuleEventManager.AddEvent(key, callback, owner);

    public static void UnregisterEvent(int key, string? owner) => ModuleEventManager.RemoveEvent(key, owner);

    public static void UnregisterEventByOwner(string? owner) => ModuleEventManager.RemoveEventByOwner(owner);

    // ---- lifecycle ------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        originalModuleList = ListModules();
        if (originalModuleList is null) return;
        foreach (var module in originalModuleList) RegisterModule(module);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Clear();
    }

    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }

    /// <summary>Modules the frame registers when it is made; none by default.</summary>
    public virtual List<Module>? ListModules() => null;

    // ---- modules --------------------------------------------------------------------------

    /// <summary>Registers the module in place of any earlier one of its class and subscribes its processors.</summary>
    public void RegisterModule(Module module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var type = module.GetType();
        moduleMap.Remove(type);
        moduleMap.Add(type, module);
        module.RegisterProcessors();
    }

    public Module? RemoveModule(Type type)
    {
        if (type is null || !moduleMap.TryGetValue(type, out var module)) return null;
        module.RemoveProcessors();
        moduleMap.Remove(type);
        return module;
    }

    public T? RemoveModule<T>() where T : Module => RemoveModule(typeof(T)) as T;

    /// <summary>
    /// Removes every module, empties the bus and destroys this frame now, so that a discovery made
    /// right after (a restart within one frame) builds on a fresh frame that nothing tears down later.
    /// </summary>
    public void RemoveAllModule() => Element.DestroyImmediate(Element);

    public bool HasModule(Type type) => type is not null && moduleMap.ContainsKey(type);

    public bool HasModule<T>() where T : Module => moduleMap.ContainsKey(typeof(T));

    public Module? GetModule(Type type) => type is not null && moduleMap.TryGetValue(type, out var m) ? m : null;

    public T? GetModule<T>() where T : Module => GetModule(typeof(T)) as T;

    internal IEnumerable<Module> Modules => moduleMap.Values;

    private void Clear()
    {
        if (cleared) return;
        cleared = true;
        foreach (var module in moduleMap.Values.ToArray()) module.RemoveProcessors();
        moduleMap.Clear();
        ModuleEventManager.Dispose();
    }
}
