/*
 * Checks how the scene background is loaded, fitted, moved and faded, and how special scenes are
 * shown with it. The constructor sets a 1242 × 2688 screen, replaces the static scene loader with
 * one that makes pictures from `sizes`, waits for a one-node board and then builds the stage. A
 * test enters its picture in `sizes` first, because an unlisted name loads as null, and then
 * usually calls Show, which takes a node through loading and opening. Host runs the frames, so
 * positions and alphas are read after a stated stretch of time. Dispose resets the static values
 * that the tests change.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Orvo.Reader.Tests.Core;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.Stage;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; these tests need that
/// because the scene loader, the board and the sway distance are static.
/// </summary>
[Collection(RunsAlone.Name)]
public class BackgroundTests : CoreFixture
{
    private readonly Element canvas;
    private readonly UIBackground bg;
    private readonly Dictionary<string, (int W, int H)> sizes = new();

    public BackgroundTests() : base(0.01)
    {
        UIBindings.Install();
        Host.Loop.Screen.SetSize(1242, 2688);
        canvas = new Element("Canvas");
        canvas.AddComponent<Canvas>();
        NarrixManager.ChapterRoot = "/books/b1/c1";
        // Looks up just the file name of the requested path, so the folder has no effect on which
        // picture comes back.
        UIBackground.SceneLoader = path =>
        {
            var name = Path.GetFileName(path);
            if (!sizes.TryGetValue(name, out var s)) return Task.FromResult<Sprite?>(null);
            // The texture is at least one pixel high while the sprite keeps the entered height, so
            // an entry of (1990, 0) gives a sprite without height over a valid texture.
            return Task.FromResult<Sprite?>(new Sprite(Texture2D.Solid(s.W, Math.Max(1, s.H), Color.White), new Rect(0, 0, s.W, s.H), name: name));
        };
        ModelTest.Board(ModelTest.NodeFile(""" "n1": { "id": "n1", "type": "action", "scene_bg": "a.png" } """));
        // The board is read asynchronously, so frames run until it is ready and the stage is built
        // only then.
        Host.RunUntil(() => NarrixManager.StoryBoard!.ReadTask.IsCompleted);
        bg = BackgroundStage.Build(canvas);
        Host.Step();
    }

    public override void Dispose()
    {
        UIBackground.SceneLoader = path => Orvo.Narrix.Util.FileUtil.LoadSpriteAsync(path);
        NarrixManager.StoryBoard = null;
        NarrixManager.Current = null;
        NarrixManager.ChapterRoot = "";
        NarrixManager.smallMoveDis = 40;
        NarrixManager.AdapterScale = 1;
        base.Dispose();
    }

    /// <summary>
    /// Builds a node directly instead of reading it from a board, so the camera text and its enum
    /// value are both set here; any text but "left" or "right" counts as the centre.
    /// </summary>
    private static ChatInfoModel Node(string id, string scene = "a.png", string camera = "", bool around = false, List<SpecialSceneInfo>? scenes = null)
    {
        var n = new ChatInfoModel { id = id, type = "action", scene_bg = scene, camera_pos = camera, scene_around = around, specialSceneInfos = scenes };
        n.cameraPosType = camera switch { "left" => PosType.Left, "right" => PosType.Right, _ => PosType.Center };
        return n;
    }

    /// <summary>
    /// Waits for the picture before opening the node, since the opening positions a scene that must
    /// already be fitted. Current changes last, so during both calls it still holds the earlier
    /// node.
    /// </summary>
    private void Show(ChatInfoModel chat, ChatInfoModel? previous = null)
    {
        var change = bg.ChangeBackground(chat);
        Host.RunUntil(() => change.IsCompleted, 2);
        bg.OnOpenNode(chat, previous);
        NarrixManager.Current = chat;
    }

    private float X => bg.ImageRect.AnchoredPosition.X;

    // The screen is 1242 × 2688: a picture 2688 tall fits at its own width.
    [Theory]
    [InlineData(1000, 2688, 1000, 2688, 0)]        // narrower than the screen
    [InlineData(1282, 2688, 1322, 2771.87f, 40)]   // within 80: enlarged to exactly 80 wider
    [InlineData(1322, 2688, 1322, 2688, 40)]       // 80 wider: left as fitted
    [InlineData(995, 1344, 1990, 2688, 40)]        // half size: fitted to the height
    public void A_scene_is_fitted_to_the_screen_height_and_kept_wider_than_it(int w, int h, float width, float height, float small)
    {
        sizes["a.png"] = (w, h);
        Show(Node("n1"));
        // In the second row the picture is 40 wider than the screen, so it grows to 1242 + 80 =
        // 1322, and its height follows in proportion: 2688 × 1322 / 1282 = 2771.87.
        Assert.Equal(width, bg.ImageRect.SizeDelta.X, 0.05f);
        Assert.Equal(height, bg.ImageRect.SizeDelta.Y, 0.05f);
        Assert.Equal(small, NarrixManager.smallMoveDis);
        // The half width is the spare width on one side and goes negative for a narrow picture:
        // (1000 - 1242) / 2 = -121. The scale does not drop below 1; the enlarged row gives
        // 2771.87 / 2688, about 1.031.
        Assert.Equal((width - 1242) / 2, bg.halfWidth, 0.05f);
        Assert.Equal(Math.Max(1, height / 2688f), NarrixManager.AdapterScale, 0.001f);
    }

    // halfWidth 374 (1990 wide); m = 40; s = 0, 1, 2 (sway left, none, right).
    [Theory]
    [InlineData(PosType.Left, 1, 334)]
    [InlineData(PosType.Center, 1, 0)]
    [InlineData(PosType.Right, 1, -334)]
    [InlineData(PosType.Left, 2, 294)]
    [InlineData(PosType.Center, 2, 40)]
    [InlineData(PosType.Right, 2, -294)]
    [InlineData(PosType.Left, 0, 374)]
    [InlineData(PosType.Center, 0, -40)]
    [InlineData(PosType.Right, 0, -374)]
    public void Camera_positions_shift_with_the_small_sway(PosType pos, int sway, float x)
    {
        // The spare width per side is (1990 - 1242) / 2 = 374. Resting left or right stops 40
        // short of it, at ±334, so a sway outwards ends exactly at the picture's edge (±374) and
        // uncovers nothing.
        sizes["a.png"] = (1990, 2688);
        Show(Node("n1"));
        bg.currentSmallBgMotion = (SmallBgMotion)sway;
        Assert.Equal(x, bg.CameraX(pos), 0.01f);
    }

    [Fact]
    public void A_small_step_sways_the_scene_by_its_distance_and_a_narrow_scene_not_at_all()
    {
        sizes["a.png"] = (1990, 2688);
        Show(Node("n1"));
        bg.ChangeCameraPosSmall("right");
        Host.RunFor(0.2);
        // Read halfway to show that the scene glides: it has left 0 but not yet reached 40.
        Assert.InRange(X, 1, 39);
        Host.RunFor(0.2);
        Assert.Equal(40, X, 0.01f);
        bg.ChangeCameraPosSmall("left");
        // Going from one side to the other covers 80 units, twice the first step, so more time is
        // allowed.
        Host.RunFor(0.75);
        Assert.Equal(-40, X, 0.01f);

        // A picture 1000 wide sets the sway distance to 0, so the step has nowhere to go.
        sizes["b.png"] = (1000, 2688);
        Show(Node("n2", "b.png"));
        bg.ChangeCameraPosSmall("center");
        Host.RunFor(0.5);
        Assert.Equal(0, X, 0.01f);
    }

    [Fact]
    public void A_camera_move_from_left_to_right_is_linear_over_three_seconds()
    {
        sizes["a.png"] = (1990, 2688);
        var first = Node("n1", camera: "left");
        Show(first);
        Host.RunFor(1.6);
        bg.OnCloseNode(first, null);
        Assert.Equal(334, X, 0.01f);
        var next = Node("n2", camera: "right");
        // The move time depends on both nodes: crossing from left to right takes 3 seconds.
        Assert.Equal(3f, NarrixManager.GetBgMoveTime(next, first));
        Show(next, first);
        Host.RunFor(1.5);
        // 668 units in 3 seconds is about 2.2 per frame of 0.01, so the tolerance of 8 allows for
        // a few frames either way at the midpoint.
        Assert.Equal(0, X, 8f);
        Host.RunFor(1.6);
        Assert.Equal(-334, X, 0.01f);
    }

    /// <summary>
    /// The sweep runs from 334 to -334 in 2.6 seconds. Ending on the right leaves the scene where
    /// the sweep stopped, for 3 seconds in total; ending on the left needs the way back as well,
    /// for 6 seconds.
    /// </summary>
    [Theory]
    [InlineData("right", 3.0, 334, -334)]
    [InlineData("left", 6.0, 334, -334)]
    public void A_scene_around_node_sweeps_for_two_point_six_seconds_then_goes_to_its_position(string end, double total, float from, float across)
    {
        sizes["a.png"] = (1990, 2688);
        var chat = Node("n1", camera: end, around: true);
        var change = bg.ChangeBackground(chat);
        Host.RunUntil(() => change.IsCompleted, 2);
        Assert.Equal((float)total, NarrixManager.GetBgMoveTime(chat, null));
        bg.OnOpenNode(chat, null);
        Host.Step();
        // One frame has already moved the scene a little, hence the wide tolerance at the start.
        Assert.Equal(from, X, 20f);
        Host.RunFor(2.6);
        Assert.Equal(across, X, 1f);
        Host.RunFor(total - 2.6 + 0.05);
        Assert.Equal(end == "left" ? 334 : -334, X, 0.5f);
    }

    [Fact]
    public void A_new_scene_fades_in_and_the_first_one_reveals_the_reader()
    {
        sizes["a.png"] = (1990, 2688);
        sizes["b.png"] = (1990, 2688);
        Show(Node("n1"));
        Assert.Equal(1f, bg.BackgroundImage.Color.A);
        Show(Node("n2", "b.png"));
        // Unlike the first scene, which is opaque at once, the second is read just after opening,
        // while its fade has barely begun.
        Assert.InRange(bg.BackgroundImage.Color.A, 0f, 0.2f);
        Host.RunFor(0.35);
        Assert.Equal(1f, bg.BackgroundImage.Color.A, 0.001f);
    }

    [Theory]
    [InlineData("gone.png")]
    [InlineData("flat.png")]
    [InlineData("../c2/res/scene/a.png")]
    public void A_scene_without_a_usable_picture_shows_nothing_rather_than_a_sheet(string scene)
    {
        sizes["flat.png"] = (1990, 0);
        // Listed on purpose: the loader sees only file names, so the path through "../c2" would
        // find this picture if it were ever requested. An empty sprite therefore shows that the
        // path was turned down earlier.
        sizes["a.png"] = (1990, 2688);
        Show(Node("n1", scene));
        Assert.Null(bg.BackgroundImage.Sprite);
        Assert.Equal(0f, bg.BackgroundImage.Color.A);
        // Even a scene without a picture uses up the first-scene state.
        Assert.False(bg.isFirst);
    }

    [Fact]
    public void The_end_of_chapter_fade_dims_the_scene_over_one_point_six_seconds()
    {
        sizes["a.png"] = (1990, 2688);
        Show(Node("n1"));
        Assert.Equal(1f, bg.BackgroundImage.TintColor.R);
        bg.ChangBgColor();
        Host.RunFor(0.8);
        // Halfway through, the range only requires the fade to be under way, without fixing its
        // curve; the end values are exact.
        Assert.InRange(bg.Material.GetFloat(FadeMaterial.FadeProperty), 0.3f, 0.95f);
        Host.RunFor(0.85);
        Assert.Equal(1f, bg.Material.GetFloat(FadeMaterial.FadeProperty));
        Assert.Equal(1f - FadeMaterial.MaxDim, bg.BackgroundImage.TintColor.R, 0.001f);
    }

    [Fact]
    public void The_first_background_closes_the_book_cover()
    {
        sizes["a.png"] = (1990, 2688);
        // The cover is not handed to the background, which has to find and close it by itself.
        var cover = new Element("covers").AddComponent<Orvo.Narrix.Util.BookCoverLoad>();
        Show(Node("n1"));
        Host.RunFor(0.2);
        Assert.True(cover.IsDestroyed);
    }

    [Theory]
    [InlineData("before")]
    [InlineData("after")]
    [InlineData("")]
    public void A_special_scene_that_cannot_be_loaded_lets_the_story_go_on(string showPos)
    {
        sizes["a.png"] = (1990, 2688);
        Show(Node("n1"));
        var info = new SpecialSceneInfo { type = "dx", res = "nowhere", show_pos = showPos };
        var wait = showPos switch { "before" => bg.ShowBeforeScene(info), "after" => bg.ShowAfterScene(info), _ => bg.ShowAllScene(info) };
        // A missing resource must still complete the task, because a caller waiting on it would
        // otherwise hold up the story; the showing flags must be off again too.
        Host.RunUntil(() => wait.IsCompleted, 2);
        Assert.True(wait.IsCompleted);
        Assert.False(bg.isShowingBefore || bg.isShowingAfter || bg.isShowingAllScene);
    }

    [Fact]
    public void A_full_screen_scene_ends_its_wait_when_its_animation_has_played()
    {
        sizes["a.png"] = (1990, 2688);
        Show(Node("n1"));
        var info = new SpecialSceneInfo { type = "dx", res = "title_sweep", show_pos = "before" };
        var start = Now;
        var wait = bg.ShowBeforeScene(info);
        Host.RunUntil(() => wait.IsCompleted, 5);
        // The wait lasts as long as the animation, about 2.4 seconds, with some frames of slack.
        Assert.InRange(Now - start, 2.39, 2.5);
        // The shown object is the one kept under the resource name, not a second copy.
        Assert.Same(bg.beforeObj, bg.specialSceneGOs["title_sweep"]);
    }

    [Fact]
    public void Two_loads_of_one_special_scene_share_one_element_and_reopening_restarts_it()
    {
        sizes["a.png"] = (1990, 2688);
        Show(Node("n1"));
        var info = new SpecialSceneInfo { type = "fx", res = "front_rain" };
        // The second load starts before the first has been awaited, so it has to join the pending
        // one. Inactive elements are counted as well, or a hidden duplicate would go unnoticed.
        var a = bg.LoadSpecialSceneAsync(info, false);
        var b = bg.LoadSpecialSceneAsync(info, true);
        Host.RunUntil(() => a.IsCompleted && b.IsCompleted, 2);
        Assert.Same(a.Result, b.Result);
        Assert.Single(bg.Element.GetComponentsInChildren<Animator>(includeInactive: true), x => x.Element.Name == "front_rain");
        Host.RunFor(0.5);
        var animator = a.Result!.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > 0.3f);
        // Showing the scene again reuses the element but rewinds its animation, so the normalized
        // time falls from above 0.3 to near 0.
        bg.ShowOtherScene(info);
        Host.Step();
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime < 0.1f);
    }

    /// <summary>
    /// Upper and lower case digits are both taken. The second name has 31 digits, one too few; the
    /// third has 32 but a folder in front; the last is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF.ab", true)]
    [InlineData("0123456789abcdef0123456789abcde.ab", false)]
    [InlineData("../0123456789abcdef0123456789abcdef.ab", false)]
    [InlineData("scene.ab", false)]
    public void Downloaded_scene_files_must_be_thirty_two_hex_digits(string fileName, bool taken)
    {
        var path = UIBackground.SpecialScenePath(new SpecialSceneInfo { type = "sc", res = "x", fileName = fileName });
        Assert.Equal(taken, path is not null);
    }

    [Fact]
    public void A_resumed_reading_without_a_saved_scene_takes_the_one_the_story_leads_in_with()
    {
        ModelTest.Board(ModelTest.NodeFile("""
            "n1": { "id": "n1", "type": "action", "scene_bg": "a.png", "next_id": "n2" },
            "n2": { "id": "n2", "type": "select_chat", "options": ["o1"] },
            "o1": { "id": "o1", "type": "option_chat", "next_id": "n3" },
            "n3": { "id": "n3", "type": "chat", "role_id": "r1" }
            """));
        Host.RunUntil(() => NarrixManager.StoryBoard!.ReadTask.IsCompleted);
        // n3 names no scene, so the search goes back from n3 through option o1 to the choice n2
        // that lists it, and on to n1, which has a.png.
        Assert.Equal("a.png", UIBackground.SceneLeadingTo(NarrixManager.StoryBoard!, NarrixManager.StoryBoard!.GetNextChat("n3")!));
    }
}
