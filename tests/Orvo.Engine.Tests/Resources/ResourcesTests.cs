/*
 * Tests loading by path from a resource folder on disk: caching, refused paths, async completion,
 * drawing sprites ahead and sprites made by a provider. The constructor registers Probe and adds a
 * temporary folder as a root, and Dispose takes both the root and the folder away; xUnit does this
 * around each test case. A test writes its files first and then loads them by a path without
 * extension. Paths start with a unique folder name, so neither a cached asset nor another root can
 * answer for them.
 */
using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;
using Orvo.Engine.Testing;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Engine.Tests.Resources;

/// <summary>Each test gets its own resource root with uniquely named files, since the roots are process-wide.</summary>
public sealed class ResourcesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvo-res-").FullName;
    /// <summary>
    /// "T" plus eight hex digits. It serves as a folder name and, after "shape", as part of a
    /// sprite scheme.
    /// </summary>
    private readonly string unique = "T" + Guid.NewGuid().ToString("N")[..8];

    public ResourcesTests()
    {
        Registrations.Ensure();
        Res.AddRoot(root);
    }

    public void Dispose()
    {
        // The root is removed before its folder is deleted, so no load can be sent to a folder
        // that is gone.
        Res.RemoveRoot(root);
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Takes a path relative to the test's root and creates the folders in between, so tests can
    /// write nested files directly.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private void WriteBytes(string relative, byte[] data)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    [Fact]
    public void Templates_sprites_clips_and_texts_load_by_path_and_are_cached()
    {
        var host = new HeadlessHost();
        WriteBytes($"{unique}/Sprites/bubble.png", ImageCodec.EncodePng(Texture2D.Solid(6, 4, Color.White)));
        // The settings file sits beside the image under the same base name. Loading
        // "Sprites/bubble" combines the two.
        Write($"{unique}/Sprites/bubble.sprite.json", """{ "border": [2, 1, 2, 1], "ppu": 2 }""");
        Write($"{unique}/Anim/Pop.clip.json", """{ "name": "Pop", "loop": true, "tracks": [] }""");
        // The text starts with a byte order mark, which must not appear in the loaded text.
        Write($"{unique}/Text/hello.txt", "\uFEFFhello");
        Write($"{unique}/Prefabs/Node/Chat.json", $$"""
            { "version": "1.0", "name": "Chat", "components": [ { "type": "Probe", "icon": "{{unique}}/Sprites/bubble" } ] }
            """);

        var template = Res.Load<Template>($"{unique}/Prefabs/Node/Chat")!;
        Assert.Same(template, Res.Load<Template>($"{unique}/Prefabs/Node/Chat"));
        var sprite = Res.Load<Sprite>($"{unique}/Sprites/bubble")!;
        // The native size is pixels divided by pixels per unit: 6 x 4 at 2 gives 3 x 2.
        Assert.Equal((new Vector4(2, 1, 2, 1), 2f, new Vector2(3, 2)), (sprite.Border, sprite.PixelsPerUnit, sprite.NativeSize));
        // One path serves two types. The texture request must return the texture the sprite
        // already uses, not a second decoded copy.
        Assert.Same(sprite.Texture, Res.Load<Texture2D>($"{unique}/Sprites/bubble"));
        Assert.True(Res.Load<Orvo.Engine.Animation.AnimationClip>($"{unique}/Anim/Pop")!.Loop);
        Assert.Equal("hello", Res.Load<TextAsset>($"{unique}/Text/hello")!.Text);

        var chat = template.Instantiate(null)!;
        Assert.Same(sprite, chat.GetComponent<Probe>()!.Icon);
        host.Step();
    }

    /// <summary>
    /// The first path is merely missing; the others climb out of the root, are absolute or are
    /// empty. "a/../../outside" starts inside but ends one level above. The log line must quote the
    /// path, so the empty one is looked for as ''.
    /// </summary>
    [Theory]
    [InlineData("Nowhere/Missing")]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_missing_or_refused_path_gives_null_and_a_log_line_naming_it(string path)
    {
        using var log = new LogCapture();
        Assert.Null(Res.Load<Template>(path));
        Assert.Contains(log.Entries, e => e.Type is LogType.Warning or LogType.Error && e.Message.Contains($"'{path}'"));
    }

    [Fact]
    public void An_async_load_reads_on_a_worker_and_completes_on_a_later_frame()
    {
        var host = new HeadlessHost();
        Write($"{unique}/Prefabs/A.json", """{ "version": "1.0", "name": "A" }""");
        host.Step();

        var op = Res.LoadAsync<Template>($"{unique}/Prefabs/A");
        Worker.Finish(op);
        // The worker has finished, but the result is handed over in a frame, so the request is
        // still open here.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.Succeeded);
        Assert.Equal("A", op.Result!.Instantiate(null)!.Name);

        // A cache hit asked for inside a frame still waits for the next one.
        ResourceRequest<Template>? hit = null;
        // The system runs in each Update, and ??= makes it ask only the first time. The request is
        // thus made in the middle of the next step, not between frames.
        host.Loop.AddSystem(FramePhase.Update, "ask", () => hit ??= Res.LoadAsync<Template>($"{unique}/Prefabs/A"));
        host.Step();
        Assert.False(hit!.IsDone);
        host.Step();
        // The second request yields the same template object, so it was served from the cache.
        Assert.Same(op.Result, hit.Result);

        using var log = new LogCapture(allThreads: true);
        var missing = Res.LoadAsync<Template>($"{unique}/Prefabs/None");
        Worker.Finish(missing);
        host.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Result);
        Assert.True(log.Has(LogType.Warning, $"{unique}/Prefabs/None"));
    }

    [Fact]
    public void Drawing_a_template_s_shapes_ahead_follows_its_nested_templates_once_and_leaves_malformed_names_to_the_build()
    {
        // Sizes of this test's own, so the shared cache holds none of them yet.
        var size = 11 + Random.Shared.Next(1000);
        // Holds one valid shape, a nested template that exists, one that does not, and a sprite
        // description without a shape name.
        Write($"{unique}/Prefabs/Outer.json", $$"""
            { "version": "1.0", "name": "Outer",
              "components": [ { "type": "Image", "sprite": "shape:circle?d={{size}}&fill=#123456" } ],
              "children": [ { "template": "{{unique}}/Prefabs/Inner" }, { "template": "{{unique}}/Prefabs/Missing" },
                            { "name": "bad", "components": [ { "type": "Image", "sprite": "shape:?d={{size}}" } ] } ] }
            """);
        // It nests the outer one again: the walk stops there.
        Write($"{unique}/Prefabs/Inner.json", $$"""
            { "version": "1.0", "name": "Inner", "components": [ { "type": "Image", "sprite": "icon:play?size={{size}}" } ],
              "children": [ { "template": "{{unique}}/Prefabs/Outer" } ] }
            """);
        using var log = new LogCapture(allThreads: true);
        // The two are the circle in Outer and the icon in Inner. Outer is reached again through
        // Inner and not counted twice, and the malformed description is not counted. The call runs
        // on another thread, hence the capture of all threads.
        Assert.Equal(2, Task.Run(() => SpriteWarmup.DrawAhead($"{unique}/Prefabs/Outer")).Result);
        // Other tests log beside this one: only this one's names count.
        Assert.DoesNotContain(log.Warnings.Concat(log.Errors), m => m.Contains(unique, StringComparison.Ordinal) || m.Contains("d=" + size, StringComparison.Ordinal));
        // A template that cannot be found yields a count of 0 instead of an exception.
        Assert.Equal(0, SpriteWarmup.DrawAhead($"{unique}/Prefabs/None"));
    }

    /// <summary>
    /// Answers any description with a sprite of that name and remembers what was asked, so a test
    /// can check both the text passed on and the number of calls.
    /// </summary>
    private sealed class Shapes : ISpriteProvider
    {
        public readonly List<string> Asked = new();
        public Sprite? TryGet(string description) { Asked.Add(description); return FakeAssets.Sprite(description); }
    }

    [Fact]
    public void A_sprite_named_with_a_registered_scheme_comes_from_its_provider()
    {
        var host = new HeadlessHost();
        var shapes = new Shapes();
        var scheme = "shape" + unique;
        // Registration is shared by the whole process, so the scheme is unique to this test and is
        // unregistered in the finally block.
        SpriteProviders.Register(scheme, shapes);
        try
        {
            var description = $"{scheme}:bubble?radius=44&tail=left";
            var json = $$"""{ "version": "1.0", "name": "S", "components": [ { "type": "Probe", "icon": "{{description}}" } ] }""";
            // FakeAssets is empty here, so the icon can come only from the provider.
            var root = Template.Load(json, "S", new FakeAssets())!.Instantiate(null)!;

            // The provider gets the whole description, scheme included, and is asked exactly once.
            Assert.Equal([description], shapes.Asked);
            Assert.Equal(description, root.GetComponent<Probe>()!.Icon!.Name);
            Assert.Contains($"\"icon\": \"{description}\"", TemplateWriter.Write(root).Replace("\\u0026", "&"));
        }
        finally { SpriteProviders.Unregister(scheme); }
        host.Step();
    }
}
