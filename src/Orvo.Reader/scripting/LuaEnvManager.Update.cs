namespace Orvo.Scripting;

// Scripts that came with an update run where chapter scripts run: in the sandbox, with its budget.
public sealed partial class LuaEnvManager
{
    /// <summary>Runs a downloaded script in the chapter environment; what it defines is there for the reading's chapter scripts.</summary>
    public ScriptCallResult RunUpdatedScript(string text, string name) => Run(text, isCall: false, "the updated script " + name);
}
