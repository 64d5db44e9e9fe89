using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;
using Orvo.Reader.Tests.Model;
using Orvo.Reader.Tests.Options;

namespace Orvo.Reader.Tests.Phone;

/// <summary>
/// The choice stage with the phone-call and text presenters, a caller and the reader's character,
/// and every advance the presenters ask for written down with its time and node.
/// </summary>
public abstract class CallStage : ChoiceStage
{
    internal readonly List<(double At, string From)> Advances = new();

    protected CallStage()
    {
        foreach (var (kind, type) in PhonePresenters.All) UINodeManager.RegisterPresenter(kind, type);
        foreach (var (kind, type) in TextPresenters.All) UINodeManager.RegisterPresenter(kind, type);
        IOC.Register(typeof(Recorder), new Recorder(this));
    }

    /// <summary>Reads the chapter's nodes (Leo calls, Mia answers) and opens the first.</summary>
    internal void Call(string nodes, string start = "p1")
    {
        Files.With("chat_2.json", ModelTest.NodeFile(nodes,
            """ "r1": { "name": "Mia", "gender": "female" }, "r2": { "name": "Leo", "gender": "male" } """, start));
        NarrixManager.BookId = "b1";
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, "", 0, 0, "", 0);
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        Assert.True(init.Result);
        NarrixManager.StartBoard();
        Assert.True(Host.RunUntil(() => Manager.nodeDict.Values.OfType<PhoneNode>().Any(p => p.currentChat?.id == start), 5), "the call never opened");
        Opened = Host.Now;
    }

    /// <summary>When the first node of the call opened.</summary>
    internal double Opened { get; private set; }

    internal PhoneNode Phone => Manager.nodeDict.Values.OfType<PhoneNode>().Single();

    /// <summary>A phone node of the call: Leo on the line (status "call", "called" or the talk).</summary>
    internal static string Node(string id, string next, string status = "", string type = "chat", string role = "r2", string pos = "right", string content = "Hello?") =>
        $$"""
        "{{id}}": { "id": "{{id}}", "type": "{{type}}", "role_id": "{{role}}", "pos_id": "{{pos}}", "content": "{{content}}",
                   "scene_type": "phone", "with_id": "r2", "phone_status": "{{status}}", "next_id": "{{next}}" }
        """;

    internal const string After = """ "z": { "id": "z", "type": "chat", "role_id": "r1", "content": "Back in the café.", "end": true } """;

    /// <summary>Runs, writing the status line down whenever it changes, for <paramref name="seconds"/>.</summary>
    internal List<(double At, string Text)> WatchStatus(double seconds)
    {
        var seen = new List<(double, string)>();
        var end = Host.Now + seconds;
        while (Host.Now < end)
        {
            Host.Step();
            var text = Phone.StatusLine;
            if (seen.Count == 0 || seen[^1].Item2 != text) seen.Add((Host.Now, text));
        }
        return seen;
    }

    /// <summary>Asks a presenter's advance of the story controller, and notes it.</summary>
    private sealed class Recorder(CallStage stage) : IStoryAdvance
    {
        public void NextBoard()
        {
            stage.Advances.Add((stage.Host.Now, NarrixManager.Current?.id ?? ""));
            NarrixManager.NextBoard(null, 0, false);
        }
    }
}
