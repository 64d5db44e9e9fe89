using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>
/// The functions the set-up script takes from the host. They are called from inside Lua, so none may
/// throw: an exception unwinding through the interpreter is not survivable.
/// </summary>
internal static class ScriptHostFunctions
{
    /// <summary>While set, plain prints go to the debug level (the start-up greeting is no news to a reader).</summary>
    [ThreadStatic] internal static bool PrintsAreDebug;

    public static void Write(int level, string message)
    {
        try
        {
            message = "[lua] " + (message ?? "");
            switch (level)
            {
                case 0 when PrintsAreDebug: Log.Debug(message); break;
                case 0: Log.Info(message); break;
                case 1: Log.Warning(message); break;
                default: Log.Error(message); break;
            }
        }
        catch { /* logging must not break the script */ }
    }

    /// <summary>The module's text, or none (the loader then raises "cannot open").</summary>
    public static string? ReadModule(string path)
    {
        try
        {
            var bytes = LuaFileUtils.Instance?.ReadFile(path);
            return bytes is null ? null : LuaEnvManager.Utf8(bytes);
        }
        catch (Exception ex)
        {
            Log.Error($"LoadFileBuffer {path}: {ex.Message}");
            return null;
        }
    }

    public static string ModuleError(string path)
    {
        try { return LuaFileUtils.Instance?.FindFileError(path) ?? ""; }
        catch { return ""; }
    }
}
