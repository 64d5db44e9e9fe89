/*
 * Takes pictures of the reader's text nodes by opening a stage on a sample chapter and showing one
 * node after another on it. Chat builds the model for a shot; Shot makes the node, opens it with
 * that model, lets it run, saves a PNG and destroys it before the next one is made. The shots
 * share the stage and NarrixManager.Current, so they have to run in sequence. The exit code is 1
 * when the stage can't be opened and 0 once the last picture is done.
 */
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Orvo.Narrix.UI.Node;
using Orvo.Shots;
using Res = Orvo.Engine.Resources.Resources;

// usage: Orvo.TextNodes.Shots <repo root> <output folder>
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
// A relative argument is resolved against the current directory, not the repo root; the default
// folder does lie under the repo.
var output = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(repo, "docs/screenshots/text-nodes"));
Directory.CreateDirectory(output);

// The role ids defined here are the ones the chats below use, both as role_id and inside ${...} in
// their text, so an id must exist here before a shot can refer to it.
var chapterJson = """{ "role_info": { "r1": { "name": "Leo" }, "r2": { "name": "Mia" }, "r3": { "name": "Mrs. Hart" } }, "chat_info": { "start_id": { "next_id": "n1" }, "n1": { "id": "n1", "type": "chat", "content": "hi" } } }""";
using var stage = ShotStage.Open(Path.Combine(repo, "samples/library/moon-cafe/ch1"), chapterJson);
if (stage is null) return 1;
var (loop, window, layer, board) = (stage.Loop, stage.Window, stage.Layer, stage.Board);

void Shot<T>(string name, ChatInfoModel chat, double seconds = 1.6, Action<T>? after = null) where T : Component, IUINode
{
    var node = stage.Make<T>();
    // Current is set before OnOpen, so it already holds this chat, not the previous shot's, while
    // the node opens.
    NarrixManager.Current = chat;
    node.OnOpen(chat);
    stage.Run(seconds);
    after?.Invoke(node);
    stage.Run(0.3);
    window.TakeScreenshot(Path.Combine(output, name + ".png"));
    // The node stays alive for two more frames after the screenshot call. The frame after Destroy
    // then runs without it, before the next shot adds its own node.
    window.Frame();
    window.Frame();
    Element.Destroy(node.Element);
    window.Frame();
}

// The id is built from the text length, so it isn't unique: both chats made from "Tips" get n4.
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
// Six paragraphs joined by blank lines make a text long enough to scroll.
var note = string.Join("\n\n", Enumerable.Range(1, 6).Select(i =>
    $"Day {i}. The espresso machine hissed its morning song while I wrote down everything I remembered about the stranger who left his umbrella behind. Nobody forgets a face like that."));
// The scroll position is set after the node has run for 1.0 second, and another 0.3 seconds pass
// before the picture. If the path or the ScrollRect isn't found, the callback throws and the run
// stops there.
Shot<ActionNoteUINode>("note-scrolled", Chat(note, "", type: "action", action: ActionType.Note), 1.0,
    n => n.Element.Find("Background/Scroll View")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0.45f);
Shot<SceneIntroduceUINode>("announcement", Chat("Moon Café · Late evening", "", type: "action", action: ActionType.Announcement), 1.2);
Shot<RoleChangeUINode>("role-change", Chat("Now playing as Mia", "", type: "action", action: ActionType.RoleChange), 0.9);
var tips = Chat("Tips");
// Chat has no parameter for the tip, so it's added to the model before the shot opens the node.
tips.tipeNodeInfo = new TipeNodeInfo { type = "normal", info = "Your choices change how ${r1} sees you." };
Shot<TipsUINode>("tips", tips, 1.0);
var diamond = Chat("Tips");
diamond.tipeNodeInfo = new TipeNodeInfo { type = "diamond", info = "Premium choices cost diamonds and unlock special scenes." };
Shot<TipsUINode>("tips-diamond", diamond, 1.0);

// The tap hint, as the input shows it after ten idle seconds.
var hint = Res.Load<Template>("Prefabs/UI/TapTips")!.Instantiate(layer)!;
TemplateLook.SliceShapes(hint);
stage.Run(1.0);
window.TakeScreenshot(Path.Combine(output, "tap-hint.png"));
window.Frame();
window.Frame();
Console.WriteLine("saved to " + output);
return 0;


/// <summary>The shots hold each node: a finished presenter does not advance.</summary>
