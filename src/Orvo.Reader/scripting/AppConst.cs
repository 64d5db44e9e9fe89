namespace Orvo.Scripting;

/// <summary>Settings of the script host that the start-up path reads.</summary>
public static class AppConst
{
    public const string AppName = "ScriptHost";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".unity3d";

    /// <summary>The script host's root: the application data folder + "/ScriptHost".</summary>
    public static string FrameworkRoot => LuaConst.ApplicationDataPath + "/" + AppName;
}
