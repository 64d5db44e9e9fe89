using System.Collections;
using System.Text;
using NLua;
using Orvo.Engine;
using Orvo.Narrix;

namespace Orvo.Scripting;

/// <summary>
/// The reader's one Lua state: its module loader, its search folders, and the runner that hands
/// chapter scripts to the story. The newest manager is <see cref="instance"/> and the story's script
/// runner. Main thread only.
/// </summary>
public sealed partial class LuaEnvManager : Component
{
    // One per thread, as the loop it lives on.
#pragma warning disable CA2211 // the system's own per-loop singleton field, by name; new statics stay out
    [ThreadStatic] public static LuaEnvManager? instance;
#pragma warning restore CA2211

    /// <summary>Not used by the reader's flow.</summary>
    public List<string> filepeth = new();
    public string partentfile = "";

    public NLua.Lua? luaEnv;
    public LuaLoader? loader;

    /// <summary>The state's global "require": module name in, module table out.</summary>
    public LuaFunction? luaRequire;

    /// <summary>Instructions one chapter call may run before it is stopped.</summary>
    public long InstructionBudget { get; set; } = 20_000_000;

    /// <summary>Bytes the state may hold while chapter code runs.</summary>
    public long MemoryCeilingBytes
    {
        get => memoryCeiling;
        set
        {
            memoryCeiling = Math.Max(1L << 20, value);
            if (memory is not null) memory.Ceiling = memoryCeiling;
        }
    }

    private long memoryCeiling = 64L << 20;
    private LuaMemoryLimit? memory;
    private LuaTable? runner;
    private LuaFunction? runChunk, callFunction, newEnvironment;
    private LuaFunction? injectValue;
    private LuaTable? chapterEnv;

    /// <summary>The manager on a persistent element of this loop, made when there is none.</summary>
    public static LuaEnvManager Ensure()
    {
        if (instance is { IsDestroyed: false, luaEnv: not null } live && ReferenceEquals(live.Element.Loop, EngineLoop.TryCurrent))
        {
            // A new host on the same loop starts without the story's script runner.
            if (NarrixManager.DoStingAction is null) live.AddDoStringAction();
            return live;
        }
        var element = new Element("LuaManager");
        element.DontDestroyOnLoad();
        return element.AddComponent<LuaEnvManager>();
    }

    protected override void Awake()
    {
        instance = this;
        CreateState();
        AddDoStringAction();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (NarrixManager.DoStingAction == (Action<string>)RunStoryText) NarrixManager.DoStingAction = null;
        CloseState();
    }

    private void CreateState()
    {
        luaEnv = new NLua.Lua();
        loader = new LuaLoader();
        luaEnv.LoadCLRPackage();
        memory = LuaMemoryLimit.Install(luaEnv.State, memoryCeiling);
        luaEnv.RegisterFunction("__orvo_log", typeof(ScriptHostFunctions).GetMethod(nameof(ScriptHostFunctions.Write)));
        luaEnv.RegisterFunction("__orvo_read_module", typeof(ScriptHostFunctions).GetMethod(nameof(ScriptHostFunctions.ReadModule)));
        luaEnv.RegisterFunction("__orvo_module_error", typeof(ScriptHostFunctions).GetMethod(nameof(ScriptHostFunctions.ModuleError)));
        runner = (LuaTable)luaEnv.DoString(SandboxScript.Source, "sandbox")[0];
        runChunk = (LuaFunction)runner["run"];
        callFunction = (LuaFunction)runner["call"];
        newEnvironment = (LuaFunction)runner["newEnv"];
        injectValue = (LuaFunction)runner["inject"];
        luaRequire = luaEnv.GetFunction("require");
    }

    private void CloseState()
    {
        chapterEnv = null;
        runner = null;
        runChunk = callFunction = newEnvironment = injectValue = null;
        luaRequire = null;
        var lua = luaEnv;
        luaEnv = null;
        if (lua is null) return;
        try { lua.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "LuaEnvManager"); }
        memory?.Release();
        memory = null;
    }

    /// <summary>Runs a chunk named "chunk" in the global environment. Script errors reach the caller.</summary>
    public object[] DoString(string stringToDo)
    {
        if (luaEnv is null) throw new InvalidOperationException("The Lua state is closed.");
        return luaEnv.DoString(stringToDo ?? "", "chunk");
    }

    /// <summary>Makes this manager the story controller's script runner.</summary>
    public void AddDoStringAction() => NarrixManager.AddDoStringAction(RunStoryText);

    /// <summary>Sets the search folder of the script host (the frame-loop form logs first).</summary>
    public IEnumerator InitStart()
    {
        Log.Info("InitStart");
        InitStart1();
        yield break;
    }

    public void InitStart1() => AddSearchPath(AppConst.FrameworkRoot + "/Lua");

    /// <summary>Adds a rooted folder as the pattern folder/?.lua, at the end, once.</summary>
    public bool AddSearchPath(string fullPath)
    {
        var pattern = ToPattern(fullPath);
        return pattern is not null && loader is not null && loader.AddSearchPath(pattern);
    }

    public bool RemoveSeachPath(string fullPath)
    {
        var pattern = ToPattern(fullPath);
        return pattern is not null && loader is not null && loader.RemoveSearchPath(pattern);
    }

    // A script error in the original; here a log line and false, because nothing may throw through the binding.
    private static string? ToPattern(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath) || !LuaFileUtils.IsRooted(fullPath))
        {
            Log.Error(fullPath + " is not a full path");
            return null;
        }
        var path = fullPath.Replace('\\', '/');
        if (!path.EndsWith('/')) path += "/";
        return path + "?.lua";
    }

    /// <summary>Lets a script wait for a frame-loop wait or a nested frame-loop task, then runs <paramref name="callback"/> once.</summary>
    public void YieldAndCallback(object? to_yield, object? callback) => StartCoroutine(YieldThenCall(to_yield, callback));

    private static IEnumerator YieldThenCall(object? toYield, object? callback)
    {
        yield return toYield;
        try
        {
            switch (callback)
            {
                case LuaFunction f: f.Call(); break;
                case Action a: a(); break;
            }
        }
        catch (Exception ex) { Log.Error("YieldAndCallback: " + ex.Message); }
    }

    /// <summary>Stores the injector's values into a script table, following dotted keys and name#n indices.</summary>
    internal void InjectInto(LuaTable table, string key, object? value)
    {
        try { injectValue?.Call(table, key, value); }
        catch (Exception ex) { Log.Error($"Inject {key}: {ex.Message}"); }
    }

    /// <summary>Forgets every function chapter scripts have defined.</summary>
    public void ResetChapterEnvironment() => chapterEnv = null;

    private LuaTable? ChapterEnv()
    {
        if (chapterEnv is null && newEnvironment is not null)
        {
            try { chapterEnv = newEnvironment.Call()[0] as LuaTable; }
            catch (Exception ex) { Log.Exception(ex, "LuaEnvManager"); }
            if (chapterEnv is not null) RunUpdatedScripts();
        }
        return chapterEnv;
    }

    internal static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
