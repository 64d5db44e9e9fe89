/*
 * Checks how figures enter, leave, get reused and are dressed on the character stage. The base
 * class supplies three roles and a part loader whose results a test steers: Sizes sets dimensions,
 * Missing gives null, and Gates holds a load back until the test completes it. These entries must
 * be made before the load they are meant to affect. Open runs a node through the character manager
 * and returns the speaker's figure, whose position, layers and exit state are then read after some
 * frames. Exits are started through OnCloseNode, or directly with SetExitPos.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Character;

namespace Orvo.Reader.Tests.Stage;

/// <summary>
/// Shares the collection of the other stage tests, because the part loader and the waiting time are
/// static and must not be changed by two tests at once.
/// </summary>
[Collection(RunsAlone.Name)]
public class CharacterManagerTests : CharacterStageTest
{
    // r1 is the lead (it speaks on the left), so it faces right wherever it stands; r2 is mirrored at the centre.
    [Theory]
    [InlineData("r1", "left", -0.5f, 350f, 0f, 1f)]
    [InlineData("r2", "right", 0.5f, -350f, 1f, -1f)]
    [InlineData("r1", "center", 0f, 0f, 0.5f, 1f)]
    [InlineData("r2", "center", 0f, 0f, 0.5f, -1f)]
    [InlineData("r2", "sideways", -0.5f, 350f, 0f, 1f)]
    public void Each_place_has_its_position_anchor_and_facing(string roleId, string pos, float ofWidth, float inset, float anchorX, float scaleX)
    {
        // Left and right mirror each other, with 350 units of inset from half the stage width. The
        // unknown place "sideways" falls back to the left values.
        var role = Open(Chat("n1", roleId, pos));
        Host.RunFor(0.5);
        Assert.Equal(W * ofWidth + inset, role.X, 0.01f);
        Assert.Equal(new Vector2(anchorX, 0), role.Transform.AnchorMin);
        Assert.Equal(scaleX, role.Transform.LocalScale.X);
        var height = roleId == "r2" ? 1.1f : 1.0f;
        // The role's height scales the children, while the figure's own X scale carries the
        // facing; a mirrored r2 therefore has -1 on itself and 1.1 on its parts.
        Assert.All(role.Element.Children, c => Assert.Equal(height, c.Transform.LocalScale.X, 0.001f));
    }

    [Theory]
    [InlineData("left", ChatType.Normal, false)]
    [InlineData("right", ChatType.Normal, false)]
    [InlineData("center", ChatType.Normal, true)]
    [InlineData("left", ChatType.VoiceOver, true)]
    public void A_figure_counts_as_entered_only_from_the_end_of_its_entrance_frame(string pos, ChatType chatType, bool staysExited)
    {
        Role? role = null;
        var during = false;
        // The state is captured inside the frame that opens the node, because it changes at the
        // end of that frame; reading it afterwards would miss the first half of the rule.
        InFrame(() =>
        {
            role = Open(Chat("n1", "r1", pos, chatType: chatType));
            during = role.IsExit;
        });
        Assert.True(during);
        // Figures at the centre and voice-over speakers keep the exited state after the frame as
        // well.
        Assert.Equal(staysExited, role!.IsExit);
    }

    [Fact]
    public void A_voice_over_puts_its_speaker_off_stage_at_once()
    {
        var role = Open(Chat("n1", "r1", "left", chatType: ChatType.VoiceOver));
        Host.Step();
        Assert.Equal(-W, role.X, 0.01f);
        // Without a running tween, the off-stage position was set directly and not reached by
        // sliding.
        Assert.False(Orvo.Engine.Tweening.Tween.IsTweening(role.Transform));
    }

    [Fact]
    public void An_exit_made_in_the_frame_of_the_entrance_is_not_undone_at_its_end()
    {
        Role? role = null;
        // Entrance and exit share one frame, so the entrance's end-of-frame step runs after the
        // exit. It must not clear the exit, or a departing figure would count as present.
        InFrame(() =>
        {
            role = Open(Chat("n1", "r1", "left"));
            role.SetExitPos("left");
        });
        Host.RunFor(0.1);
        Assert.True(role!.IsExit);
    }

    [Fact]
    public void A_leaving_speaker_delays_the_next_node_slides_out_and_is_free_after_a_pause()
    {
        var first = Chat("n1", "r1", "left");
        var role = Open(first);
        Host.RunFor(0.5);
        var start = Now;
        Characters.OnCloseNode(first, Chat("n2", "r2", "right"));
        // The delay for the next node matches the slide, which ends 0.35 to 0.38 seconds after the
        // close, so the new speaker does not open over the leaving one.
        Assert.Equal(0.36f, NarrixManager.WaitOpenNodeTime, 0.001f);
        Assert.True(role.IsExit);
        Host.RunUntil(() => role.X <= -W + 0.01f, 1);
        Assert.InRange(Now - start, 0.35, 0.38);
        Host.RunUntil(() => role.isFree, 1);
        // The figure is freed about 0.2 seconds after the slide has ended, not at its end.
        Assert.InRange(Now - start, 0.55, 0.58);
    }

    [Fact]
    public void Free_figures_are_recycled_only_once_two_exist()
    {
        var a = Open(Chat("n1", "r1", "left"));
        Host.RunFor(0.4);
        a.SetExitPos("left");
        // Long enough for the slide and the pause after it, which take under 0.6 seconds together.
        Host.RunFor(0.7);
        Assert.True(a.isFree);

        var b = Open(Chat("n2", "r2", "right"));
        // One figure exists and is free, yet a new one is made; reuse starts with the next role,
        // when there are two.
        Assert.NotSame(a, b);
        Host.RunFor(0.4);
        b.SetExitPos("right");
        Host.RunFor(0.7);

        var c = Open(Chat("n3", "r3", "left"));
        // Both are free by now and the first is taken. It gets the new role's name and loses its
        // free mark, and the list stays at two.
        Assert.Same(a, c);
        Assert.Equal("Role_r3", c.Element.Name);
        Assert.Equal(2, Characters.roles.Count);
        Assert.False(c.isFree);
    }

    [Fact]
    public void A_choice_node_s_speaker_leaves_after_its_options_have_closed_unless_it_speaks_again()
    {
        var choice = Chat("n1", "r1", "left", type: "select_chat");
        choice.options = ["o1", "o2", "o3"];
        var role = Open(choice);
        Host.RunFor(0.5);
        var start = Now;
        Characters.OnCloseNode(choice, Chat("n2", "r2", "right"));
        // After an ordinary chat node the exit is immediate; here it waits about 1.2 seconds,
        // while the options close.
        Assert.False(role.IsExit);
        Host.RunUntil(() => role.IsExit, 3);
        Assert.InRange(Now - start, 1.19, 1.22);

        // The same speaker opens again before its delayed exit: it stays.
        Open(Chat("n3", "r1", "left"));
        Host.RunFor(0.5);
        Characters.OnCloseNode(choice, Chat("n4", "r2", "right"));
        Host.RunFor(0.5);
        // Comes 0.5 seconds into the 1.2 second delay, so the pending exit has to be dropped; the
        // 2 seconds that follow would reveal one that still fired.
        Open(Chat("n5", "r1", "left"));
        Host.RunFor(2);
        Assert.False(role.IsExit);
        Assert.Equal(-W * 0.5f + 350, role.X, 0.01f);
    }

    [Fact]
    public void In_the_per_step_mode_a_figure_eases_to_its_place_and_is_free_once_within_one_unit()
    {
        // The figure is created ahead of the node, because the movement mode must be set before
        // the entrance picks how to move.
        var role = Characters.GetRole("r1", true);
        role.isMoveSpecial = true;
        Open(Chat("n1", "r1", "left"));
        Assert.False(Orvo.Engine.Tweening.Tween.IsTweening(role.Transform));
        // Easing in steps comes ever closer to the target without having to hit it, so the checks
        // allow about one unit.
        Host.RunFor(1.5);
        Assert.Equal(-W * 0.5f + 350, role.X, 1f);
        role.SetExitPos("left");
        Host.RunUntil(() => role.isFree, 3);
        Assert.True(role.X <= -W + 1.5f);
    }

    /// <summary>
    /// The height alone picks the target: 1600 gives 1440, while 1601 gives 1500. The width keeps
    /// the proportion, so 800 × 1500 / 1601 = 749.53.
    /// </summary>
    [Theory]
    [InlineData(800, 1600, 720, 1440)]
    [InlineData(800, 1601, 749.53f, 1500)]
    [InlineData(400, 400, 1440, 1440)]
    [InlineData(800, 1601, 749.53f, 1500, 2)]   // decoded at half its size: sized by the picture as stored
    [InlineData(800, 1600, 720, 1440, 2)]
    public void A_part_picture_is_sized_by_its_height(int w, int h, float width, float height, int decodedSmaller = 1)
    {
        Sizes["skin1"] = (w, h);
        if (decodedSmaller > 1)
        {
            // The present loader is kept in a local, so the new one can pass other names on
            // without calling itself.
            var loader = Role.PartLoader;
            int dw = w / decodedSmaller, dh = h / decodedSmaller;
            // A stored height of 1601 is decoded as 800. Sizing by the decoded pixels would give
            // 720 × 1440, so the source size must decide to reach 749.53 × 1500.
            var reduced = new Sprite(new Texture2D(dw, dh, new byte[dw * dh * 4], "skin1") { SourceWidth = w, SourceHeight = h });
            Role.PartLoader = (dir, name) => name == "skin1" ? Task.FromResult<Sprite?>(reduced) : loader(dir, name);
        }
        var role = Open(Chat("n1", "r1", "left"));
        var skin = role.Layer(Role.SkinLayer)!;
        Assert.Equal(width, skin.Transform.SizeDelta.X, 0.01f);
        Assert.Equal(height, skin.Transform.SizeDelta.Y, 0.01f);
        Assert.Equal(1f, skin.Color.A);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    public void A_part_without_a_picture_leaves_its_layer_empty(string kind)
    {
        // Covers both ways of having no picture: the loader returns null, or it returns a sprite
        // without height.
        if (kind == "missing") Missing.Add("hair1");
        else Sizes["hair1"] = (8, 0);
        var role = Open(Chat("n1", "r1", "left"));
        var hair = role.Layer(Role.HairLayer)!;
        Assert.Null(hair.Sprite);
        Assert.Equal(0f, hair.Color.A);
        // The back part derived from the hair still shows.
        Assert.NotNull(role.Layer(Role.BackextLayer)!.Sprite);
    }

    [Fact]
    public void A_part_that_loads_after_a_newer_one_was_asked_for_is_dropped()
    {
        var late = new TaskCompletionSource<Sprite?>();
        Gates["skin1"] = late;
        var role = Open(Chat("n1", "r1", "left"));
        var model = Board.GetRole("r1")!;
        // The look name stays the same in the next call, so the change to skin2 comes from the
        // temporary look.
        model.TempLook = new RoleLook { skin = "skin2" };
        role.SetLook("default_look", true);
        // The first load finishes last; if completion order decided, skin1 would replace the newer
        // skin.
        late.SetResult(Picture("skin1"));
        Host.RunFor(0.1);
        Assert.Equal("skin2", role.Layer(Role.SkinLayer)!.Sprite!.Name);
    }

    [Fact]
    public void A_recycled_figure_never_shows_a_late_picture_of_its_former_role()
    {
        var late = new TaskCompletionSource<Sprite?>();
        Gates["cloth1"] = late;
        var a = Open(Chat("n1", "r1", "left"));
        // Marked free by hand, so the figure is reused while its cloth load is still waiting.
        a.isFree = true;
        Open(Chat("n2", "r2", "right")).isFree = true;
        // From here a new request for cloth1 gives null, so a cloth picture on the reused figure
        // could only come from the late load. The role r3 has no cloth of its own.
        Gates.Remove("cloth1");
        Missing.Add("cloth1");
        var c = Open(Chat("n3", "r3", "left"));
        Assert.Same(a, c);
        late.SetResult(Picture("cloth1"));
        Host.RunFor(0.1);
        Assert.Null(c.Layer(Role.ClothLayer)!.Sprite);
    }

    [Fact]
    public void Emotions_fade_in_on_alternate_layers_and_a_cleared_one_shows_again()
    {
        var role = Open(Chat("n1", "r1", "left", emotion: "happy"));
        var top = TopEmotion(role);
        // The suffix follows the skin: skin1 asks for variant 1 of the emotion.
        Assert.Equal("happy_1", top.Sprite!.Name);
        Assert.Equal(0f, top.Color.A);
        Host.RunFor(0.55);
        Assert.Equal(1f, top.Color.A, 0.001f);

        role.SetEmotion("sad");
        var next = TopEmotion(role);
        // The new emotion goes on the other layer, which moves to the top, and the old layer is
        // hidden at once.
        Assert.NotSame(top, next);
        Assert.Equal(0f, top.Color.A);

        role.SetEmotion("");
        Assert.All(new[] { Role.EmotionLayer, Role.EmotionNewLayer }, n => Assert.NotNull(role.Element.Find(n)));
        // Asks for the same emotion as before the clearing; it must load and fade in again and not
        // be skipped as unchanged.
        role.SetEmotion("sad");
        Host.RunFor(0.55);
        Assert.Equal("sad_1", TopEmotion(role).Sprite!.Name);
        Assert.Equal(1f, TopEmotion(role).Color.A, 0.001f);
    }

    [Fact]
    public void Changing_the_skin_while_browsing_reloads_the_emotion_for_its_variant()
    {
        // Browsing loads through this second static loader, which the base class does not restore;
        // hence the finally block.
        Role.PartFile = path => Task.FromResult<Sprite?>(Picture(Path.GetFileNameWithoutExtension(path)));
        try
        {
            var role = Open(Chat("n1", "r1", "center", emotion: "happy"));
            var count = role.SetRole("select_role_skin", ["skin1", "skin2"]);
            Assert.Equal(2, count.Result);
            var step = role.SetNext();
            Host.RunUntil(() => step.IsCompleted, 2);
            // The result is the index and the count. With two skins, stepping on from index 1
            // wraps to 0, and stepping back from 0 wraps to 1.
            Assert.Equal((1, 2), step.Result);
            Assert.Equal("skin2", role.Layer(Role.SkinLayer)!.Sprite!.Name);
            Assert.Equal("happy_2", TopEmotion(role).Sprite!.Name);

            step = role.SetNext();
            Host.RunUntil(() => step.IsCompleted, 2);
            Assert.Equal((0, 2), step.Result);
            step = role.SetLast();
            Host.RunUntil(() => step.IsCompleted, 2);
            Assert.Equal((1, 2), step.Result);
        }
        finally { Role.PartFile = path => Orvo.Narrix.Util.FileUtil.LoadSpriteAsync(path); }
    }

    [Theory]
    [InlineData("../r2")]
    [InlineData("/etc")]
    public void Role_ids_and_part_names_from_the_chapter_stay_in_its_folders(string bad)
    {
        var role = Characters.GetRole(bad, true);
        role.SetEmotion("happy");
        var good = Open(Chat("n1", "r1", "left", emotion: "../../x"));
        // The base class records the folder below the role directory together with the part name,
        // so an id or emotion that was passed on unchecked would show up here.
        Assert.DoesNotContain(Loaded, l => l.Contains("..", StringComparison.Ordinal) || l.StartsWith('/'));
        Assert.Null(TopEmotion(good).Sprite);
    }

    /// <summary>
    /// Emotions alternate between two layers, so neither name alone tells which is current; the one
    /// with the higher sibling index is drawn on top.
    /// </summary>
    private static Orvo.Engine.UI.Image TopEmotion(Role role)
    {
        var a = role.Layer(Role.EmotionLayer)!;
        var b = role.Layer(Role.EmotionNewLayer)!;
        return a.Element.SiblingIndex > b.Element.SiblingIndex ? a : b;
    }
}
