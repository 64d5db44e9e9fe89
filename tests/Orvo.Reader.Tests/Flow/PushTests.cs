using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix;

namespace Orvo.Reader.Tests.Flow;

public class PushTests : FlowTest
{
    private sealed class Diamonds : IDiamondListener
    {
        public readonly List<string> Got = new();
        public void UpdateDiamondNumber(string result) => Got.Add("number " + result);
        public void ShowOrHideDiamond(string result) => Got.Add("show " + result);
    }

    private Element BuildStage()
    {
        SceneLoader.RegisterScenes(Host.Loop.Scenes);
        var load = Host.Loop.Scenes.LoadSceneAsync(SceneLoader.StoryBoard);
        Host.RunUntil(() => load.IsDone, 2);
        return StageScene.Root!;
    }

    [Fact]
    public void Losing_and_regaining_the_focus_stops_and_restarts_the_game_clock_and_the_camera()
    {
        var stage = BuildStage();
        var camera = stage.Find(StageScene.CameraName)!;
        var bar = stage.AddComponent<FakeStage>();
        Assert.True(NativeCallUnity.Route("ApplicationFocus", """{"Result":{"focus":false}}"""));
        Assert.Equal(0f, Host.Loop.Time.TimeScale);
        Assert.False(camera.ActiveSelf);
        Assert.Equal(["autoread.focus False"], bar.Calls);

        NativeCallUnity.Route("ApplicationFocus", """{"Result":{"focus":true}}""");
        Assert.Equal(1f, Host.Loop.Time.TimeScale);
        Assert.True(camera.ActiveSelf);
        Assert.Equal("autoread.focus True", bar.Calls[^1]);
    }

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
