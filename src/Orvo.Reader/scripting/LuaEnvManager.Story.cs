using System.Text.RegularExpressions;
using NLua;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Scripting;

// Chapter scripts: defined once per chapter, called by name, sandboxed, and never able to leave the
// story stuck.
public sealed partial class LuaEnvManager
{
    private sealed class CallFrame(bool defining)
    {
        public readonly bool Defining = defining;
        public string? WentTo;
    }

    private readonly Stack<CallFrame> frames = new();

    // Generated at build time: a pattern built at run time costs the first reading's set-up its parse.
    [GeneratedRegex(@"^\s*([A-Za-z_][A-Za-z0-9_]*)\s*(\(\s*\))?\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainName();

    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>The function name of a plain identifier, with or without "()"; none for anything else.</summary>
    public static string? FunctionNameOf(string? nameOrCall)
    {
        if (string.IsNullOrEmpty(nameOrCall)) return null;
        var m = PlainName().Match(nameOrCall);
        if (!m.Success) return null;
        var name = m.Groups[1].Value;
        return Keywords.Contains(name) ? null : name;
    }

    /// <summary>
    /// The story's script runner. A node's condition function is called by name; any other text is
    /// the chapter's script being defined, in the chapter environment (its <c>GoToNode</c> calls are ignored).
    /// </summary>
    public void RunStoryText(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var caller = FindCaller(text);
        if (caller is not null)
        {
            RunNextIdFunction(caller);
            return;
        }
        if (FunctionNameOf(text) is { } name)
        {
            CallConditionFunction(name);
            return;
        }
        DefineChapterScript(text);
    }

    /// <summary>Runs chapter source in the chapter environment; functions it defines stay for later calls.</summary>
    public ScriptCallResult DefineChapterScript(string text) => Run(text, isCall: false, "the chapter script");

    /// <summary>Calls a function the chapter script defined, by name ("Name" or "Name()").</summary>
    public ScriptCallResult CallConditionFunction(string name)
    {
        var fn = FunctionNameOf(name);
        if (fn is null)
        {
            var error = $"next_id_function \"{name}\" is not a function name; it is not run";
            Log.Error(error);
            return ScriptCallResult.Refused(error);
        }
        return Run(fn, isCall: true, "condition function " + fn);
    }

    /// <summary>
    /// Runs a node's condition function and makes sure the story can go on: when the function fails,
    /// is refused, or ends without going to an existing node, a choice that was closed for it follows
    /// the option's next_id; an ordinary node stays, and taps are allowed again (the next tap follows
    /// its next_id). An option's function runs again each time the option is taken.
    /// </summary>
    public ScriptCallResult RunNextIdFunction(ChatInfoModel chat)
    {
        var isOption = NarrixManager.IsNextIdFunctioning && chat != NarrixManager.Current;
        var result = CallConditionFunction(chat.next_id_function);
        if (isOption) chat.isRunNextIdFunction = false;

        var board = NarrixManager.StoryBoard;
        if (result.WentTo is { Length: > 0 } id && board?.GetNextChat(id) is not null) return result;

        var why = result.Error is not null ? "failed" : result.WentTo is null ? "went to no node" : $"went to {result.WentTo}, which is not a node";
        if (isOption)
        {
            Log.Warning($"Condition function {chat.next_id_function} of option {chat.id} {why}; the story follows the option's next_id {chat.next_id}");
            try { NarrixManager.NextBoard(chat.next_id, 0, false); }
            catch (Exception ex) { Log.Exception(ex, "NextBoard"); }
        }
        else
        {
            Log.Warning($"Condition function {chat.next_id_function} of node {chat.id} {why}; the story stays on the node and the next tap follows its next_id");
            try { Stage.Get<IInputStage>()?.NoticeSetCanClick(); }
            catch (Exception ex) { Log.Exception(ex, "NoticeSetCanClick"); }
        }
        return result;
    }

    /// <summary>Whether a <c>GoToNode</c> counts: not while a chapter script is being defined, and only the first of a call.</summary>
    internal bool ClaimGoToNode(string nextId)
    {
        if (frames.Count == 0) return true;
        var frame = frames.Peek();
        if (frame.Defining)
        {
            Log.Warning($"GoToNode({nextId}) ignored: the chapter script is being defined and the chapter has not started");
            return false;
        }
        if (frame.WentTo is not null)
        {
            Log.Warning($"GoToNode({nextId}) ignored: this call already went to {frame.WentTo}");
            return false;
        }
        frame.WentTo = nextId;
        return true;
    }

    private ScriptCallResult Run(string textOrName, bool isCall, string label)
    {
        var env = ChapterEnv();
        var fn = isCall ? callFunction : runChunk;
        if (env is null || fn is null || memory is null) return ScriptCallResult.Refused("the script environment is closed");

        var frame = new CallFrame(defining: !isCall);
        frames.Push(frame);
        memory.Arm();
        object[] answer;
        try { answer = fn.Call(textOrName, env, InstructionBudget, memoryCeiling / 1024); }
        catch (Exception ex) { answer = [false, ex.Message]; }
        finally
        {
            memory.Disarm();
            frames.Pop();
        }

        var ok = answer.Length > 0 && answer[0] is true;
        if (ok) return new ScriptCallResult(true, frame.WentTo, null);
        var error = answer.Length > 1 ? answer[1]?.ToString() ?? "error" : "error";
        Log.Error($"Story script error in {label}: {error}");
        return new ScriptCallResult(false, frame.WentTo, error);
    }

    /// <summary>The open node, or one of its options, whose condition function the text names.</summary>
    private static ChatInfoModel? FindCaller(string text)
    {
        var current = NarrixManager.Current;
        if (current is null) return null;
        ChatInfoModel? option = null;
        if (current.options is { Count: > 0 } ids && NarrixManager.StoryBoard is { } board)
        {
            foreach (var id in ids)
            {
                var node = board.GetNextChat(id);
                if (Names(node, text)) { option = node; break; }
            }
        }
        var own = Names(current, text) ? current : null;
        return NarrixManager.IsNextIdFunctioning ? option ?? own : own ?? option;
    }

    private static bool Names(ChatInfoModel? node, string text)
    {
        var f = node?.next_id_function;
        return !string.IsNullOrEmpty(f) && (text == f || text == f + "()");
    }
}
