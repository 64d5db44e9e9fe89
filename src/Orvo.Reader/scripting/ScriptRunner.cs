using Orvo.Narrix.Core;

namespace Orvo.Scripting;

/// <summary>What the story flow calls to run chapter scripts, through the newest script environment.</summary>
public static class ScriptRunner
{
    /// <summary>Whether a next_id_function may be called: a plain identifier, with or without "()".</summary>
    public static bool IsFunctionName(string? name) => LuaEnvManager.FunctionNameOf(name) is not null;

    public static ScriptCallResult CallConditionFunction(string name) =>
        LuaEnvManager.instance?.CallConditionFunction(name) ?? ScriptCallResult.Refused("no script environment");

    /// <summary>Runs the node's condition function; the story never stays stuck (see <see cref="LuaEnvManager.RunNextIdFunction"/>).</summary>
    public static ScriptCallResult RunNextIdFunction(ChatInfoModel chat) =>
        LuaEnvManager.instance?.RunNextIdFunction(chat) ?? ScriptCallResult.Refused("no script environment");

    public static ScriptCallResult DefineChapterScript(string text) =>
        LuaEnvManager.instance?.DefineChapterScript(text) ?? ScriptCallResult.Refused("no script environment");

    /// <summary>Called when a reading ends: the next chapter starts with none of this one's functions.</summary>
    public static void ResetChapterEnvironment() => LuaEnvManager.instance?.ResetChapterEnvironment();

    internal static bool ClaimGoToNode(string nextId) => LuaEnvManager.instance?.ClaimGoToNode(nextId) ?? true;
}
