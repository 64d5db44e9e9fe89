using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Raylib;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Orvo.Narrix.UI.Node;
using Res = Orvo.Engine.Resources.Resources;

// usage: Orvo.TextNodes.Shots <repo root> <output folder>
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
var output = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(repo, "docs/screenshots/text-nodes"));
Directory.CreateDirectory(output);

var loop = new EngineLoop();
using var window = new RaylibWindow(loop, new WindowOptions { Width = 621, Height = 1344 });
if (!window.Open()) { Console.Error.WriteLine("No window"); return 1; }
UIBindings.Install();
window.DrawListSource = () => UISystem.Of(loop).DrawList;

var canvas = new Element("Canvas");
canvas.AddComponent<Canvas>();
var bg = new Element("Scene", canvas);
bg.Transform.StretchFull();
var raw = bg.AddComponent<RawImage>();
raw.Texture = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(repo, "samples/library/moon-cafe/ch1/res/scene/cafe.png")), "cafe");
var layer = new Element("Nodes", canvas);
layer.Transform.StretchFull();

var board = new StoryBoard("/nowhere", new Roles());
while (!board.ReadTask.IsCompleted) window.Frame();
NarrixManager.StoryBoard = board;
Orvo.Core.IOC.IOC.Register(typeof(Stay), new Stay());
for (var i = 0; i < 30 && !board.ReadTask.IsCompleted; i++) window.Frame();

void Run(double seconds)
{
    var end = loop.Time.RealtimeSinceStartup + seconds;
    while (loop.Time.RealtimeSinceStartup < end) window.Frame();
}

T Make<T>() where T : Component, IUINode
{
    var path = typeof(T).GetCustomAttributes(typeof(NodeAttribute), false).Cast<NodeAttribute>().Single().NodePath;
    var e = Res.Load<Template>(path)!.Instantiate(layer)!;
    var node = (T)e.AddComponent(typeof(T));
    node.OnCreate();
    return node;
}

void Shot<T>(string name, ChatInfoModel chat, double seconds = 1.6, Action<T>? after = null) where T : Component, IUINode
{
    var node = Make<T>();
    NarrixManager.Current = chat;
    node.OnOpen(chat);
    Run(seconds);
    after?.Invoke(node);
    Run(0.3);
    window.TakeScreenshot(Path.Combine(output, name + ".png"));
    window.Frame();
    window.Frame();
    Element.Destroy(node.Element);
    window.Frame();
}

ChatInfoModel Chat(string content, string role = "r1", string pos = "left", string type = "chat",
    ChatType chatType = ChatType.Normal, ActionType action = ActionType.Normal) =>
    new() { id = "n" + content.Length, type = type, role_id = role, pos_id = pos, content = content, chatType = chatType, actionType = action };

Shot<ChatUINode>("chat-left", Chat("You came back! I saved your favourite table by the window, the one with the view of the harbour.", "r1", "left"));
Shot<ChatUINode>("chat-centre", Chat("Everyone, listen. The café closes early tonight, so drink up.", "r3", "center"));
Shot<ChatUINode>("chat-right", Chat("I couldn't stay away. Something about this place keeps pulling me in.", "r2", "right"));
Shot<ChatUINode>("thought", Chat("Why does my heart race every time ${r1} smiles at me like that?", "r2", "left", chatType: ChatType.Mind));
Shot<ChatUINode>("voice-over", Chat("Three years earlier, on a rainy night, the Moon Café opened its doors for the very first time.", "", "center", chatType: ChatType.VoiceOver));
Shot<ActionUINode>("narration", Chat("The bell above the door chimes. Warm light spills onto the wet street as ${r2} steps inside.", "", type: "action"));
Shot<ActionWarningUINode>("warning", Chat("This chapter contains scenes of heartbreak. Reader discretion is advised.", "", type: "action", action: ActionType.Warning));
Shot<ActionEditorNotesUINode>("remark", Chat("Your choices in this chapter decide who ${r2} trusts later on. Choose with care!", "", type: "action", action: ActionType.Remark));
var note = string.Join("\n\n", Enumerable.Range(1, 6).Select(i =>
    $"Day {i}. The espresso machine hissed its morning song while I wrote down everything I remembered about the stranger who left his umbrella behind. Nobody forgets a face like that."));
Shot<ActionNoteUINode>("note-scrolled", Chat(note, "", type: "action", action: ActionType.Note), 1.0,
    n => n.Element.Find("Background/Scroll View")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0.45f);
Shot<SceneIntroduceUINode>("announcement", Chat("Moon Café · Late evening", "", type: "action", action: ActionType.Announcement), 1.2);
Shot<RoleChangeUINode>("role-change", Chat("Now playing as Mia", "", type: "action", action: ActionType.RoleChange), 0.9);
var tips = Chat("Tips");
tips.tipeNodeInfo = new TipeNodeInfo { type = "normal", info = "Your choices change how ${r1} sees you." };
Shot<TipsUINode>("tips", tips, 1.0);
var diamond = Chat("Tips");
diamond.tipeNodeInfo = new TipeNodeInfo { type = "diamond", info = "Premium choices cost diamonds and unlock special scenes." };
Shot<TipsUINode>("tips-diamond", diamond, 1.0);

// The tap hint, as the input shows it after ten idle seconds.
var hint = Res.Load<Template>("Prefabs/UI/TapTips")!.Instantiate(layer)!;
TemplateLook.SliceShapes(hint);
Run(1.0);
window.TakeScreenshot(Path.Combine(output, "tap-hint.png"));
window.Frame();
window.Frame();
Console.WriteLine("saved to " + output);
return 0;

sealed class Roles : IChapterFiles
{
    public Task<string?> LoadTextAsync(string path) => Task.FromResult<string?>(path.EndsWith("chat_2.json")
        ? """{ "role_info": { "r1": { "name": "Leo" }, "r2": { "name": "Mia" }, "r3": { "name": "Mrs. Hart" } }, "chat_info": { "start_id": { "next_id": "n1" }, "n1": { "id": "n1", "type": "chat", "content": "hi" } } }"""
        : null);
}

/// <summary>The shots hold each node: a finished presenter does not advance.</summary>
internal sealed class Stay : Orvo.Narrix.Contracts.IStoryAdvance
{
    public void NextBoard() { }
}
