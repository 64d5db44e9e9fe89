using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Orvo.Reader.Tests.Core;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.Stage;

// The scene loader of a reading, from a chapter folder on disk, on a surface whose display allows
// it to grow only so tall.
[Collection(RunsAlone.Name)]
public class SceneFitTests : CoreFixture
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "narrix-scene-fit-" + Guid.NewGuid().ToString("N"));
    private readonly Element canvas;

    public SceneFitTests() : base(0.01)
    {
        UIBindings.Install();
        Directory.CreateDirectory(Path.Combine(root, "res", "scene"));
        File.WriteAllBytes(Path.Combine(root, "res", "scene", "a.png"), ImageCodec.EncodePng(Texture2D.Solid(400, 1344, Color.Hex("#336699"))));
        NarrixManager.ChapterRoot = root;
        canvas = new Element("Canvas");
        canvas.AddComponent<Canvas>();
        ModelTest.Board(ModelTest.NodeFile(""" "n1": { "id": "n1", "type": "action", "scene_bg": "a.png" } """));
        Host.RunUntil(() => NarrixManager.StoryBoard!.ReadTask.IsCompleted);
    }

    public override void Dispose()
    {
        NarrixManager.StoryBoard = null;
        NarrixManager.Current = null;
        NarrixManager.ChapterRoot = "";
        NarrixManager.smallMoveDis = 40;
        NarrixManager.AdapterScale = 1;
        Orvo.Narrix.Util.FileUtil.Clear();
        base.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private UIBackground ShowScene()
    {
        var bg = BackgroundStage.Build(canvas);
        Host.Step();
        var chat = new ChatInfoModel { id = "n1", type = "action", scene_bg = "a.png" };
        var change = bg.ChangeBackground(chat);
        Host.RunUntil(() => change.IsCompleted, 5);
        bg.OnOpenNode(chat, null);
        return bg;
    }

    [Fact]
    public void A_scene_is_decoded_for_the_tallest_surface_and_again_only_when_the_surface_outgrows_it()
    {
        Host.Loop.Screen.SetSize(155, 336);
        Host.Loop.Screen.LargestHeight = 336;
        var bg = ShowScene();
        var first = bg.BackgroundImage.Sprite!;
        // 336 high shows at most 336 rows of it, and 166 columns of the canvas and its overhang: halved once.
        Assert.Equal((200, 672, 400, 1344), (first.Texture.Width, first.Texture.Height, first.Texture.SourceWidth, first.Texture.SourceHeight));
        var size = bg.ImageRect.SizeDelta;
        Assert.Equal(new System.Numerics.Vector2(800, 2688), size);

        // Smaller, within what the display allows: nothing is decoded again.
        Host.Loop.Screen.SetSize(150, 320);
        Host.Step(3);
        Assert.Same(first, bg.BackgroundImage.Sprite);

        // Taller than it was thought to allow: decoded again at its stored size, in the same place.
        Host.Loop.Screen.SetSize(1242, 2688);
        Assert.Equal(2688, Host.Loop.Screen.LargestHeight);
        Host.RunUntil(() => bg.BackgroundImage.Sprite is { Texture.IsReduced: false }, 5);
        Assert.Equal((400, 1344), (bg.BackgroundImage.Sprite!.Texture.Width, bg.BackgroundImage.Sprite.Texture.Height));
        Host.Step();
        Assert.Equal(size, bg.ImageRect.SizeDelta);
    }

    [Fact]
    public void Without_a_display_to_go_by_a_scene_keeps_its_stored_size()
    {
        Host.Loop.Screen.SetSize(155, 336);
        var bg = ShowScene();
        Assert.False(bg.BackgroundImage.Sprite!.Texture.IsReduced);
    }
}
