/*
 * Provides the conversation tests with a story, the services the presenter asks for, and helpers
 * that drive it. The constructor registers a title bar and an auto-read that write their calls
 * into two lists, which the tests read later. StartConversation loads the story, starts the board
 * and waits until the phone is open at the wanted node; the other helpers need that to have
 * happened. TapOnTo and Answer wait for the presenter to be ready before they act or return, so
 * tests need no fixed delays.
 */
using Orvo.Core.IOC;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;
using Orvo.Reader.Tests.Options;

namespace Orvo.Reader.Tests.Messages;

/// <summary>
/// The choice stage with a conversation: the node manager makes the real message presenter from
/// its built-in template; the title bar and auto-read are recording stand-ins.
/// </summary>
public abstract class MessageStage : ChoiceStage
{
    /// <summary>
    /// Members that put a node into the message conversation with r2. Nodes without them, such as
    /// n1, are outside it.
    /// </summary>
    internal const string M = "\"scene_type\": \"message\", \"with_id\": \"r2\"";
    internal readonly List<int> TitleStatuses = new();
    internal readonly List<(int Words, Action? Callback)> AutoReads = new();

    protected MessageStage()
    {
        // Both services share their lists with the test object and are registered before a
        // conversation can be started, so calls made while it opens are recorded too.
        IOC.Register(typeof(TitleBar), new TitleBar(TitleStatuses));
        IOC.Register(typeof(AutoRead), new AutoRead(AutoReads));
    }

    private sealed class TitleBar(List<int> statuses) : ITitleBarControls
    {
        public void ShowTopTitle(bool isAuto) { }
        public void SetIsCanShow(bool isCanShow) { }
        public void SetSettingActive(bool isShow) { }
        public void HomeCanClick() { }
        public void ChangeTopTileStatus(int status) => statuses.Add(status);
    }

    private sealed class AutoRead(List<(int, Action?)> calls) : IAutoRead
    {
        /// <summary>
        /// Auto-read reports itself switched on and open, so the presenter hands over its
        /// callbacks.
        /// </summary>
        public bool AutoReadSwitch => true;
        public bool IsOpen => true;
        /// <summary>
        /// The callback is stored and not run. A test calls it when the reading time is meant to be
        /// over.
        /// </summary>
        public void AutoReadAction(int singleWordCount, Action? callback) => calls.Add((singleWordCount, callback));
        public void AutoReadOnOpenNode() { }
        public void StopAutoReadActionAndAddClickCount() { }
        public void ShowAutoReadUI() { }
    }

    /// <summary>Leo texts, Mia answers; a narration, a choice with its replies, a thought, a thought choice, then back on stage.</summary>
    internal static string Conversation(string more = "") => $$"""
        "m1": { "id": "m1", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Still at the café?", {{M}}, "next_id": "m2" },
        "m2": { "id": "m2", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Closing up.", {{M}}, "next_id": "m3" },
        "m3": { "id": "m3", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Look at the moon.", {{M}}, "next_id": "m4" },
        "m4": { "id": "m4", "type": "action", "content": "She looks.", {{M}}, "next_id": "m5" },
        "m5": { "id": "m5", "type": "select_chat", "role_id": "r1", "pos_id": "left", "content": "", "options": ["a1", "a2"], {{M}} },
        "a1": { "id": "a1", "type": "option_chat", "content": "Come by for cocoa", "next_id": "m6", {{M}} },
        "a2": { "id": "a2", "type": "option_chat", "content": "Roof!", "next_id": "m6", {{M}} },
        "m6": { "id": "m6", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "On my way.", {{M}}, "next_id": "m8" },
        "m8": { "id": "m8", "type": "chat", "role_id": "r1", "pos_id": "left", "mind": true, "content": "He always knows.", {{M}}, "next_id": "m9" },
        "m9": { "id": "m9", "type": "select_chat", "role_id": "r1", "pos_id": "left", "mind": true, "content": "Bring what?", "options": ["b1", "b2"], {{M}} },
        "b1": { "id": "b1", "type": "option_chat", "content": "Mugs.", "next_id": "n1", {{M}} },
        "b2": { "id": "b2", "type": "option_chat", "content": "A blanket.", "next_id": "n1", {{M}} },
        "n1": { "id": "n1", "type": "chat", "role_id": "r1", "content": "Off I go.", "end": true }{{more}}
        """;

