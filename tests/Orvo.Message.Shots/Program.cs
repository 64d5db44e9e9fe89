using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Engine.Input;
using Orvo.Engine.Raylib;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.Screens;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Setup;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;

// usage: Orvo.Message.Shots <output folder> <data folder>
var output = Path.GetFullPath(args.Length > 0 ? args[0] : "docs/screenshots/message");
var data = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "narrix-message-shots"));
if (Directory.Exists(data)) Directory.Delete(data, true);
Directory.CreateDirectory(output);
AppPaths.SetDataDirectory(data);

var loop = new EngineLoop { TargetFrameRate = 60 };
ReaderSetup.Install(data);
using var window = new RaylibWindow(loop, new WindowOptions { Width = 621, Height = 1344 });
if (!window.Open()) { Console.Error.WriteLine("No window"); return 1; }
window.DrawListSource = () => UISystem.Of(loop).DrawList;

var libraryDir = Path.Combine(data, "library");
var samples = SampleInstaller.FindBundled() ?? throw new DirectoryNotFoundException("samples");
SampleInstaller.Install(samples, libraryDir);
// A conversation of our own on the built-in phone: messages, a narration, a choice, a thought and a thought choice.
var shotsBook = Path.Combine(libraryDir, "shots");
var shotsSource = Path.Combine(data, "shots-source");
Directory.CreateDirectory(Path.Combine(shotsSource, "res", "avatar"));
Directory.CreateDirectory(shotsBook);
File.Copy(Path.Combine(samples, "moon-cafe", "ch2", "res", "avatar", "r2.png"), Path.Combine(shotsSource, "res", "avatar", "r2.png"));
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
File.WriteAllBytes(Path.Combine(shotsBook, "s1.zip"), ChapterPackageWriter.Build(shotsSource, null));
File.WriteAllText(Path.Combine(shotsBook, "book.json"), """
    { "book_id": "shots", "book_name": "Moon Texts", "chapters": [ { "chapter_id": "s1", "chapter_name": "Tonight", "chapter_index": 1, "package": "s1.zip" } ] }
    """);
using var db = HostDatabase.Open(Path.Combine(data, "host.db"));
var library = BookLibrary.Load(libraryDir);
var screens = new HostScreens(loop, library, db);
var endpoint = new HostEndpoint(library, db, screens.Prompts, new PackageReader(), new HostOptions());
screens.Attach(endpoint);
screens.StartReading = l => ReaderEntry.StartReading!(l);
new DesktopHostLink(endpoint).Attach((DesktopAdapter)Orvo.Bridge.APIManager.S.Adapter);

void Run(double seconds)
{
    var end = loop.Time.RealtimeSinceStartup + seconds;
    while (loop.Time.RealtimeSinceStartup < end) window.Frame();
}

bool RunUntil(Func<bool> condition, double seconds = 15)
{
    var end = loop.Time.RealtimeSinceStartup + seconds;
    while (loop.Time.RealtimeSinceStartup < end)
    {
        if (condition()) return true;
        window.Frame();
    }
    return condition();
}

void Shot(string name)
{
    window.Frame();
    window.TakeScreenshot(Path.Combine(output, name + ".png"));
    window.Frame();
    Console.WriteLine("shot " + name + " at " + NarrixManager.Current?.id);
}

void Tap(Element e)
{
    var p = EventSystem.Of(loop).CanvasToScreen(HeadlessPointer.CenterOf(e));
    loop.Input.PointerMove(p);
    loop.Input.PointerDown(p);
    window.Frame();
    loop.Input.PointerUp(p);
    window.Frame();
}

MessageNode? Phone() => (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<MessageNode>()
    .FirstOrDefault(p => p.Element.ActiveInHierarchy && p.OpenNodeId == NarrixManager.Current?.id);

bool Settled() => Phone() is { } p && p.ShownBubbles.All(b => !b.IsArriving) && (p.CanTapOn || p.CanReveal || p.ShownItems.Any(i => i.IsEntered));

// Taps the conversation on until the node is reached and settled.
bool ReadTo(string node)
{
    for (var i = 0; i < 40 && NarrixManager.Current?.id != node; i++)
    {
        RunUntil(() => Phone() is { CanTapOn: true } || Phone() is { CanReveal: true }, 5);
        if (NarrixManager.Current?.id == node) break;
        if (Phone() is { CanReveal: true } waiting) Tap(waiting.optionNextItemBtn!.Element);
        else if (Phone() is { } p) Tap(p.Element);
        RunUntil(() => NarrixManager.IsAdvancing || NarrixManager.Current?.id == node, 2);
        RunUntil(() => !NarrixManager.IsAdvancing, 5);
    }
    var reached = RunUntil(() => NarrixManager.Current?.id == node && Settled(), 10);
    if (!reached) Console.Error.WriteLine("did not settle at " + node + " (at " + NarrixManager.Current?.id + ")");
    return reached;
}

void Answer(string optionId)
{
    RunUntil(() => Phone()?.ShownItems.FirstOrDefault(i => i.optionId == optionId) is { IsEntered: true, IsCanClick: true });
    Tap(Phone()!.ShownItems.First(i => i.optionId == optionId).TapTarget);
    RunUntil(() => NarrixManager.Current?.type != "select_chat", 10);
}

void Leave()
{
    NarrixManager.ExitReader();
    RunUntil(() => !screens.IsReading, 10);
    Run(0.5);
}

// The built-in phone.
screens.Open("shots", "s1", fromStart: true);
ReadTo("m3");
Run(0.6);
Shot("conversation");
Leave();
// Resumed at the third message: the first two are there at once, the third is on its way.
db.SetPosition("shots", "s1", "m3", 3);
screens.Open("shots", "s1");
RunUntil(() => Phone()?.ShownBubbles.Count() == 3 && Phone()!.ShownBubbles.Last().IsTyping);
Run(0.1);
Shot("resumed-third-arriving");
ReadTo("m4");
Run(0.8);
Shot("narration-overlay");
ReadTo("m5");
Run(1.2);
Shot("choice-bottom-bar");
Answer("a1");
RunUntil(() => Phone() is { CanReveal: true });
Run(0.5);
Shot("answer-reply-waiting");
Tap(Phone()!.optionNextItemBtn!.Element);
Run(1.0);
Shot("reply-revealed");
ReadTo("m8");
Run(0.8);
Shot("thought-overlay");
ReadTo("m9");
Run(1.5);
Shot("thought-choice-overlay");
Leave();
Console.WriteLine("left the shots book");

// The sample's chapter 2 brings its own night-sky phone (version-1 rules, by scene type).
screens.Open("moon_cafe", "ch2", fromStart: true);
// Tap the stage through the narration and the street until the phone buzzes.
for (var i = 0; i < 40 && Phone() is null; i++)
{
    if (EventSystem.Of(loop).StageTapTarget is { } stage) Tap(stage);
    RunUntil(() => Phone() is not null, 1.0);
}
ReadTo("c2_007");
Run(0.6);
Shot("chapter-template-conversation");
ReadTo("c2_009");
Run(1.2);
Shot("chapter-template-choice");
Answer("111");
RunUntil(() => Phone() is { CanReveal: true });
Run(0.5);
Shot("chapter-template-reply-waiting");
Leave();
Console.WriteLine("saved to " + output);
return 0;
