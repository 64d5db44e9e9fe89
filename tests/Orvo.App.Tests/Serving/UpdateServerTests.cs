/*
 * Plays both sides of an update: Publish writes a script and a recoloured template and runs the
 * manifest command over the site, Serve offers the site on loopback, and Read opens a session that
 * updates from it and reads a chapter. Read reports the log, the first bubble's colour and the
 * version, while Gets tells which files were fetched. A test's sessions share one data folder, so
 * a later read starts with what an earlier one saved, and the order of publishing and reading
 * matters.
 */
using System.Text.Json.Nodes;
using Orvo.App.Commands;
using Orvo.App.Hosting;
using Orvo.App.Serving;
using Orvo.App.Tests.Commands;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Util;
using Orvo.Scripting;

namespace Orvo.App.Tests.Serving;

/// <summary>An author publishes updates with `narrix manifest` and `narrix serve`; readers start with them.</summary>
public sealed class UpdateServerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-update-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter requests = new();

    private string Site => Path.Combine(dir, "site");
    private string Bundles => Path.Combine(dir, "bundles");
    private string Data => Path.Combine(dir, "data");

    /// <summary>
    /// Only the first chapter goes into the library. The json folder stays empty, so that part has
    /// a manifest to fetch but no files; the folder for bundles is not made here.
    /// </summary>
    public UpdateServerTests()
    {
        Log.ConsoleEnabled = false;
        var book = Path.Combine(dir, "lib", "moon");
        Directory.CreateDirectory(book);
        var source = ValidateTests.SamplesBook();
        File.Copy(Path.Combine(source, "book.json"), Path.Combine(book, "book.json"));
        File.WriteAllBytes(Path.Combine(book, "ch1.zip"), ChapterPackageWriter.Build(Path.Combine(source, "ch1"), null));
        Directory.CreateDirectory(Path.Combine(Site, AppConst.HotfixJson));
        Directory.CreateDirectory(Path.Combine(Site, AppConst.HotfixLua));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Publishes a script that prints <paramref name="says"/> and a text bubble of <paramref name="bubble"/>'s colour.</summary>
    private void Publish(string says, string bubble)
    {
        // The printed text is what the tests look for in the log, where it appears with "[lua] "
        // before it.
        File.WriteAllText(Path.Combine(Site, AppConst.HotfixLua, "Main.lua"), $"print('{says}')\nfunction UpdatedHelper() return '{says}' end\n");
        // Starts from the built-in template, so the published one differs from it in the colour
        // alone. The built-in file is only read; the copy goes to the bundles folder.
        var builtIn = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Prefabs", "Node", "ChatUINode.json")))!;
        foreach (var n in Walk(builtIn))
            if ((string?)n["name"] == "NormalBg") n["components"]![0]!["color"] = bubble;
        var folder = Path.Combine(Bundles, "prefabs_node");
        Directory.CreateDirectory(Path.Combine(folder, "templates"));
        File.WriteAllText(Path.Combine(folder, "templates", "ChatUINode.json"), builtIn.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "manifest.json"),
            """{ "version": "1.0", "name": "prefabs_node", "assets": [ { "name": "ChatUINode", "kind": "template", "path": "templates/ChatUINode.json" } ] }""");
        // One writer takes both output and errors, so a failing command explains itself in the
        // assertion.
        var output = new StringWriter();
        Assert.True(Program.Run(["manifest", Site, "--bundles", Bundles], output, output) == 0, output.ToString());
    }

    /// <summary>
    /// The server is started and stopped off this thread: the test's thread becomes the reader's loop,
    /// which never waits for the test framework's context.
    /// </summary>
    private sealed class Served(LoopbackFileServer server) : IDisposable
    {
        public LoopbackFileServer Server { get; } = server;
        public void Dispose() => Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Port 0 lets the system pick, so readers must use the server's Address.
    /// </summary>
    private Served Serve() => new(Task.Run(() => LoopbackFileServer.StartAsync(Site, 0, requests)).GetAwaiter().GetResult());

    // The bubble fades in: its tint is what the template gave, whatever the alpha of the moment.
    private static (float, float, float) Hex(string text) => Color.TryParseHex(text, out var c) ? (c.R, c.G, c.B) : throw new ArgumentException(text);

    /// <summary>
    /// Yields the node first and then its children, depth first; anything that is not an object
    /// yields nothing.
    /// </summary>
    private static IEnumerable<JsonObject> Walk(JsonNode node)
    {
        if (node is not JsonObject o) yield break;
        yield return o;
        if (o["children"] is JsonArray children)
            foreach (var c in children)
                foreach (var d in Walk(c!)) yield return d;
    }

    /// <summary>
    /// Returns the GET paths since the last call and empties the log, so each assertion sees one
    /// read's requests. "GET /a/b.txt?v=1 200" becomes "/a/b.txt".
    /// </summary>
    private string[] Gets()
    {
        lock (requests)
        {
            var lines = requests.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            requests.GetStringBuilder().Clear();
            return lines.Where(l => l.StartsWith("GET ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1].Split('?')[0]).ToArray();
        }
    }

    /// <summary>Reads chapter 1 to its end; what the script printed and the colour the first text bubble had.</summary>
    private (List<string> Logs, (float, float, float)? Bubble, string Version) Read(Uri server)
    {
        // Filled by a log subscriber that may be called on other threads, hence the lock at each
        // use.
        var logs = new List<string>();
        using var s = new HeadlessSession(new PlayOptions
        {
            Library = Path.Combine(dir, "lib"), DataDir = Data, BookId = "moon_cafe", ChapterId = "ch1",
            FromStart = true, MaxSeconds = 600, UpdateServer = server.ToString(),
        });
        using var sub = Log.Subscribe(e => { lock (logs) logs.Add(e.Message); });
        Color? bubble = null;
        // Looks at the end of each frame until a bubble is found; ??= then keeps that first colour
        // and skips the search. If none appears the result is null and the colour comparison
        // fails.
        s.Host.Loop.AddSystem(FramePhase.EndOfFrame, "bubble probe", () =>
            bubble ??= s.Host.Loop.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Image>())
                .FirstOrDefault(i => i.Element.Name == "NormalBg" && i.Element.Parent?.Name == "Dialogue")?.Color);
        Assert.True(s.Run() == 0, s.Outcome);
        // Static state, read while this session is still open.
        var version = AppConst.Version;
        lock (logs) return (logs.ToList(), bubble is { } b ? (b.R, b.G, b.B) : null, version);
    }

    [Fact]
    public void A_published_script_and_template_are_used_after_the_update_and_an_unchanged_site_sends_only_its_manifests()
    {
        // The server starts after publishing, so the first read finds complete manifests.
        Publish("helpers 1", "#FFF1C4FF");
        using var server = Serve();

        var first = Read(server.Server.Address);
        Assert.Contains("[lua] helpers 1", first.Logs);
        Assert.Equal(Hex("#FFF1C4FF"), first.Bubble);
        Assert.Equal("1.1.1", first.Version);
        // The three manifests come first, then the files they name that the reader lacks. Nothing
        // follows for the json part, which is empty.
        Assert.Equal(["/hotfixjson/files.txt", "/hotfixlua/files.txt", "/hotfixres/files.txt",
            "/hotfixlua/Main.lua", "/hotfixres/hotfixres", "/hotfixres/prefabs_node.unity3d"], Gets());

        // The author changes the script and the template and publishes again: versions move on.
        Publish("helpers 2", "#C4E6FFFF");
        var second = Read(server.Server.Address);
        Assert.Contains("[lua] helpers 2", second.Logs);
        Assert.DoesNotContain("[lua] helpers 1", second.Logs);
        Assert.Equal(Hex("#C4E6FFFF"), second.Bubble);
        // Script and bundles changed, so two numbers move to 2; the json part did not, and its
        // number stays at 1.
        Assert.Equal("1.2.2", second.Version);
        // The file hotfixres/hotfixres, fetched the first time, is missing now: a file that has
        // not changed is not sent again.
        Assert.Equal(["/hotfixjson/files.txt", "/hotfixlua/files.txt", "/hotfixres/files.txt",
            "/hotfixlua/Main.lua", "/hotfixres/prefabs_node.unity3d"], Gets());

        // Nothing was published since the second read, so script and colour must come from the
        // data folder.
        var third = Read(server.Server.Address);
        Assert.Contains("[lua] helpers 2", third.Logs);
        Assert.Equal(Hex("#C4E6FFFF"), third.Bubble);
        Assert.Equal(["/hotfixjson/files.txt", "/hotfixlua/files.txt", "/hotfixres/files.txt"], Gets());
    }

    [Fact]
    public void A_file_changed_after_publishing_is_refused_and_the_reader_goes_on_with_what_it_had()
    {
        Publish("helpers 1", "#FFF1C4FF");
        using var server = Serve();
        // Done after the manifest was written, so the file no longer has the size and MD5 listed
        // there.
        File.AppendAllText(Path.Combine(Site, AppConst.HotfixLua, "Main.lua"), "print('slipped in')\n");

        var read = Read(server.Server.Address);
        // Neither the added line nor the script's original line may be printed: the file is
        // refused as a whole, not run up to the change.
        Assert.DoesNotContain(read.Logs, l => l.Contains("slipped in", StringComparison.Ordinal) || l == "[lua] helpers 1");
        Assert.Contains(read.Logs, l => l.StartsWith("Update fail!", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Data, "HotUpdata", AppConst.HotfixLua, "Main.lua")));
        // The script part is not verified, so its manifest is not taken; the next check asks again.
        Assert.False(File.Exists(Path.Combine(Data, "HotUpdata", AppConst.HotfixLua, UpdateManifest.FileName)));
    }

    [Fact]
    public void The_manifest_of_a_folder_lists_its_files_and_moves_its_version_on_only_when_one_changed()
    {
        var part = Path.Combine(dir, "part");
        Directory.CreateDirectory(Path.Combine(part, "a"));
        File.WriteAllText(Path.Combine(part, "a", "b.txt"), "hello");
        File.WriteAllText(Path.Combine(part, ".hidden"), "x");
        string Manifest() => File.ReadAllText(Path.Combine(part, UpdateManifest.FileName));

        Assert.Equal(0, Program.Run(["manifest", part], TextWriter.Null, TextWriter.Null));
        // Fields are path, MD5, size and version: "hello" is 5 bytes. The dot file is left out,
        // and the manifest does not list itself.
        Assert.Equal("a/b.txt|5d41402abc4b2a76b9719d911017c592|5|1\n", Manifest());
        Assert.Equal(0, Program.Run(["manifest", part], TextWriter.Null, TextWriter.Null));
        // A second run finds the same contents and keeps version 1, although its own manifest now
        // lies in the folder.
        Assert.EndsWith("|1\n", Manifest());
        // An empty file counts as a change and is listed with size 0. The version belongs to the
        // whole folder, so the untouched b.txt moves to 2 as well.
        File.WriteAllText(Path.Combine(part, "c.txt"), "");
        Assert.Equal(0, Program.Run(["manifest", part], TextWriter.Null, TextWriter.Null));
        Assert.Equal("a/b.txt|5d41402abc4b2a76b9719d911017c592|5|2\nc.txt|d41d8cd98f00b204e9800998ecf8427e|0|2\n", Manifest());
        // A version given by hand replaces the counting and goes on each line, though no file has
        // changed.
        Assert.Equal(0, Program.Run(["manifest", part, "--part-version", "7"], TextWriter.Null, TextWriter.Null));
        Assert.All(UpdateManifest.Parse(Manifest()), l => Assert.Equal("7", l.Version));

        // The bar separates the fields of a line, so a version containing one is refused as wrong
        // usage, with exit code 2; a missing folder gives 1 below.
        Assert.Equal(2, Program.Run(["manifest", part, "--part-version", "1|2"], TextWriter.Null, TextWriter.Null));
        // Updates come over HTTPS; plain HTTP only from this machine.
        Assert.Equal(VerbTable.PlayUsageExitCode, Program.Run(["play", "--headless", "--book", "b", "--update-server", "http://updates.example/"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(1, Program.Run(["manifest", Path.Combine(dir, "missing")], TextWriter.Null, TextWriter.Null));
    }
}
