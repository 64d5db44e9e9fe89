using Orvo.Core.Session;
using Orvo.Engine.Platform;

namespace Orvo.Scripting;

/// <summary>Folders of the script host. Only <see cref="osDir"/> is read by the reader's flow.</summary>
public static class LuaConst
{
    /// <summary>The application's own data folder (where its shipped files live); the script host sits under it.</summary>
    public static string ApplicationDataPath => AppPaths.ProgramDirectory.TrimEnd('/', '\\');

    /// <summary>The run's data folder.</summary>
    public static string PersistentDataPath => ReadingSession.Current.DataFolder;

    public static string luaDir => ApplicationDataPath + "/ScriptHost/Lua";
    public static string bindingLuaDir => ApplicationDataPath + "/ScriptHost/Binding/Lua";
    public const string osDir = "Android";
    public static string luaResDir => $"{PersistentDataPath}/{osDir}/Lua";
    public static string zbsDir => luaResDir + "/mobdebug/";
    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;
}