    /// <summary>
    /// Opens the story at the given node, fresh or as a resumed reading. Passing storedHistory,
    /// even a damaged one, makes it a resumed reading; null makes the node the chapter's own start.
    /// </summary>
    internal void StartConversation(string start = "m1", string more = "", string? storedHistory = null)
    {
        // When resuming, the file still starts at m1 and the node comes in through Init below. For
        // a fresh start the file's start node is the wanted one.
        Files.With("chat_2.json", Orvo.Reader.Tests.Model.ModelTest.NodeFile(Conversation(more),
            """ "r1": { "name": "Mia", "gender": "female" }, "r2": { "name": "Leo", "gender": "male" } """, storedHistory is null ? start : "m1"));
        NarrixManager.BookId = "b1";
        // With a history the reading resumes at the node; without one it starts there from the beginning.
        var resume = storedHistory is null ? "" : start;
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, resume, resume.Length > 0 ? 3 : 0, 0, "", 0);
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        Assert.True(init.Result);
        // Written before StartBoard, because the history must be in the records when the
        // conversation opens.
        if (storedHistory is not null) LocalRecords.SetString("b1_c1MessageHistory", storedHistory);
        NarrixManager.StartBoard();
        // Being at the node is not enough: the presenter must exist and have opened it, or the
        // first assertions would find no phone.
        Assert.True(Host.RunUntil(() => Phone is not null && Phone.OpenNodeId == start, 10), "the conversation never opened at " + start);
    }

    /// <summary>
    /// Null until the node manager has made a message presenter; a second one would throw here.
    /// </summary>
    internal MessageNode? Phone => Manager.nodeDict.Values.OfType<MessageNode>().SingleOrDefault();

    /// <summary>
    /// Loaded afresh from the records at each call, so it shows what was saved and not what the
    /// presenter holds.
    /// </summary>
    internal string[] History => MessageHistory.Load("b1", "c1").Of("r2").ToArray();

    /// <summary>
    /// By default bubbles that are still typing are included, with their whole text. With fully
    /// set, they are left out until they are complete.
    /// </summary>
    internal string[] Bubbles(bool fully = false) =>
        Phone!.ShownBubbles.Where(b => !fully || b.IsShownFully).Select(b => b.Text).ToArray();

    /// <summary>Taps the conversation (again while a tap did nothing) until the story is at <paramref name="id"/>.</summary>
    internal void TapOnTo(string id)
    {
        // At most 20 rounds, because one tap may do something other than move the story on. The
        // bound stops a story that cannot reach the id.
        for (var i = 0; i < 20 && NarrixManager.Current?.id != id; i++)
        {
            Assert.True(Host.RunUntil(() => Phone!.CanTapOn || NarrixManager.Current?.id == id, 5), "the conversation never took a tap at " + NarrixManager.Current?.id);
            // The story may have arrived during the wait, and another tap would carry it past the
            // id.
            if (NarrixManager.Current?.id == id) break;
            Tap(Phone!);
            // Gives the tap up to 20 frames to start an advance. If none starts, the next round
            // taps again.
            for (var f = 0; f < 20 && !NarrixManager.IsAdvancing && NarrixManager.Current?.id != id; f++) Host.Step();
            // The result is ignored on purpose: the loop's condition and the last assertion decide
            // whether the node was reached.
            Host.RunUntil(() => !NarrixManager.IsAdvancing, 5);
        }
        Assert.True(ReachesNode(id), "never reached " + id);
    }

    internal OptionItem Answer(string optionId)
    {
        // An answer can be listed before it has finished entering or can be clicked, and a tap at
        // that point might be lost.
        Assert.True(Host.RunUntil(() => Phone!.ShownItems.Any(i => i.optionId == optionId && i.IsEntered && i.IsCanClick), 10), "the answers never became tappable");
        return Phone!.ShownItems.Single(i => i.optionId == optionId);
    }
}
