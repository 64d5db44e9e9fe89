/*
 * Scales the text to 1.3 and back, and checks that the background behind the story name widens at
 * once, with no frame in between, and returns to its first width.
 */
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Reader.Tests.Chrome;

namespace Orvo.Reader.Tests.Comfort;

public class TitleBarLookTests : ChromeTest
{
    [Fact]
    public void The_story_name_background_follows_a_change_of_the_text_size()
    {
        var look = Root.AddComponent<TextLook>();
        NarrixManager.ChapterIndex = 1;
        Title.SetStoryName("Moon");
        var normal = Title.StoryNameBackgroundWidth;

        look.Scale = 1.3f;
        Assert.True(Title.StoryNameBackgroundWidth > normal);
        look.Scale = 1f;
        Assert.Equal(normal, Title.StoryNameBackgroundWidth, 2);
    }
}
