using NLua;
using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>Hands configured values to scripts: by key, by index, or stored into a script table.</summary>
public class LuaInjector : Component
{
    public Injection[] injections = [];
    public Dictionary<string, object?> dict = new(StringComparer.Ordinal);

    protected override void Awake() => BuildDictionary();

    /// <summary>Every injection under its key, in order; a key used twice fails the creation.</summary>
    internal void BuildDictionary()
    {
        dict.Clear();
        foreach (var injection in injections)
        {
            if (injection is null) continue;
            if (!dict.TryAdd(injection.key ?? "", injection.value))
                throw new InvalidOperationException($"LuaInjector on '{Element?.Name}': the key \"{injection.key}\" is used twice");
        }
    }

    public object? Get(string key) => key is not null && dict.TryGetValue(key, out var v) ? v : null;

    public object? Get(int index) => InRange(index) ? injections[index].value : null;

    public int GetIntValue(int index) => InRange(index) ? injections[index].nonObjectValue?.intValue ?? 0 : 0;

    public string GetStringValue(int index) => InRange(index) ? injections[index].nonObjectValue?.stringValue ?? "" : "";

    /// <summary>Stores every value into <paramref name="table"/>; "a.b" descends into sub-tables, "name#n" is index n of "name".</summary>
    public void Inject(LuaTable table)
    {
        var env = LuaEnvManager.instance;
        if (table is null || env is null) return;
        foreach (var injection in injections)
        {
            if (injection is null || string.IsNullOrEmpty(injection.key)) continue;
            env.InjectInto(table, injection.key, injection.ScriptValue());
        }
    }

    private bool InRange(int index) => index >= 0 && index < injections.Length && injections[index] is not null;
}
