using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Narrix;
using Orvo.Narrix.UI.Node;
using Orvo.Shots;

// usage: Orvo.NameItems.Shots <repo root> <output folder> [name to type]
// (run under a display: xvfb-run -a -s "-screen 0 1600x1200x24" dotnet run --project tests/Orvo.NameItems.Shots -c Release -- . OUT)
// The clicks and keys go through the loop's input queue as the window's devices would send them.
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
var output = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(repo, "docs/screenshots/name-items"));
Directory.CreateDirectory(output);
var chapter = Path.Combine(repo, "samples/library/moon-cafe/ch1");

var chapterJson = """
{ "role_info": { "r1": { "name": "Mia", "gender": "female" }, "r2": { "name": "Leo", "gender": "male" } },
  "chat_info": { "start_id": { "next_id": "n0" },
    "n0": { "id": "n0", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Hi." },
    "n1": { "id": "n1", "type": "select_role_name", "role_id": "r1", "content": "And you are...?", "next_id": "n2" },
    "n2": { "id": "n2", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "${r1}. Nice name. It suits a café at midnight." },
    "i1": { "id": "i1", "type": "item", "item_res": "locket" } } }
""";
using var stage = ShotStage.Open(chapter, chapterJson);
if (stage is null) return 1;
var (loop, window, layer, board) = (stage.Loop, stage.Window, stage.Layer, stage.Board);
NarrixManager.ChapterRoot = chapter;

void Shot(string name)
{
    window.TakeScreenshot(Path.Combine(output, name + ".png"));
    window.Frame();
    window.Frame();
}

// A click as a hand makes it: the pointer rests on the element, is pressed for a few frames, let go.
void Click(Element e)
{
    var p = EventSystem.Of(loop).CanvasToScreen(e.Transform.WorldRect.Center);
    Raylib_cs.Raylib.SetMousePosition((int)p.X, (int)p.Y);
    stage.Run(0.1);
    loop.Input.PointerDown(p);
    stage.Run(0.1);
    loop.Input.PointerUp(p);
    stage.Run(0.1);
}

// The name panel as it rises, then while typing (the field was clicked: the panel is lifted above the keyboard).
var nameNode = board.GetNextChat("n1")!;
var panel = stage.Make<SelectRoleNameUINode>();
NarrixManager.Current = nameNode;
panel.OnOpen(nameNode);
stage.Run(0.8);
Shot("name-panel");
panel.InputField!.CaretBlinkRate = 0;
Click(panel.InputField.TextComponent!.Element);
loop.Input.KeyDown(Key.LeftControl);
loop.Input.KeyDown(Key.A);
loop.Input.KeyUp(Key.A);
loop.Input.KeyUp(Key.LeftControl);
stage.Run(0.1);
foreach (var ch in (args.Length > 2 ? args[2] : "Zoë")) { loop.Input.Text(ch.ToString()); stage.Run(0.12); }
stage.Run(0.5);
Shot("name-typing");
loop.Input.KeyDown(Key.Enter);
loop.Input.KeyUp(Key.Enter);
stage.Run(0.4);
panel.OnClose();

// The name in the next bubble.
var bubble = stage.Make<ChatUINode>();
var next = board.GetNextChat("n2")!;
NarrixManager.Current = next;
bubble.OnOpen(next);
stage.Run(1.4);
Shot("name-in-bubble");
bubble.isShowCloseAni = true;
bubble.OnClose();
stage.Run(0.4);

// An item found in the story.
var item = stage.Make<ItemNode>();
var found = board.GetNextChat("i1")!;
NarrixManager.Current = found;
item.OnOpen(found);
stage.Run(1.0);
Shot("item");
Console.WriteLine("saved to " + output);
return 0;


/// <summary>The shots hold each node: a finished presenter does not advance.</summary>
