/*
 * Checks the start-up sequence and the lifetime of the Lua manager. HotUptataManager runs the
 * start chunks, creates the GameManager, switches on the launch element and raises
 * GameManager.LaunchReady, while the host is stepped until that event arrives. The second test
 * covers which LuaEnvManager owns NarrixManager.DoStingAction as managers come and go.
 */
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Scripting;

namespace Orvo.Reader.Tests.Scripting;

public class StartPathTests : ScriptFixture
{
    [Fact]
    public void The_first_scene_defines_the_story_functions_then_switches_on_the_launch()
    {
        // The fixture has already defined the story functions; clearing one lets the later check
        // prove that the start path defined it again.
        Env.DoString("GoToNode = nil");
        var launched = 0;
        void OnLaunch() => launched++;
        GameManager.LaunchReady += OnLaunch;
        try
        {
            var launch = new Element("Launch");
            // Starts inactive, so ActiveSelf being true later can be credited to the start path.
            launch.SetActive(false);
            var start = new Element("Start").AddComponent<HotUptataManager>();
            start.launch = launch;

            Assert.True(Host.RunUntil(() => launched > 0, 2));

            Assert.True(launch.ActiveSelf);
            Assert.Equal(1, launched);
            Assert.True(GameManager.initialize);
            Assert.Same(launch, GameManager.instance!.launch);
            // The start-up greeting is a developer's line; a chapter's own print stays a plain one.
            Assert.Contains(Logs, l => l.Message == "[lua] hello world lua" && l.IsDebug);
            Env.DoString("print('from the chapter')");
            Assert.Contains(Logs, l => l.Message == "[lua] from the chapter" && !l.IsDebug);
            Assert.NotNull(Env.DoString("return GoToNode")[0]);
            Assert.NotNull(NarrixManager.DoStingAction);

            // A second start replaces the game manager.
            var first = GameManager.instance;
            start.HotUpdata();
            Host.RunUntil(() => launched > 1, 2);
            Assert.True(first.IsDestroyed);
            Assert.NotSame(first, GameManager.instance);
        }
        finally { GameManager.LaunchReady -= OnLaunch; }
    }

    [Fact]
    public void The_newest_manager_is_the_story_runner_and_a_closed_one_lets_go()
    {
        // Adding the component is enough to take over as the instance from the fixture's manager.
        var second = new Element("LuaManager2").AddComponent<LuaEnvManager>();
        Assert.Same(second, LuaEnvManager.instance);
        Element.DestroyImmediate(second.Element);
        // Ownership does not fall back to the fixture's older manager, although that one has not
        // been destroyed. Both statics stay null until Ensure makes a new manager.
        Assert.Null(NarrixManager.DoStingAction);
        Assert.Null(LuaEnvManager.instance);
        var fresh = LuaEnvManager.Ensure();
        Assert.NotSame(second, fresh);
        Assert.True(fresh.Element.IsPersistent);
        Assert.NotNull(NarrixManager.DoStingAction);
    }
}
