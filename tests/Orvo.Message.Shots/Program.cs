/*
 * Takes screenshots of the phone conversation in its main states, driving the real host with taps.
 * It first builds a small book with one chapter, plays it from the start and once from a saved
 * position, then plays chapter 2 of the sample book, which has its own phone. The helpers wait on
 * the reader's state before each tap, and a fixed run before most shots gives the picture time to
 * finish. The exit code is 1 when the host cannot be opened; a node that does not settle is only
 * reported on the error stream.
 */
using Orvo.Engine.Input;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;
using Orvo.Shots;

// usage: Orvo.Message.Shots <output folder> <data folder>
using var host = ShotHost.Open(args, "docs/screenshots/message", "narrix-message-shots", addBooks: f =>
{
    // A conversation of our own on the built-in phone: messages, a narration, a choice, a thought and a thought choice.
    var shotsBook = Path.Combine(f.Library, "shots");
    // The unpacked source lies under the data folder, apart from the library, where only the
    // finished package and manifest go.
    var shotsSource = Path.Combine(f.Data, "shots-source");
    Directory.CreateDirectory(Path.Combine(shotsSource, "res", "avatar"));
    Directory.CreateDirectory(shotsBook);
    File.Copy(Path.Combine(f.Samples, "moon-cafe", "ch2", "res", "avatar", "r2.png"), Path.Combine(shotsSource, "res", "avatar", "r2.png"));
    // Spliced into each message node at {{M}}. The JSON is a raw string with two dollar signs, so
    // single braces and ${r1} stay as written, and the latter reaches the reader as its own
    // placeholder.
    const string M = "\"scene_type\": \"message\", \"with_id\": \"r2\"";
    File.WriteAllText(Path.Combine(shotsSource, "chat_2.json"), $$"""
        { "role_info": { "r1": { "name": "Mia", "gender": "female" }, "r2": { "name": "Leo", "gender": "male" } },
          "chat_info": { "start_id": { "next_id": "m1" },
            "m1": { "id": "m1", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Are you still at the café?", {{M}}, "next_id": "m2" },
            "m2": { "id": "m2", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Just closing up. Why?", {{M}}, "next_id": "m3" },
            "m3": { "id": "m3", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Look outside. The moon is enormous tonight, like a lantern over the river.", {{M}}, "next_id": "m4" },
            "m4": { "id": "m4", "type": "action", "content": "${r1} glances at the window. He is right.", {{M}}, "next_id": "m5" },
            "m5": { "id": "m5", "type": "select_chat", "role_id": "r1", "pos_id": "left", "content": "", "options": ["a1", "a2"], {{M}} },
            "a1": { "id": "a1", "type": "option_chat", "content": "Come by, I'll make cocoa.", "next_id": "m6", {{M}} },
            "a2": { "id": "a2", "type": "option_chat", "content": "I'm heading up to the roof!", "next_id": "m7", {{M}} },
            "m6": { "id": "m6", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "On my way. Extra marshmallows, please.", {{M}}, "next_id": "m8" },
            "m7": { "id": "m7", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Save me a spot.", {{M}}, "next_id": "m8" },
            "m8": { "id": "m8", "type": "chat", "role_id": "r1", "pos_id": "left", "mind": true, "content": "He always knows when to text.", {{M}}, "next_id": "m9" },
            "m9": { "id": "m9", "type": "select_chat", "role_id": "r1", "pos_id": "left", "mind": true, "content": "What should I bring?", "options": ["b1", "b2"], {{M}} },
            "b1": { "id": "b1", "type": "option_chat", "content": "Two mugs.", "next_id": "m10", {{M}} },
            "b2": { "id": "b2", "type": "option_chat", "content": "A blanket.", "next_id": "m10", {{M}} },
            "m10": { "id": "m10", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "See you soon.", {{M}}, "end": true } } }
        """);
    // The name s1.zip must match "package" in the manifest below, and the ids there must match
    // those passed to screens.Open.
    File.WriteAllBytes(Path.Combine(shotsBook, "s1.zip"), ChapterPackageWriter.Build(shotsSource, null));
    File.WriteAllText(Path.Combine(shotsBook, "book.json"), """
        { "book_id": "shots", "book_name": "Moon Texts", "chapters": [ { "chapter_id": "s1", "chapter_name": "Tonight", "chapter_index": 1, "package": "s1.zip" } ] }
        """);
});
if (host is null) return 1;
var (loop, db, screens) = (host.Loop, host.Db, host.Screens);

