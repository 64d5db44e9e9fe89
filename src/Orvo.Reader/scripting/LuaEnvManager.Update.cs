namespace Orvo.Scripting;

// Scripts that came with an update run where chapter scripts run: in the sandbox, with its budget.
// They are kept, and run again in each new chapter environment, so what they define is there for
// every chapter of the run, also one that opens from the chapter end without a new start.
public sealed partial class LuaEnvManager
{
    private readonly List<(string Name, string Text)> updatedScripts = new();
    private ScriptCallResult? lastUpdatedResult;

    /// <summary>Runs a downloaded script in the chapter environment (and in each later one) in place of an earlier script of that name.</summary>
    public ScriptCallResult RunUpdatedScript(string text, string name)
    {
        updatedScripts.RemoveAll(s => s.Name == name);
        updatedScripts.Add((name, text));
        if (chapterEnv is not null) return Run(text, isCall: false, Label(name));
        // A new environment runs every kept script, this one among them.
        lastUpdatedResult = null;
        ChapterEnv();
        return lastUpdatedResult ?? ScriptCallResult.Refused("the script environment is closed");
    }

    /// <summary>Drops a kept script (the update no longer has it); what it defined stays until the chapter environment is renewed.</summary>
    public void ForgetUpdatedScript(string name) => updatedScripts.RemoveAll(s => s.Name == name);

    private void RunUpdatedScripts()
    {
        foreach (var (name, text) in updatedScripts.ToArray()) lastUpdatedResult = Run(text, isCall: false, Label(name));
    }

    private static string Label(string name) => "the updated script " + name;
}
