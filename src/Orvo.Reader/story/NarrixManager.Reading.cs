using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Narrix;

// Which reading the asynchronous work belongs to, and which advance is under way. Every await of the
// launch, the advance and the pipeline compares the generation it started with: once the reading has
// ended (cleared, restarted, next chapter) a late continuation does nothing.
public static partial class NarrixManager
{
    /// <summary>Changes whenever a reading begins or ends.</summary>
    public static int ReadingGeneration { get => State.ReadingGeneration; private set => State.ReadingGeneration = value; }

    // The id of the advance under way (0: none); a nested advance started by the story script takes it over.
    private static int advanceOwner { get => State.advanceOwner; set => State.advanceOwner = value; }
    private static int advanceIds { get => State.advanceIds; set => State.advanceIds = value; }
    private static bool inScript { get => State.inScript; set => State.inScript = value; }
    // The node whose condition function was started and has not yet led to its GoToNode.
    private static ChatInfoModel? pendingScriptNode { get => State.pendingScriptNode; set => State.pendingScriptNode = value; }
    // The first node was left to a condition function; its GoToNode opens the first node.
    private static bool startPendingScript { get => State.startPendingScript; set => State.startPendingScript = value; }
    // The end node whose close has been announced; tapping it again must not close it twice.
    private static ChatInfoModel? closedEndNode { get => State.closedEndNode; set => State.closedEndNode = value; }

    /// <summary>Whether an advance is between its start and the opening of its node.</summary>
    public static bool IsAdvancing => advanceOwner != 0;

    /// <summary>Starts a new reading: earlier continuations become stale. Returns the new generation.</summary>
    public static int BeginReading()
    {
        ReadingSession.Begin();
        ReadingGeneration++;
        ResetFlow();
        return ReadingGeneration;
    }

    private static void ResetFlow()
    {
        advanceOwner = 0;
        inScript = false;
        pendingScriptNode = null;
        startPendingScript = false;
        closedEndNode = null;
        Current = null;
        WillOpenNode = null;
        IsNextIdFunctioning = false;
        WaitOpenNodeTime = 0;
    }

    private static void RunScript(string source)
    {
        var runner = DoStingAction;
        if (runner is null) return;
        var outer = inScript;
        inScript = true;
        try { runner(source); }
        catch (Exception ex) { Log.Exception(ex, "DoStingAction " + source); }
        finally { inScript = outer; }
    }
}
