/*
 * Tests the animator's state machine, the curves under it and the JSON forms of clips and
 * templates, all on a headless host that advances a virtual clock by a fixed step. Most animator
 * tests take a small two-state animator from Build, set a trigger, step the host, and then read
 * both the state info and the transform the tracks wrote to. A trigger takes effect during a step,
 * not when it is set, so each test steps before it looks. Expected values follow from the step
 * length and the curve formulas.
 */
using System.Numerics;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;
using Orvo.Engine.Testing;
using Orvo.Engine.Tests.Resources;

namespace Orvo.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Receives what the "testSprite" property writes, so sprite tracks can be tested without a UI
    /// image.
    /// </summary>
    private sealed class SpriteHolder : Component
    {
        public Sprite? Sprite;
    }

    /// <summary>
    /// A static constructor runs once, before the class is first used, so the property is
    /// registered before any test here plays or loads a clip that names it.
    /// </summary>
    static AnimatorTests()
    {
        AnimationProperties.RegisterSprite("testSprite", (e, s) => e.GetOrAddComponent<SpriteHolder>().Sprite = s);
    }

    /// <summary>Idle (loops) → "Show" from any state → Show (1 s, once: Panel slides up and turns) → stays, or → Idle.</summary>
    private static Animator Build(out Element panel, string showNext = "")
    {
        var root = new Element("Popup");
        panel = new Element("Panel", root);
        // No Length is given, so it comes from the last key, at 1 s. The position track takes one
        // curve for x and one for y: x stays at 0 while y goes from -100 to 0.
        var show = new AnimationClip { Name = "Show" }
            .Add(new AnimationTrack("Panel", "anchoredPosition", AnimationCurve.Linear(0, 0, 1, 0), AnimationCurve.Linear(0, -100, 1, 0)))
            .Add(new AnimationTrack("Panel", "rotation", AnimationCurve.EaseInOut(0, 0, 1, 90)));
        // The constant -5 lies outside Show's range of 0 to 90, so the rotation alone tells which
        // state is writing.
        var idle = new AnimationClip { Name = "Idle", Loop = true, Length = 2 }
            .Add(new AnimationTrack("Panel", "rotation", AnimationCurve.Constant(-5)));
        var animator = root.AddComponent<Animator>();
        // No default state is named, so the animator starts in the first one listed, Idle. An
        // empty Next makes Show hold its last pose.
        animator.States = [new AnimatorState { Name = "Idle", Clip = idle }, new AnimatorState { Name = "Show", Clip = show, Next = showNext }];
        animator.Transitions = [new AnimatorTransition { From = "*", Trigger = "Show", To = "Show" }];
        return animator;
    }

    [Fact]
    public void A_trigger_moves_to_a_state_that_plays_once_from_0_to_1_and_holds()
    {
        var host = new HeadlessHost(0.1);
        var animator = Build(out var panel);
        host.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(-5, panel.Transform.LocalRotation);

        animator.SetTrigger("Show");
        // The step that takes the transition uses up the trigger and shows the new state at time
        // 0, so the panel is at the start of its slide, not 0.1 s into it.
        host.Step();
        var info = animator.GetCurrentStateInfo();
        Assert.Equal(("Show", 0f, 1f, false), (info.Name, info.NormalizedTime, info.Length, info.Loop));
        Assert.Equal(new Vector2(0, -100), panel.Transform.AnchoredPosition);
        Assert.False(animator.IsTriggerSet("Show"));

        // Five steps of 0.1 s reach the middle of the 1 s clip. The linear slide is then at -50,
        // and the eased turn at 45 because smoothstep passes through one half at its midpoint.
        host.Step(5);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(-50, panel.Transform.AnchoredPosition.Y, 2);
        Assert.Equal(45, panel.Transform.LocalRotation, 2);

        // Runs well past the end: normalized time stops at 1 for a clip that does not loop, and
        // the last key values stay applied.
        host.RunFor(2);
        Assert.Equal(("Show", 1f), (animator.GetCurrentStateInfo().Name, animator.GetCurrentStateInfo().NormalizedTime));
        Assert.Equal(Vector2.Zero, panel.Transform.AnchoredPosition);
        Assert.Equal(90, panel.Transform.LocalRotation);
    }

    [Fact]
    public void A_time_scale_of_0_freezes_it_and_unscaled_mode_goes_on()
    {
        var host = new HeadlessHost(0.1);
        var animator = Build(out _);
        animator.SetTrigger("Show");
        host.Step(4);
        var before = animator.GetCurrentStateInfo().NormalizedTime;

        // Ten steps at scale 0 must leave the time exactly as it was, hence a comparison without
        // tolerance.
        host.Loop.Time.TimeScale = 0;
        host.Step(10);
        Assert.Equal(before, animator.GetCurrentStateInfo().NormalizedTime);

        // Unscaled mode ignores the zero scale, so two steps of 0.1 s add 0.2 of the 1 s clip.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step(2);
        Assert.Equal(before + 0.2f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void A_finished_once_clip_goes_on_to_its_next_state_and_loops_count_on()
    {
        var host = new HeadlessHost(0.25);
        using var log = new LogCapture();
        var animator = Build(out var panel, showNext: "Idle");
        animator.SetTrigger("Show");
        host.Step();
        // Show takes 1 s of this, and the rest is spent in Idle, which puts the rotation back to
        // -5.
        host.RunFor(1.5);

        var info = animator.GetCurrentStateInfo();
        Assert.Equal(("Idle", true), (info.Name, info.Loop));
        Assert.Equal(-5, panel.Transform.LocalRotation);
        // Normalized time counts whole passes of a loop and does not wrap at 1: 4 s of a 2 s clip
        // add 2 to what had already played.
        host.RunFor(4);
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > 2);

        animator.SetTrigger("Nothing");
        animator.ResetTrigger("Nothing");
        Assert.False(animator.IsTriggerSet("Nothing"));
        // Play acts at once, without a step, and its second argument is a normalized start time.
        animator.Play("Show", 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime);
        // An unknown state name leaves the current state alone and logs a warning that contains
        // the name.
        animator.Play("Missing");
        Assert.True(animator.GetCurrentStateInfo().IsName("Show"));
        Assert.True(log.Has(LogType.Warning, "Missing"));
    }

    /// <summary>
    /// At a quarter of the way, smoothstep gives 3 * 0.0625 - 2 * 0.015625 = 0.15625, and a
    /// constant key holds its own value, 0, until the next key.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f)]
    [InlineData(CurveInterpolation.Constant, 0f)]
    [InlineData(CurveInterpolation.EaseInOut, 0.15625f)]
    [InlineData(CurveInterpolation.Tangents, 0.25f)] // tangents of 1: the straight line again
    public void Curves_interpolate_as_their_keys_say(CurveInterpolation kind, float atQuarter)
    {
        // The keys are passed in reverse, so the curve has to sort them. The tested kind sits on
        // the key at time 0, because a segment is shaped by the key it starts from.
        var curve = new AnimationCurve(new Keyframe(1, 1, InTangent: 1, OutTangent: 1), new Keyframe(0, 0, kind, 1, 1));
        Assert.Equal(atQuarter, curve.Evaluate(0.25f), 5);
        // Outside its keys the curve holds the nearest end value: 0 before the first, 1 after the
        // last.
        Assert.Equal((0f, 1f, 1f), (curve.Evaluate(-1), curve.Evaluate(1), curve.Evaluate(7)));
    }

    // Keys are (time, value); the values say the order they were given in.
    [Theory]
    [InlineData("0:1 1:2 2:3", "0:1 1:2 2:3")]
    [InlineData("2:3 1:2 0:1", "0:1 1:2 2:3")]
    [InlineData("1:10 0:0 1:20 2:30 1:25", "0:0 1:10 1:20 1:25 2:30")] // keys at one time keep their order: a jump
    [InlineData("1:1 1:2 1:3 0:0", "0:0 1:1 1:2 1:3")]
    public void A_curve_puts_its_keys_in_time_order_keeping_the_given_order_of_keys_at_one_time(string given, string expected)
    {
        // Parses with the invariant culture so that the machine's locale cannot change how the
        // numbers are read.
        static Keyframe[] Keys(string text) => text.Split(' ').Select(k => k.Split(':'))
            .Select(p => new Keyframe(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        // The sort has to be stable, which Array.Sort does not promise. In the "1:10" case, time
        // 1.5 is halfway between 1:25 and 2:30 and gives 27.5; continuing from the 10 or the 20
        // instead would give 20 or 25.
        var curve = new AnimationCurve(Keys(given));
        Assert.Equal(Keys(expected), curve.Keys);
        // The jump: just before the shared time the curve comes from the first key there, after it goes on from the last.
        if (given.StartsWith("1:10", StringComparison.Ordinal)) Assert.Equal(27.5f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void An_animator_from_a_template_plays_clips_given_by_name_or_inline_with_sprite_frames()
    {
        var host = new HeadlessHost(0.1);
        Registrations.Ensure();
        using var log = new LogCapture();
        var assets = new FakeAssets();
        assets.Sprites["coin_a"] = FakeAssets.Sprite("coin_a");
        assets.Sprites["coin_b"] = FakeAssets.Sprite("coin_b");
        // Stored under the same name that the template's "clip" string uses. The step curve keeps
        // the coin active until 0.5 s, when the second key turns it off.
        assets.Clips["Anim/Hide"] = AnimationClipJson.Read("""
            { "name": "Hide", "tracks": [ { "path": "Coin", "property": "active", "keys": [ { "t": 0, "v": 1, "curve": "step" }, { "t": 0.5, "v": 0 } ] } ] }
            """)!;
        // Spin is written inline and Hide by name, so both ways of giving a clip are loaded. The
        // "Gone" track points at an element that does not exist, which must cost only a warning
        // while the other tracks play.
        const string json = """
        { "version": "1.0", "name": "Reward",
          "components": [ { "type": "Animator", "defaultState": "Spin",
            "states": [
              { "name": "Spin", "clip": { "name": "Spin", "loop": true, "length": 0.4, "tracks": [
                  { "path": "Coin", "property": "testSprite", "frames": [ { "t": 0, "sprite": "coin_a" }, { "t": 0.2, "sprite": "coin_b" } ] },
                  { "path": "Coin", "property": "scale", "keys": [ { "t": 0, "v": [1, 1], "curve": "easeInOut" }, { "t": 0.4, "v": [2, 2] } ] },
                  { "path": "Gone", "property": "rotation", "keys": [ { "t": 0, "v": 1 } ] } ] } },
              { "name": "Hide", "clip": "Anim/Hide" } ],
            "transitions": [ { "from": "Spin", "trigger": "Hide", "to": "Hide" } ] } ],
          "children": [ { "name": "Coin" } ] }
        """;
        var root = Template.Load(json, "Prefabs/Reward", assets)!.Instantiate(null)!;
        var coin = root.Find("Coin")!;
        var animator = root.GetComponent<Animator>()!;

        host.Step();
        Assert.Same(assets.Sprites["coin_a"], coin.GetComponent<SpriteHolder>()!.Sprite);
        // Three more steps reach 0.3 s, past the frame at 0.2. For the scale that is 0.75 of the
        // way: 3 * 0.5625 - 2 * 0.421875 = 0.84375, added to the starting 1.
        host.Step(3);
        Assert.Same(assets.Sprites["coin_b"], coin.GetComponent<SpriteHolder>()!.Sprite);
        Assert.Equal(1.84375f, coin.Transform.LocalScale.X, 4); // smoothstep at 0.3 of 0.4 s
        // The keys give two numbers, x and y, so z keeps its value.
        Assert.Equal(1f, coin.Transform.LocalScale.Z);
        Assert.True(log.Has(LogType.Warning, "Gone"));

        animator.SetTrigger("Hide");
        host.Step();
        Assert.True(coin.ActiveSelf);
        // Passes the key at 0.5 s. The animator sits on the root, so it goes on running after its
        // track has switched the coin off.
        host.RunFor(0.6);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(1f, animator.GetCurrentStateInfo().NormalizedTime);

        // A clip given by name is written back as that name, while an inline one is written out in
        // full, sprite frames included.
        var saved = TemplateWriter.Write(root);
        Assert.Contains("\"clip\": \"Anim/Hide\"", saved);
        Assert.Contains("coin_b", saved);
    }

    [Fact]
    public void Clip_json_reads_back_what_it_writes()
    {
        // Mixes eased, stepped and tangent keys in two channels, so losing any of these on writing
        // would change a sampled value.
        var clip = AnimationClipJson.Read("""
            { "name": "All", "length": 2, "loop": true, "tracks": [
              { "path": "A", "property": "anchoredPosition", "keys": [
                { "t": 0, "v": [0, 10], "curve": "easeInOut" }, { "t": 0.5, "v": [4, 20], "curve": "step" },
                { "t": 1, "v": [8, 30], "in": [1, 2], "out": [3, 4] }, { "t": 1.5, "v": [0, 0] } ] },
              { "path": "B", "property": "sprite", "frames": [ { "t": 0, "sprite": "x" }, { "t": 1, "sprite": "y" } ] } ] }
            """, "All")!;
        var again = AnimationClipJson.Read(AnimationClipJson.Write(clip).ToJsonString(), "All")!;

        Assert.Equal((clip.Name, clip.Length, clip.Loop), (again.Name, again.Length, again.Loop));
        // Steps of 0.125 are exact in binary, so the samples hit each key time and also cover the
        // stretches before the first key and after the last.
        for (var t = -0.25f; t <= 2f; t += 0.125f)
            for (var c = 0; c < 2; c++)
                Assert.Equal(clip.Tracks[0].Curves[c].Evaluate(t), again.Tracks[0].Curves[c].Evaluate(t), 5);
        Assert.Equal(clip.SpriteTracks[0].Frames, again.SpriteTracks[0].Frames);
        // A sprite frame takes over exactly at its own time: at 0.9 the first still shows, at 1
        // the second does.
        Assert.Equal(("x", "y"), (again.SpriteTracks[0].NameAt(0.9f), again.SpriteTracks[0].NameAt(1)));
    }
}
