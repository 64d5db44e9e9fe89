/*
 * Exercises AssetBundle and BundleBuilder: loading by name and type, unloading, damaged input,
 * refused paths, repeatable builds and async loads. Many tests start from CardBundle, which packs
 * two templates, a sprite, a texture, a clip and a text. The damage tests either patch those bytes
 * in place or write a small archive with Zip, which bypasses the builder. Failed loads are
 * expected to give null plus a log line, read through LogCapture. The async test finishes the
 * worker part first and then steps a HeadlessHost, because a request completes only in a frame.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Resources;

public class BundleTests
{
    /// <summary>
    /// Names the sprite "frame" and uses the Badge template twice, as a Probe setting and as a
    /// nested child, so one Instantiate shows whether both lookups reach the bundle's own assets.
    /// </summary>
    private const string Card = """
    { "version": "1.0", "name": "Card",
      "components": [ { "type": "Probe", "icon": "frame", "itemTemplate": "Prefabs/Badge" } ],
      "children": [ { "template": "Prefabs/Badge" } ] }
    """;

    private const string Badge = """{ "version": "1.0", "name": "Badge", "rect": { "sizeDelta": [8, 8] } }""";

    private static byte[] Png(Color c, int w = 3, int h = 2) => ImageCodec.EncodePng(Texture2D.Solid(w, h, c));

    private static byte[] CardBundle()
    {
        // Card names the component type "Probe", which must be registered before the template is
        // instantiated.
        Registrations.Ensure();
        return new BundleBuilder("cards")
            .AddTemplate("Prefabs/Card", Card)
            .AddTemplate("Prefabs/Badge", Badge)
            .AddSprite("frame", Png(new Color(1, 0, 0)), new SpriteSettings(new Vector4(1, 0, 1, 0), 2))
            .AddTexture("bg", Png(new Color(0, 0, 1), 5, 4))
            .AddClip("Anim/Pop", """{ "name": "Pop", "tracks": [ { "path": "", "property": "rotation", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 90 } ] } ] }""")
            .AddText("story", "once upon a time")
            .Build();
    }

    [Fact]
    public void A_bundle_from_bytes_serves_templates_textures_sprites_clips_and_texts()
    {
        var host = new HeadlessHost();
        var bundle = AssetBundle.LoadFromBytes(CardBundle(), "cards")!;

        // The names come back in ordinal order, not in the order they were added: upper case sorts
        // before lower case, so "Prefabs/Card" precedes "bg".
        Assert.Equal(["Anim/Pop", "Prefabs/Badge", "Prefabs/Card", "bg", "frame", "story"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("frame"));
        Assert.False(bundle.Contains("nothing"));

        var bg = bundle.LoadAsset<Texture2D>("bg")!;
        Assert.Equal((5, 4), (bg.Width, bg.Height));
        // Pixels are RGBA bytes, so opaque blue reads 0, 0, 255, 255 in the first pixel.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, bg.Pixels[..4]);
        // A second load must return the same object; the reference checks on the card below depend
        // on this caching as well.
        Assert.Same(bg, bundle.LoadAsset<Texture2D>("bg"));

        var frame = bundle.LoadAsset<Sprite>("frame")!;
        Assert.Equal((new Vector4(1, 0, 1, 0), 2f), (frame.Border, frame.PixelsPerUnit));
        // The clip's last key is at t = 1, which gives its length.
        Assert.Equal(1f, bundle.LoadAsset<Orvo.Engine.Animation.AnimationClip>("Anim/Pop")!.Length);
        Assert.Equal("once upon a time", bundle.LoadAsset<TextAsset>("story")!.Text);

        var card = bundle.LoadAsset<Template>("Prefabs/Card")!.Instantiate(null)!;
        var probe = card.GetComponent<Probe>()!;
        // The template's icon resolves to the very sprite loaded above, so instances share the
        // bundle's assets instead of decoding their own copies.
        Assert.Same(frame, probe.Icon);
        Assert.Same(bundle.LoadAsset<Template>("Prefabs/Badge"), probe.ItemTemplate);
        // The child in Card has no name of its own, so it is found under the nested template's
        // name, with that template's size.
        Assert.Equal(new Vector2(8, 8), card.Find("Badge")!.Transform.SizeDelta);
        host.Step();
    }

    [Fact]
    public void Asking_for_a_missing_asset_or_the_wrong_kind_gives_null_with_a_log_line()
    {
        using var log = new LogCapture();
        var bundle = AssetBundle.LoadFromBytes(CardBundle(), "cards")!;
        Assert.Null(bundle.LoadAsset<Texture2D>("nothing"));
        // "bg" exists but is a texture. Asking for it as a Template must end in null and a
        // warning, not in a cast exception.
        Assert.Null(bundle.LoadAsset<Template>("bg"));
        Assert.True(log.Has(LogType.Warning, "cards", "nothing"));
        Assert.True(log.Has(LogType.Warning, "cards", "bg"));
    }

    /// <summary>
    /// Two instances and two assets are taken before the unload, and the flag decides what happens
    /// to them: with true they are destroyed or released, with false they stay usable. The parent
    /// element was made by the test, so it survives in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_destroys_what_was_made_from_it_only_when_asked(bool unloadAllLoadedObjects)
    {
        var host = new HeadlessHost();
        using var log = new LogCapture();
        var bundle = AssetBundle.LoadFromBytes(CardBundle(), "cards")!;
        var texture = bundle.LoadAsset<Texture2D>("bg")!;
        var sprite = bundle.LoadAsset<Sprite>("frame")!;
        var template = bundle.LoadAsset<Template>("Prefabs/Card")!;
        var parent = new Element("Stage");
        var a = template.Instantiate(parent)!;
        var b = template.Instantiate(parent)!;
        host.Step();

        bundle.Unload(unloadAllLoadedObjects);
        // The checks come after a frame, so they hold whether elements are destroyed at once or
        // during the step.
        host.Step();

        Assert.True(bundle.IsUnloaded);
        Assert.Equal(unloadAllLoadedObjects, a.IsDestroyed);
        Assert.Equal(unloadAllLoadedObjects, b.IsDestroyed);
        Assert.Equal(unloadAllLoadedObjects, texture.IsReleased);
        Assert.Equal(unloadAllLoadedObjects, sprite.Texture.IsReleased);
        Assert.False(parent.IsDestroyed);
        // Even with false, when the first texture is still alive, an unloaded bundle does not hand
        // it out again; it logs an error and returns null.
        Assert.Null(bundle.LoadAsset<Texture2D>("bg"));
        Assert.True(log.Has(LogType.Error, "cards", "unloaded"));
    }

    /// <summary>
    /// The label in a row is also passed as the bundle's name, and the test looks for it in the
    /// error line. The truncated case keeps the first half of a good bundle, which cuts off the
    /// zip's central directory at the end. The last three are readable archives whose manifest is
    /// unusable: broken JSON, major version 2, or no assets list.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBundles()
    {
        var good = CardBundle();
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a zip", Encoding.UTF8.GetBytes("this is not a zip at all, just text") },
            { "truncated", good[..(good.Length / 2)] },
            { "no manifest", Zip(("templates/a.json", "{}")) },
            { "manifest not json", Zip(("manifest.json", "{ nope")) },
            { "manifest of a newer major", Zip(("manifest.json", """{ "version": "2.0", "name": "x", "assets": [] }""")) },
            { "manifest without assets", Zip(("manifest.json", """{ "version": "1.0", "name": "x" }""")) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_bundle_gives_null_and_a_log_line(string what, byte[] data)
    {
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromBytes(data, what));
        Assert.True(log.Has(LogType.Error, what), string.Join("\n", log.Errors));
    }

    [Fact]
    public void A_damaged_entry_gives_null_and_the_rest_still_loads()
    {
        using var log = new LogCapture();
        var data = CardBundle();
        // Garbage at the start of the entry's deflate data: the first block has the reserved type.
        var name = Encoding.ASCII.GetBytes("templates/Prefabs/Card.json");
        // The first match is the name inside the entry's local header, since local headers come
        // before the central directory. In that header the two bytes just before the name hold the
        // length of the extra field that follows it.
        var at = data.AsSpan().IndexOf(name);
        var extra = BitConverter.ToUInt16(data, at - 2);
        // The compressed data begins after the name and the extra field. Overwriting four bytes
        // there keeps the archive's length and directory intact, so the bundle still opens and the
        // damage shows only when this entry is read.
        data.AsSpan(at + name.Length + extra, 4).Fill(0xFF);

        var bundle = AssetBundle.LoadFromBytes(data, "cards")!;

        Assert.Null(bundle.LoadAsset<Template>("Prefabs/Card"));
        Assert.True(log.Has(LogType.Error, "cards", "templates/Prefabs/Card.json"));
        Assert.Equal("once upon a time", bundle.LoadAsset<TextAsset>("story")!.Text);
    }

    /// <summary>
    /// The story is 16 bytes long, so 4 declares too little and 400 too much.
    /// </summary>
    [Theory]
    [InlineData(4u)]
    [InlineData(400u)]
    public void An_entry_that_does_not_hold_its_declared_size_gives_null_and_the_rest_still_loads(uint declared)
    {
        using var log = new LogCapture();
        var data = CardBundle();
        // The story's entry claims another size than it inflates to, in both its headers.
        for (var i = 0; i + 46 < data.Length; i++)
        {
            // Finds central directory headers by their signature. Such a header has 46 fixed bytes
            // followed by the name, with the name's length at offset 28, which is why the loop
            // stops 46 bytes before the end.
            if (BitConverter.ToUInt32(data, i) != 0x02014b50) continue;
            var name = Encoding.ASCII.GetString(data, i + 46, BitConverter.ToUInt16(data, i + 28));
            if (!name.Contains("story")) continue;
            // Offset 24 in the central header is the uncompressed size.
            BitConverter.TryWriteBytes(data.AsSpan(i + 24), declared);
            // Offset 42 gives the position of the matching local header, where the uncompressed
            // size is at 22. Both copies are changed so that they agree with each other and differ
            // only from the real data.
            BitConverter.TryWriteBytes(data.AsSpan((int)BitConverter.ToUInt32(data, i + 42) + 22), declared);
        }

        var bundle = AssetBundle.LoadFromBytes(data, "cards")!;

        Assert.Null(bundle.LoadAsset<TextAsset>("story"));
        Assert.True(log.Has(LogType.Error, "cards", "story"), string.Join("\n", log.Errors));
        Assert.NotNull(bundle.LoadAsset<Template>("Prefabs/Card"));
    }

    [Fact]
    public void Names_and_paths_that_lead_outside_the_bundle_are_refused()
    {
        using var log = new LogCapture();
        // Four of the five assets must be refused: a name that climbs out, an absolute path, a
        // path that climbs out after first going down, and an unknown kind whose path is valid.
        var manifest = """
        { "version": "1.0", "name": "evil", "assets": [
          { "name": "../../etc/passwd", "kind": "text", "path": "a.txt" },
          { "name": "abs", "kind": "text", "path": "/etc/passwd" },
          { "name": "climb", "kind": "text", "path": "x/../../b.txt" },
          { "name": "odd", "kind": "spell", "path": "a.txt" },
          { "name": "fine", "kind": "text", "path": "a.txt" } ] }
        """;
        // The archive really holds "../b.txt", which is where "x/../../b.txt" leads. The "climb"
        // asset is therefore refused for its path and not because the entry is missing.
        var bundle = AssetBundle.LoadFromBytes(Zip(("manifest.json", manifest), ("a.txt", "ok"), ("../b.txt", "outside")), "evil")!;

        Assert.Equal(["fine"], bundle.GetAllAssetNames());
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine")!.Text);
        // One warning per refused asset, and none for "fine".
        Assert.Equal(4, log.Warnings.Count(w => w.Contains("evil")));
    }

    [Fact]
    public void The_builder_gives_the_same_bytes_every_time_and_builds_from_a_folder()
    {
        // Two separate builds are compared byte for byte. Zip entries carry a modification time,
        // so the moment of the build must not reach the output.
        Assert.Equal(CardBundle(), CardBundle());

        var dir = Directory.CreateTempSubdirectory("orvo-bundle-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "img"));
            File.WriteAllBytes(Path.Combine(dir, "img", "dot.png"), Png(Color.White, 1, 1));
            File.WriteAllText(Path.Combine(dir, "manifest.json"),
                """{ "version": "1.0", "name": "folder", "assets": [ { "name": "dot", "kind": "sprite", "path": "img/dot.png", "border": [0, 0, 0, 0], "ppu": 4 } ] }""");
            var bytes = BundleBuilder.FromFolder(dir)!.Build();
            Assert.Equal(bytes, BundleBuilder.FromFolder(dir)!.Build());
            var bundle = AssetBundle.LoadFromBytes(bytes, "folder")!;
            Assert.Equal(4f, bundle.LoadAsset<Sprite>("dot")!.PixelsPerUnit);

            // The manifest still names the deleted image. FromFolder itself has to notice this and
            // return null, before Build is called.
            File.Delete(Path.Combine(dir, "img", "dot.png"));
            using var log = new LogCapture();
            Assert.Null(BundleBuilder.FromFolder(dir));
            Assert.True(log.Has(LogType.Error, "img/dot.png"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Async_bundle_and_asset_loads_complete_on_a_later_frame()
    {
        var host = new HeadlessHost();
        host.Step();
        var file = Path.Combine(Path.GetTempPath(), $"orvo-{Guid.NewGuid():N}.bundle");
        File.WriteAllBytes(file, CardBundle());
        try
        {
            var op = AssetBundle.LoadFromFileAsync(file);
            // Waiting for the worker removes the race: the data is read, yet IsDone must stay
            // false until the host runs a frame.
            Worker.Finish(op);
            Assert.False(op.IsDone);
            host.Step();
            Assert.True(op.IsDone);
            var bundle = op.Result!;
            // A bundle loaded from a file is named after the file, extension included, not after
            // the "cards" given to the builder.
            Assert.Equal($"{Path.GetFileName(file)}", bundle.Name);

            var asset = bundle.LoadAssetAsync<Texture2D>("bg");
            Worker.Finish(asset);
            Assert.False(asset.IsDone);
            host.Step();
            Assert.Equal(5, asset.Result!.Width);

            // A failing read may log from the worker thread, which a capture of the test's own
            // thread would drop.
            using var log = new LogCapture(allThreads: true);
            var missing = AssetBundle.LoadFromFileAsync(file + ".nope");
            Worker.Finish(missing);
            host.Step();
            Assert.True(missing.IsDone);
            Assert.Null(missing.Result);
            // The request still completes on failure. Callers see a null Result together with an
            // Error, so IsDone alone does not mean success.
            Assert.NotNull(missing.Error);
            Assert.True(log.Has(LogType.Error, ".nope"));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Writes the entries exactly as named, including names such as "../b.txt" that the path test
    /// needs.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // ZipArchive writes the central directory when it is disposed, so this block must end
        // before the bytes are taken from the stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // In create mode an archive allows one open entry at a time, so the stream is
                // disposed before the next entry is created.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }
}
