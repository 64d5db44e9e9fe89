namespace Orvo.App.Validation;

/// <summary>Compiles a chapter script without running any of it.</summary>
internal static class ScriptCheck
{
    /// <summary>The compiler's message when the text does not compile, else null.</summary>
    public static string? Compile(string source)
    {
        using var lua = new KeraLua.Lua(openLibs: false);
        var status = lua.LoadString(source, "condition_function.lua");
        if (status == KeraLua.LuaStatus.OK) return null;
        return lua.ToString(-1) ?? "the script does not compile";
    }
}
