using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Character;
using Orvo.Reader.Tests.Core;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.Stage;

/// <summary>
/// A reference-size stage with the character layer; part pictures come from the test (any name is an
/// 8 × 16 picture unless sized, missing or gated), and a board gives three roles their looks.
/// </summary>
public abstract class CharacterStageTest : CoreFixture
{
    public const double Frame = 0.01;

    /// <summary>Pixel sizes by picture name; names not listed are 8 × 16.</summary>
    protected readonly Dictionary<string, (int W, int H)> Sizes = new();
    protected readonly HashSet<string> Missing = new();
    /// <summary>Loads of these names wait until the test completes them.</summary>
    protected readonly Dictionary<string, TaskCompletionSource<Sprite?>> Gates = new();
    protected readonly List<string> Loaded = new();

    protected CharacterStageTest(string? roles = null) : base(Frame)
    {
        UIBindings.Install();
        Host.Loop.Screen.SetSize(1242, 2688);
        Canvas = new Element("Canvas");
        Canvas.AddComponent<Canvas>();
        NarrixManager.ChapterRoot = "/books/b1/c1";
        NarrixManager.WaitOpenNodeTime = 0;
        NarrixManager.IsSmallRound = 0;
        Role.PartLoader = (dir, name) =>
        {
            Loaded.Add(dir[(dir.LastIndexOf("/role/", StringComparison.Ordinal) + 6)..] + "/" + name);
            if (Gates.TryGetValue(name, out var gate)) return gate.Task;
            return Task.FromResult(Missing.Contains(name) ? null : Picture(name));
        };
        Board = ModelTest.Board(ModelTest.NodeFile("""
            "n1": { "id": "n1", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Hi" }
            """, roles ?? """
            "r1": { "name": "Ann", "height": "1.0", "look": { "default_look": { "skin": "skin1", "cloth": "cloth1", "hair": "hair1" } } },
            "r2": { "name": "Bob", "height": "1.1", "look": { "default_look": { "skin": "skin2", "cloth": "cloth1" } } },
            "r3": { "name": "Cid", "height": "1.0", "look": { "default_look": { "skin": "skin1" } } }
            """));
        Host.RunUntil(() => Board.ReadTask.IsCompleted);
        Characters = CharacterStage.Build(Canvas);
        Host.Step();
    }

    protected Element Canvas { get; }
    protected StoryBoard Board { get; }
    protected CharacterManager Characters { get; }

    protected float W => Characters.Transform.Rect.Width;

    protected Sprite Picture(string name)
    {
        var (w, h) = Sizes.TryGetValue(name, out var s) ? s : (8, 16);
        var texture = Texture2D.Solid(w, Math.Max(1, h), Color.White, name);
        return new Sprite(texture, new Orvo.Engine.Rect(0, 0, w, h), name: name);
    }

    protected static ChatInfoModel Chat(string id, string roleId, string pos, string emotion = "", string type = "chat",
        ChatType chatType = ChatType.Normal) =>
        new() { id = id, type = type, role_id = roleId, pos_id = pos, emotion = emotion, chatType = chatType, content = id };

    /// <summary>Opens a node on the stage as the pipeline does, and marks it the current one.</summary>
    protected Role Open(ChatInfoModel chat)
    {
        Characters.OnOpenNode(chat, NarrixManager.Current);
        NarrixManager.Current = chat;
        return Characters.GetRole(chat.role_id, false);
    }

    public override void Dispose()
    {
        Role.PartLoader = Role.LoadPicture;
        NarrixManager.StoryBoard = null;
        NarrixManager.Current = null;
        NarrixManager.ChapterRoot = "";
        NarrixManager.WaitOpenNodeTime = 0;
        NarrixManager.IsSmallRound = 0;
        base.Dispose();
    }
}
