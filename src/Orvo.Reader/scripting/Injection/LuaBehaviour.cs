/*
 * Resolves a script module by name and keeps the table that stands for this component, after the
 * base Awake has filled the dictionary, so a binder can already look values up by key.
 */
using NLua;
using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>An injector bound to a script module: its instance table comes from the module's "LCBinder", else it is the module.</summary>
public class LuaBehaviour : LuaInjector
{
    public string moduleName = "";
    protected LuaTable? m_LuaModule;
    protected LuaTable? m_LuaTable;

    public LuaTable? luaTable => m_LuaTable;

    protected override void Awake()
    {
        base.Awake();
        BindModule();
    }

    protected LuaTable? luaModule
    {
        get
        {
            // Only a table is kept: after an error or another kind of result the field stays null,
            // and the next read calls require again.
            if (m_LuaModule is not null) return m_LuaModule;
            var require = LuaEnvManager.instance?.luaRequire;
            if (require is null || string.IsNullOrEmpty(moduleName)) return null;
            try { m_LuaModule = require.Call(moduleName).FirstOrDefault() as LuaTable; }
            catch (Exception ex) { Log.Error($"LuaBehaviour {moduleName}: {ex.Message}"); }
            return m_LuaModule;
        }
    }

    internal void BindModule()
    {
        var module = luaModule;
        if (module is null) return;
        if (module["LCBinder"] is LuaFunction binder)
        {
            // A binder that throws leaves the table as it was; one whose first result is no table
            // sets it to null.
            try { m_LuaTable = binder.Call(this).FirstOrDefault() as LuaTable; }
            catch (Exception ex) { Log.Error($"LuaBehaviour {moduleName}.LCBinder: {ex.Message}"); }
        }
        else m_LuaTable = module;
    }
}
