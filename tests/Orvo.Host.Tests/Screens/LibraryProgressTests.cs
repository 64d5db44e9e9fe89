using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Screens;

namespace Orvo.Host.Tests.Screens;

public class LibraryProgressTests
{
    private static TextLabel Label(Element root, string element, string child) =>
        root.GetComponentsInChildren<RectTransform>().Select(t => t.Element).First(e => e.Name == element)
            .GetComponentsInChildren<TextLabel>().First(l => l.Element.Name == child);

    // What the page says as a reader goes: nothing read, a chapter part-read, the chapter read to its end.
    [Theory]
    [InlineData("", "Start · One", "Not started")]
    [InlineData("n1:0", "Continue · One", "Last read · started")]
    [InlineData("n7:12", "Continue · One", "Last read · 12 nodes read")]
    [InlineData("n7:12,n9:2:end", "Continue · Two", "Last read · finished")]
    public void The_button_and_the_progress_say_where_the_reader_is(string opened, string button, string progress)
    {
        using var f = new HostFixture();
        f.Endpoint.Select("b1", "c1");
        foreach (var step in opened.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split(':');
            var pos = p.Length > 2 ? ",\"node_pos\":\"end\"" : "";
            f.Call("nx_open_node", $"{{\"chapter_id\":\"c1\",\"node_id\":\"{p[0]}\",\"content\":\"x\",\"node_finishCount\":{p[1]}{pos}}}");
        }
        var host = new HeadlessHost();
        var screens = new HostScreens(host.Loop, f.Library, f.Db, f.Endpoint);
        host.Step(2);

        Assert.Equal(button, Label(screens.Library.Root, "Continue", "Caption").Text);
        var line = Label(screens.Library.Root, "Chapter c1", "Progress");
        Assert.Equal(progress, line.Text);
        // One line, whole: the text fits the row's width.
        Assert.True(line.PreferredWidth <= line.Transform.Rect.Width, $"\"{line.Text}\" is {line.PreferredWidth} wide in {line.Transform.Rect.Width}");
        // A chapter read to its end sends "Continue" on to the next one, for the host's own resume too.
        Assert.Equal(button.EndsWith("Two") ? "c2" : "c1", f.Endpoint.ContinueChapter(f.Library.Books[0]).ChapterId);
    }
}
