/*
 * Checks what messages pushed from the native side do to the reader. A push is routed by name with
 * a JSON argument, and its effect on the clock, the drawing or a registered listener is read
 * straight after the call. Most tests load the story board scene first, because without a stage
 * the router finds no receiver and returns false. The focus test builds the stage from its real
 * parts, the others from the parts already listed.
 */
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Setup;

namespace Orvo.Reader.Tests.Flow;

public class PushTests : FlowTest
{
    /// <summary>
    /// The prefix records which of the two methods received the push, so one list shows both the
    /// order and the kind.
    /// </summary>
    private sealed class Diamonds : IDiamondListener
    {
        public readonly List<string> Got = new();
        public void UpdateDiamondNumber(string result) => Got.Add("number " + result);
        public void ShowOrHideDiamond(string result) => Got.Add("show " + result);
    }

    /// <summary>
    /// The scenes must be registered before one can be loaded by name, and the root exists only
    /// after the loop has run the load to its end.
    /// </summary>
    private Element BuildStage()
    {
        SceneLoader.RegisterScenes(Host.Loop.Scenes);
        var load = Host.Loop.Scenes.LoadSceneAsync(SceneLoader.StoryBoard);
        Host.RunUntil(() => load.IsDone, 2);
        return StageScene.Root!;
    }

    [Fact]
    public void Losing_the_focus_stops_the_game_clock_and_hides_what_the_reader_sees()
    {
        Orvo.Engine.UI.UIBindings.Install();
        // The reading stage's own parts, for this test only: other tests build stages of fakes.
        var saved = StageScene.Parts.ToList();
        // The parts list is static and shared with other tests, so its content is copied first and
        // then put back in the finally block, even when building the stage throws.
        StageScene.Parts.Clear();
        Orvo.Narrix.Setup.ReaderStage.AddParts(StageScene.Parts);
        Element stage;
        try { stage = BuildStage(); }
        finally
        {
            StageScene.Parts.Clear();
            StageScene.Parts.AddRange(saved);
        }
        // Joins the real stage only to record the focus calls passed to the auto-read bar.
        var bar = stage.AddComponent<FakeStage>();
        // A presenter on the node layer and the scene image, once the reader is revealed.
        var nodes = Orvo.Core.IOC.IOC.Resolve<Orvo.Narrix.UI.Node.UINodeManager>()!;
        new Element("Bubble", nodes.nodeLayer).AddComponent<Orvo.Engine.UI.Image>();
        var scene = Orvo.Core.IOC.IOC.Resolve<Orvo.Narrix.UI.UIBackground>()!.BackgroundImage;
        scene.Color = Orvo.Engine.Color.White;
        nodes.ShowUICamera();
        // One quad is the bubble and the other the scene image. This is the baseline for the
        // hidden and restored states below.
        Assert.Equal(2, Quads());

        // True means that a receiver took the push. The clock stops and the quads vanish within
        // the call, with no loop step between.
        Assert.True(NativeCallUnity.Route("ApplicationFocus", """{"Result":{"focus":false}}"""));
        Assert.Equal(0f, Host.Loop.Time.TimeScale);
        Assert.Equal(0, Quads());
        Assert.Equal(["autoread.focus False"], bar.Calls);

        NativeCallUnity.Route("ApplicationFocus", """{"Result":{"focus":true}}""");
        Assert.Equal(1f, Host.Loop.Time.TimeScale);
        Assert.Equal(2, Quads());
        Assert.Equal("autoread.focus True", bar.Calls[^1]);
    }

    /// <summary>
    /// Builds a new draw list from the current state of the loop, so the count shows what would be
    /// drawn now. Commands of other kinds are left out.
    /// </summary>
    private int Quads()
    {
        var list = new Orvo.Engine.Rendering.DrawList();
        Orvo.Engine.UI.UIRenderer.Build(Host.Loop, list);
        return list.Commands.Count(c => c.Kind == Orvo.Engine.Rendering.DrawKind.Quad);
    }

    /// <summary>
    /// The rows are text that is not JSON, a focus value of the wrong type, an object without
    /// Result, and no argument. The clock must keep running at 1 for each, and the call must not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Result":{"focus":"no"}}""")]
    [InlineData("""{"Other":1}""")]
    [InlineData(null)]
    public void A_malformed_push_changes_nothing(string? argument)
    {
        BuildStage();
        NativeCallUnity.Route("ApplicationFocus", argument);
        Assert.Equal(1f, Host.Loop.Time.TimeScale);
    }

    [Fact]
    public void A_push_that_is_not_valid_unicode_changes_nothing()
    {
        BuildStage();
        // A lone surrogate (built here: theory data would not keep it) makes the text no JSON at all.
        NativeCallUnity.Route("ApplicationFocus", "{\"Result\":{\"focus\":false,\"n\":\"" + '\ud800' + "\"}}");
        Assert.Equal(1f, Host.Loop.Time.TimeScale);
    }

    /// <summary>
    /// The same balance is pushed before and after the listener is registered, and only the second
    /// arrives: an early push is not kept for later. The listener gets the Result value as JSON
    /// text, so an object keeps its braces and true becomes "true".
    /// </summary>
    [Fact]
    public void Balance_pushes_reach_the_dress_up_node_only_when_it_is_registered()
    {
        BuildStage();
        NativeCallUnity.Route("NxNativeDiamondNumber", """{"Result":{"diamond_number":"12"}}""");
        var listener = new Diamonds();
        IOC.Register(typeof(Diamonds), listener);
        NativeCallUnity.Route("NxNativeDiamondNumber", """{"Result":{"diamond_number":"12"}}""");
        NativeCallUnity.Route("NxNativeShowOrHideDiamond", """{"Result":true}""");
        Assert.Equal(["number {\"diamond_number\":\"12\"}", "show true"], listener.Got);
    }

    [Fact]
    public void Without_a_stage_a_push_has_no_receiver()
    {
        Assert.False(NativeCallUnity.Route("CloseRead", "{}"));
    }
}