// Only a visible phone that has the current node open counts. The result is null while another
// kind of node is on stage or the phone has not yet caught up with the story.
MessageNode? Phone() => (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<MessageNode>()
    .FirstOrDefault(p => p.Element.ActiveInHierarchy && p.OpenNodeId == NarrixManager.Current?.id);

// The last condition matters because All is true for a phone with no bubbles. Something must also
// be ready for the reader: a tap onward, a reveal or an option that has come in.
bool Settled() => Phone() is { } p && p.ShownBubbles.All(b => !b.IsArriving) && (p.CanTapOn || p.CanReveal || p.ShownItems.Any(i => i.IsEntered));

// Taps the conversation on until the node is reached and settled.
bool ReadTo(string node)
{
    // The limit of 40 rounds ends the run if the story never reaches the node, for instance when a
    // choice stands in the way, since this loop does not pick options.
    for (var i = 0; i < 40 && NarrixManager.Current?.id != node; i++)
    {
        host.RunUntil(() => Phone() is { CanTapOn: true } || Phone() is { CanReveal: true }, 5);
        if (NarrixManager.Current?.id == node) break;
        // A waiting reply is revealed by its own button, while otherwise the phone itself takes
        // the tap.
        if (Phone() is { CanReveal: true } waiting) host.Tap(waiting.optionNextItemBtn!.Element);
        else if (Phone() is { } p) host.Tap(p.Element);
        // Waits for the advance to start and then for it to end. Without the first wait, the
        // second could pass at once, before the tap had taken effect.
        host.RunUntil(() => NarrixManager.IsAdvancing || NarrixManager.Current?.id == node, 2);
        host.RunUntil(() => !NarrixManager.IsAdvancing, 5);
    }
    // Being at the node is not enough for a picture, so this also waits for the bubbles to come to
    // rest.
    var reached = host.RunUntil(() => NarrixManager.Current?.id == node && Settled(), 10);
    if (!reached) Console.Error.WriteLine("did not settle at " + node + " (at " + NarrixManager.Current?.id + ")");
    return reached;
}

// The option must have come in and be clickable before the tap. First throws if it never appeared,
// which stops the run at a wrong id.
void Answer(string optionId)
{
    host.RunUntil(() => Phone()?.ShownItems.FirstOrDefault(i => i.optionId == optionId) is { IsEntered: true, IsCanClick: true });
    host.Tap(Phone()!.ShownItems.First(i => i.optionId == optionId).TapTarget);
    // Returns once the story has left the choice node, so the caller can wait for what follows the
    // answer.
    host.RunUntil(() => NarrixManager.Current?.type != "select_chat", 10);
}

// The built-in phone.
screens.Open("shots", "s1", fromStart: true);
ReadTo("m3");
host.Run(0.6);
host.Shot("conversation");
host.Leave();
// Resumed at the third message: the first two are there at once, the third is on its way.
db.SetPosition("shots", "s1", "m3", 3);
// Without fromStart the chapter opens at the position just saved.
screens.Open("shots", "s1");
// ReadTo would wait until the third bubble had arrived, so this stops earlier, while it is still
// typing.
host.RunUntil(() => Phone()?.ShownBubbles.Count() == 3 && Phone()!.ShownBubbles.Last().IsTyping);
host.Run(0.1);
host.Shot("resumed-third-arriving");
ReadTo("m4");
host.Run(0.8);
host.Shot("narration-overlay");
ReadTo("m5");
host.Run(1.2);
host.Shot("choice-bottom-bar");
// Option a1 leads to m6, whose reply is held back until the reader asks for it.
Answer("a1");
host.RunUntil(() => Phone() is { CanReveal: true });
host.Run(0.5);
host.Shot("answer-reply-waiting");
// Tapped here directly and not through ReadTo, which would carry on to a later node and miss the
// revealed reply.
host.Tap(Phone()!.optionNextItemBtn!.Element);
host.Run(1.0);
host.Shot("reply-revealed");
ReadTo("m8");
host.Run(0.8);
host.Shot("thought-overlay");
ReadTo("m9");
host.Run(1.5);
host.Shot("thought-choice-overlay");
host.Leave();
Console.WriteLine("left the shots book");

// The sample's chapter 2 brings its own night-sky phone (version-1 rules, by scene type).
screens.Open("moon_cafe", "ch2", fromStart: true);
// Tap the stage through the narration and the street until the phone buzzes.
for (var i = 0; i < 40 && Phone() is null; i++)
{
    // There may be no stage to tap at a given moment. The round then just runs on and looks for
    // the phone again.
    if (EventSystem.Of(loop).StageTapTarget is { } stage) host.Tap(stage);
    host.RunUntil(() => Phone() is not null, 1.0);
}
ReadTo("c2_007");
host.Run(0.6);
host.Shot("chapter-template-conversation");
ReadTo("c2_009");
host.Run(1.2);
host.Shot("chapter-template-choice");
// This id comes from the sample chapter's own choice, so it has to change if that chapter does.
Answer("111");
host.RunUntil(() => Phone() is { CanReveal: true });
host.Run(0.5);
host.Shot("chapter-template-reply-waiting");
host.Leave();
Console.WriteLine("saved to " + host.Output);
return 0;
