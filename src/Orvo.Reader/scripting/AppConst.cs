namespace Orvo.Scripting;

/// <summary>Settings of the script host that the start-up path and the hot update read.</summary>
public static class AppConst
{
    public const string SERVER = "";
    public const bool DevelopMode = true;
    public const bool LuaByteMode = false;
    public const bool ExampleMode = false;
    public const string AppName = "ScriptHost";
    public const string LuaTempDir = "Lua/";
    public const string JsonTempDir = "json/";
    public const string ExtName = ".unity3d";
    public const string AssetDir = "StreamingAssets";
    public const string HotfixDataDir = "HotfixData";
    public const string HotfixDir = "hotfixdir";
    public const string HotfixRes = "hotfixres";
    public const string HotfixLua = "hotfixlua";
    public const string HotfixJson = "hotfixjson";

    /// <summary>The script host's root: the application data folder + "/ScriptHost".</summary>
    public static string FrameworkRoot => LuaConst.ApplicationDataPath + "/" + AppName;

    /// <summary>
    /// The update server's base address (ending in "/"); "" turns the update check off, which is the
    /// default. A setting of the host (<c>--update-server</c>), never a built-in address.
    /// </summary>
    public static string WebUrl
    {
        get => UpdateSettings.Current.WebUrl;
        set => UpdateSettings.Current.WebUrl = UpdateSettings.NormalUrl(value);
    }

    /// <summary>The version of the local updated parts ("3.5.7"), built by each update check; "" before the first.</summary>
    public static string Version
    {
        get => UpdateSettings.Current.Version;
        set => UpdateSettings.Current.Version = value ?? "";
    }
}
