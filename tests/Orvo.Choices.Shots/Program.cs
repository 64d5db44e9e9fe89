using System.Numerics;
using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Platform;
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

// usage: Orvo.Choices.Shots <output folder> <data folder>
var output = Path.GetFullPath(args.Length > 0 ? args[0] : "docs/screenshots/choices");
var data = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "narrix-choice-shots"));
if (Directory.Exists(data)) Directory.Delete(data, true);
Directory.CreateDirectory(output);
AppPaths.SetDataDirectory(data);

var loop = new EngineLoop { TargetFrameRate = 60 };
ReaderSetup.Install(data);
using var window = new RaylibWindow(loop, new WindowOptions { Width = 621, Height = 1344 });
if (!window.Open()) { Console.Error.WriteLine("No window"); return 1; }
window.DrawListSource = () => UISystem.Of(loop).DrawList;

var libraryDir = Path.Combine(data, "library");
SampleInstaller.Install(SampleInstaller.FindBundled() ?? throw new DirectoryNotFoundException("samples"), libraryDir);
// A small book of our own: a speaker on the right asks, with a free and a 30-coin answer (the badges show).
var shotsBook = Path.Combine(libraryDir, "shots");
var shotsSource = Path.Combine(data, "shots-source");
Directory.CreateDirectory(shotsBook);
Directory.CreateDirectory(shotsSource);
File.WriteAllText(Path.Combine(shotsSource, "chat_2.json"), """
    { "role_info": { "r1": { "name": "Mia" }, "r2": { "name": "Leo" } },
      "chat_info": { "start_id": { "next_id": "q1" },
        "q1": { "id": "q1", "type": "select_chat", "role_id": "r2", "pos_id": "right", "content": "Will you walk me home, ${r1}?", "options": ["a1", "a2"] },
        "a1": { "id": "a1", "type": "option_chat", "content": "Of course. It's on my way.", "next_id": "n1" },
        "a2": { "id": "a2", "type": "option_chat", "content": "Only if we take the long way, past the lanterns by the river.", "next_id": "n1" },
        "n1": { "id": "n1", "type": "chat", "role_id": "r2", "content": "Then let's go.", "end": true } } }
    """);
File.WriteAllText(Path.Combine(shotsSource, "operation.json"), """{ "a2": { "playing": { "coin_number": "30", "action_type": "coin" } } }""");
File.WriteAllBytes(Path.Combine(shotsBook, "s1.zip"), ChapterPackageWriter.Build(shotsSource, null));
File.WriteAllText(Path.Combine(shotsBook, "book.json"), """
    { "book_id": "shots", "book_name": "Lantern Walk", "chapters": [ { "chapter_id": "s1", "chapter_name": "The Walk", "chapter_index": 1, "package": "s1.zip" } ] }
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
    Console.WriteLine("shot " + name);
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

UINodeManager? Nodes() => Stage.Get<INodeLayerStage>() as UINodeManager;
OptionUINode? ListChoice() => Nodes()?.nodeDict.Values.OfType<OptionUINode>().FirstOrDefault(n => n.Element.ActiveInHierarchy);
OptionItem? Option(string id) => ListChoice()?.ShownItems.FirstOrDefault(i => i.optionId == id);
bool Entered() => ListChoice() is { } c && c.ShownItems.Any() && c.ShownItems.All(i => i.IsEntered);
Element? Button(string caption) => screens.Prompts.OpenDialog?.Find("Card/" + caption);

void OpenAt(string node)
{
    db.SetPosition("moon_cafe", "ch1", node, 12);
    screens.Open("moon_cafe", "ch1");
}

void Leave()
{
    NarrixManager.ExitReader();
    RunUntil(() => !screens.IsReading, 10);
    Run(0.5);
}

// The first choice: a free, a 30-coin, a member-only and a 5-diamond option.
db.SetWallet(12, 100);
OpenAt("c1_014");
RunUntil(Entered);
Run(0.6);
Shot("options-free-paid-member");

// The 30-coin option: the host asks to confirm.
Tap(Option("102")!.Element);
RunUntil(() => Button("Pay") is not null);
Run(0.4);
Shot("pay-dialog");
Tap(Button("Pay")!);
RunUntil(() => NarrixManager.Current?.id == "c1_016");
Run(1.5);
Shot("paid-branch");
Leave();
Shot("library-after-paying");

// Back at the choice: the latte is bought and shown as such, with the same numbers.
OpenAt("c1_014");
RunUntil(Entered);
Run(0.6);
Shot("bought-option");

// The diamond cake with 12 diamonds minus nothing: enough; make the wallet short first.
db.SetWallet(2, db.Wallet().Coins);
Tap(Option("103")!.Element);
RunUntil(() => Button("Get 50") is not null);
Run(0.4);
Shot("wallet-short-top-up");
Tap(Button("Not now")!);
RunUntil(() => Option("103") is { IsSelected: false, IsCanClick: true });

// The member-only option: the membership offer, then the member's prices.
Tap(Option("110")!.Element);
RunUntil(() => Button("Join") is not null);
Run(0.4);
Shot("membership-offer");
Tap(Button("Join")!);
RunUntil(() => NarrixManager.MemberStatus == 1 && Option("110") is { IsCanClick: true });
Run(0.6);
Shot("member-prices");
Leave();

// The picture choice.
OpenAt("c1_038");
RunUntil(() => Nodes()?.nodeDict.Values.OfType<OptionImageUINode>().FirstOrDefault() is { optionItem.IsEntered: true });
Run(0.6);
Shot("picture-choice");
var pictures = Nodes()!.nodeDict.Values.OfType<OptionImageUINode>().First();
Tap(pictures.optionImageItemLst[1].Element);
RunUntil(() => pictures.optionItem!.IsEntered);
Run(0.6);
Shot("picture-choice-second");
Leave();
// A speaker's question on the right with the preference badges of a free and a 30-coin answer.
db.SetMembership(db.GetMembership() with { Status = 0 });
screens.Open("shots", "s1", fromStart: true);
RunUntil(Entered);
Run(0.6);
Shot("speaker-question-badges");
Leave();
Console.WriteLine("saved to " + output);
return 0;
