namespace Orvo.Scripting;

/// <summary>
/// What one story-script call did: whether it ran to its end, the node its first <c>GoToNode</c> asked
/// for (none when it asked for none), and the script's error message with its line when it failed.
/// </summary>
public readonly record struct ScriptCallResult(bool Ran, string? WentTo, string? Error)
{
    public static ScriptCallResult Refused(string error) => new(false, null, error);
}
