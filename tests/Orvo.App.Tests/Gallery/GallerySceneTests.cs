/*
 * Builds the gallery's scenes under a canvas in a headless host, steps frames until a scene says
 * it is ready, and then checks the draw list, the logs or the positions of its elements.
 */
using Orvo.App.Gallery;
using Orvo.Engine;
using Orvo.Engine.Rendering;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.App.Tests.Gallery;

public class GallerySceneTests
{
    public static TheoryData<string> Scenes => new(GalleryScenes.Names);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_scene_builds_headless_draws_text_and_sprites_and_logs_no_error(string name)
    {
        using var reading = TestSetup.OpenReading();
        var host = new HeadlessHost();
        var errors = new List<string>();
        // Warnings count as errors too. The subscription lasts until the method ends.
        using var _ = TestSetup.OwnLogs(e => { if (e.Type is LogType.Error or LogType.Exception or LogType.Warning) errors.Add(e.Message); });
        var root = new Element("Gallery");
        root.AddComponent<Canvas>();
        var ready = GalleryScenes.Build(name, root);
        // A scene without a ready check counts as ready, but at least four frames must have run in
        // either case.
        Assert.True(host.RunUntil(() => host.Loop.Time.FrameCount >= 4 && (ready?.Invoke() ?? true), 10));
        host.Step();

        var commands = UISystem.Of(host.Loop).DrawList.Commands;
        Assert.Contains(commands, c => c.Kind == DrawKind.Text);
        // The labels scene is exempt because it need not draw a textured quad.
        if (name != "labels") Assert.Contains(commands, c => c.Kind == DrawKind.Quad && c.Texture is not null);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_scroll_scene_stands_half_way_and_the_tween_scene_holds_its_tween_there()
    {
        var host = new HeadlessHost();
        var root = new Element("Gallery");
        root.AddComponent<Canvas>();
        GalleryScenes.Build("scroll", root);
        host.Step(5);
        Assert.Equal(0.5f, root.GetComponentInChildren<ScrollRect>()!.VerticalNormalizedPosition, 2);

        // Destroying a child changes the collection, so the loop walks a copy.
        foreach (var c in root.Children.ToArray()) Element.DestroyImmediate(c);
        var ready = GalleryScenes.Build("tween", root)!;
        Assert.True(host.RunUntil(ready, 5));
        var ball = root.GetComponentsInChildren<RectTransform>().First(t => t.Element.Name == "Ball");
        var x = ball.AnchoredPosition.X;
        // Two more seconds must not move the ball at all, which shows that the tween is held and
        // not merely slow.
        host.RunFor(2);
        Assert.Equal(x, ball.AnchoredPosition.X);
        Assert.InRange(x, 520, 580);
    }
}
