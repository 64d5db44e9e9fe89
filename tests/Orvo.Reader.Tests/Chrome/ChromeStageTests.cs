/*
 * Checks how the chrome sits on a stage and how the back action ends a failed chapter. Each test
 * builds a stage of its own beside the one the base class made, and the back test still reads its
 * requests from the base class's recorded host.
 */
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.Chrome;

public class ChromeStageTests : ChromeTest
{
    [Fact]
    public void The_chrome_draws_above_story_parts_built_after_it()
    {
        var root = new Element("Stage");
        root.AddComponent<Orvo.Engine.UI.Canvas>();
        ChromeStage.Build(root);
        // Added after the chrome, so only a chrome that moves itself back during the frames below
        // can end up last.
        var background = new Element("Background", root);
        Host.Step(2);
        Assert.Same(root.Find(ChromeStage.ElementName), root.GetChild(root.ChildCount - 1));
        Assert.True(background.SiblingIndex < root.Find(ChromeStage.ElementName)!.SiblingIndex);
        Element.DestroyImmediate(root);
    }

    [Fact]
    public void Escape_on_a_chapter_that_cannot_start_goes_back_to_the_library()
    {
        var stage = new Element("StoryBoard");
        stage.AddComponent<Orvo.Engine.UI.Canvas>();
        // Root is static, so the finally block must put null back or later tests would meet this
        // stage.
        typeof(StageScene).GetProperty(nameof(StageScene.Root))!.SetValue(null, stage);
        try
        {
            LaunchFailurePanel.Create(stage).Show("no chapter");
            Assert.True(ChromeStage.HandleBack());
            Assert.Single(Bridge.Requests, r => r.Api == "nx_exit_reader");
            Assert.Null(Root.Find("Chrome/Popups/HomeQuestionPopup"));
        }
        finally { typeof(StageScene).GetProperty(nameof(StageScene.Root))!.SetValue(null, null); }
    }
}
