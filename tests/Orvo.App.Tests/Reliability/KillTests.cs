using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.Engine.Platform;
using Xunit.Abstractions;

namespace Orvo.App.Tests.Reliability;

/// <summary>
/// Real `narrix play --headless` readings with the desktop host's database, killed with SIGKILL,
/// mostly at the risky points (inside a payment, between a save's writes, at a node change, at a
/// dress-up confirm; the process stops there through NARRIX_HOLD_AT) and otherwise on a line of the
/// streamed bridge log. After each kill: the database holds exactly what it held just before, every
/// payment the reader was told of is there, the wallet adds up; the next start resumes at the saved
/// node with the saved looks, music and choices; the reading then goes on to the book's end.
/// NARRIX_KILLS=N (default 4) and NARRIX_KILL_SEED=S choose the length and the draw (docs/reliability.md).
/// </summary>
public class KillTests(ITestOutputHelper output) : IDisposable
{
    private const string Book = "moon_cafe";
    private const long StartDiamonds = 1000, StartCoins = 1000;
    private const int GiftMultiplier = 2; // the sample book's end gift
    private static readonly string[] Chapters = ["ch1", "ch2", "ch3"];

    private readonly string root = Path.Combine(Path.GetTempPath(), "narrix-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private sealed record Plan(string? Point, int Count, string? OnApi)
    {
        public bool Holds => Point is not null;
        public bool InPayment => Point?.StartsWith("pay.", StringComparison.Ordinal) == true;
        public override string ToString() => Holds ? $"{Point}:{Count}" : OnApi is null ? $"bridge line {Count}" : $"{OnApi} request {Count}";
    }

    [Fact]
    public void Killed_readings_resume_where_they_were_with_nothing_lost()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("NARRIX_KILLS"), out var k) && k > 0 ? k : 4;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("NARRIX_KILL_SEED"), out var s) ? s : 28;
        var rng = new Random(seed);
        var tally = new Tally();
        var trial = 0;
        while (tally.Kills < kills)
        {
            Assert.True(trial < kills * 4, $"only {tally.Kills} of {kills} kills landed in {trial} readings");
            RunTrial(trial++, rng, tally, kills);
        }
        output.WriteLine($"seed {seed}: {tally.Kills} kills in {trial} readings, {tally.InPayment} inside a payment, "
            + $"{tally.Resumed} resumed with nothing lost; {tally.Misses} planned kills not reached (the reading ended first).");
        foreach (var (point, n) in tally.ByPoint.OrderBy(p => p.Key, StringComparer.Ordinal)) output.WriteLine($"  {point}: {n}");
        Assert.Equal(tally.Kills, tally.Resumed);
        if (kills >= 50) Assert.True(tally.InPayment >= 30, $"only {tally.InPayment} kills inside a payment");
    }

    [Fact]
    public void A_kill_inside_the_next_nodes_opening_resumes_at_the_node_before_it()
    {
        // With --choose 2, chapter 2's 21st node opening is c2_026's, whose opening records its rain scene
        // before the host hears of the node; the hold keeps that position from being written.
        var data = Path.Combine(root, "opening");
        string[] first = ["play", "--headless", "--book", Book, "--data-dir", data, "--until", "book-end", "--choose", "2", "--chapter", "ch2", "--from-start"];
        var killed = Path.Combine(data, "bridge0.jsonl");
        using (var run = new NarrixRun(killed, new Dictionary<string, string> { [HoldPoints.Variable] = "save.position:21" }, first))
        {
            Assert.True(run.WaitHeld(), run.Errors);
            run.Kill();
        }
        var opened = BridgeLine.ReadAll(killed, complete: false).Last(l => l.Dir == "out" && l.Api == "nx_open_node");
        Assert.Equal("c2_026", opened.Str("node_id"));
        var saved = HostSnapshot.Read(Path.Combine(data, "host.db"));
        Assert.Equal("c2_025", saved.NodeOf(Book, "ch2"));
        Assert.Contains("rain", saved.RolesDataOf(Book));

        var log = Path.Combine(data, "bridge1.jsonl");
        using var again = new NarrixRun(log, new Dictionary<string, string>(), ["play", "--headless", "--book", Book, "--data-dir", data, "--until", "end", "--choose", "2"]);
        Assert.True(again.WaitExit() == 0, again.Errors);
        VerifyResume(log, saved, "resumed after a kill inside c2_026's opening", killed);
    }

    private sealed class Tally
    {
        public int Kills, InPayment, Resumed, Misses;
        public readonly Dictionary<string, int> ByPoint = new();
    }

    private void RunTrial(int trial, Random rng, Tally tally, int wanted)
    {
        var data = Path.Combine(root, "t" + trial);
        var db = Path.Combine(data, "host.db");
        var everBought = new HashSet<string>();
        HostSnapshot? saved = null;
        string? killedLog = null;
        string? context = null;
        for (var round = 0; ; round++)
        {
            var log = Path.Combine(data, $"bridge{round}.jsonl");
            // After a kill the first run resumes; a second kill in one reading comes only after its resume is checked.
            var plan = tally.Kills < wanted && round < 2 ? Draw(rng, resumed: round > 0) : null;
            var args = new List<string> { "play", "--headless", "--book", Book, "--data-dir", data, "--until", "book-end",
                "--choose", rng.Next(4) == 0 ? "random:" + rng.Next(1000) : "2" };
            if (round == 0) args.AddRange(["--chapter", "ch1", "--from-start", "--wallet", $"diamonds={StartDiamonds},coins={StartCoins}"]);
            var env = new Dictionary<string, string>();
            if (plan is { Holds: true }) env[HoldPoints.Variable] = $"{plan.Point}:{plan.Count}";
            context = $"reading {trial}, run {round}, kill at {plan?.ToString() ?? "none"}";
            using var run = new NarrixRun(log, env, args.ToArray());
            var landed = plan is null ? false : plan.Holds ? run.WaitHeld() : run.WaitForLine(LineCounter(plan));
            if (!landed)
            {
                var code = run.WaitExit();
                Assert.True(code == 0, $"{context}: exit {code}\n{run.Errors}");
                if (saved is not null) { VerifyResume(log, saved, context, killedLog); tally.Resumed++; }
                var end = HostSnapshot.Read(db);
                VerifyBooks(end, everBought, context);
                Assert.Contains(end.Finished, f => f == Book + "|ch3");
                if (plan is not null) tally.Misses++;
                return;
            }
            var before = HostSnapshot.Read(db);
            run.Kill();
            var after = HostSnapshot.Read(db);
            if (saved is not null) { VerifyResume(log, saved, context, killedLog); tally.Resumed++; }
            tally.Kills++;
            var inPayment = plan!.InPayment || PaymentUnanswered(log);
            if (inPayment) tally.InPayment++;
            var key = plan.Holds ? plan.Point! : plan.OnApi ?? "bridge line";
            tally.ByPoint[key] = tally.ByPoint.GetValueOrDefault(key) + 1;
            if (plan.Holds)
                Assert.True(before.SameAs(after), $"{context}: the kill changed the database.\nbefore: {before}\nafter:  {after}");
            VerifyBooks(after, everBought, context);
            VerifyAnswersKept(log, after, context);
            saved = after;
            killedLog = log;
        }
    }

    /// <summary>Most kills inside a payment, the rest at the other risky points or on a line of the bridge log.</summary>
    private static Plan Draw(Random rng, bool resumed)
    {
        var r = rng.NextDouble();
        string[] pay = ["pay.begin", "pay.charge", "pay.charge", "pay.commit", "pay.answer"];
        // A resumed reading is killed only after its resume can be seen: in a payment, or on a payment's request.
        if (resumed) return r < 0.85 ? new Plan(pay[rng.Next(pay.Length)], 1, null) : new Plan(null, 1, "nx_pay_option");
        if (r < 0.68) return new Plan(pay[rng.Next(pay.Length)], 1 + rng.Next(3), null);
        if (r < 0.74) return new Plan("dressup.confirm", 1 + rng.Next(3), null);
        if (r < 0.88) return new Plan(new[] { "save.position", "save.look", "node.change" }[rng.Next(3)], 1 + rng.Next(40), null);
        return rng.Next(2) == 0
            ? new Plan(null, 1 + rng.Next(600), null)
            : new Plan(null, 1 + rng.Next(6), new[] { "nx_pay_option", "nx_open_node", "nx_set_role_look" }[rng.Next(3)]);
    }

    private static Func<BridgeLine, bool> LineCounter(Plan plan)
    {
        var seen = 0;
        return line => (plan.OnApi is null || (line.Dir == "out" && line.Api == plan.OnApi)) && ++seen == plan.Count;
    }

    /// <summary>The reader asked for a payment and had no answer when it died.</summary>
    private static bool PaymentUnanswered(string log)
    {
        var open = 0;
        foreach (var line in BridgeLine.ReadAll(log, complete: false))
            if (line.Api == "nx_pay_option") open += line.Dir == "out" ? 1 : -1;
        return open > 0;
    }

    /// <summary>The wallet is what it started with, less what the purchases cost, plus the gifts; no purchase ever goes.</summary>
    private static void VerifyBooks(HostSnapshot s, HashSet<string> everBought, string context)
    {
        Assert.True(s.Coins == StartCoins - s.Spent("coin"), $"{context}: {s.Coins} coins, but {StartCoins} less purchases is {StartCoins - s.Spent("coin")}.\n{s}");
        var diamonds = StartDiamonds - s.Spent("diamond") + s.GiftsCollected(GiftMultiplier);
        Assert.True(s.Diamonds == diamonds, $"{context}: {s.Diamonds} diamonds, but the purchases and gifts make {diamonds}.\n{s}");
        var now = s.Purchases.Select(p => string.Join("|", p.Split('|')[..3])).ToHashSet();
        var lost = everBought.Except(now).ToList();
        Assert.True(lost.Count == 0, $"{context}: purchases lost: {string.Join(", ", lost)}");
        everBought.UnionWith(now);
    }

    /// <summary>Every payment the reader was told had gone through is in the database.</summary>
    private static void VerifyAnswersKept(string log, HostSnapshot s, string context)
    {
        foreach (var line in BridgeLine.ReadAll(log, complete: false))
        {
            if (line.Dir != "in" || line.Api != "nx_pay_option" || line.Body.ValueKind != JsonValueKind.Object) continue;
            if (!line.Body.TryGetProperty("pay", out var pay) || pay.ValueKind != JsonValueKind.True) continue;
            var option = line.Str("option_id") is { Length: > 0 } o ? o : line.Str("node_id");
            Assert.True(s.OperationsOf(Book, line.Str("chapter_id") ?? "").Contains(option),
                $"{context}: the reader was told option {option} was paid, but it is not among the purchases.\n{s}");
        }
    }

    /// <summary>The restarted reader was given the saved node, looks, music and choices, and opened and kept them.</summary>
    private static void VerifyResume(string log, HostSnapshot saved, string context, string? killedLog)
    {
        var lines = BridgeLine.ReadAll(log, complete: false);
        var at = lines.FindIndex(l => l.Dir == "in" && l.Api == "nx_get_chapter");
        Assert.True(at >= 0, $"{context}: the restarted reader never had its chapter.");
        var result = lines[at].Body;
        var progress = result.GetProperty("book_progress");
        var chapter = progress.GetProperty("chapter_id").GetString()!;
        var last = saved.LastRead?.Split('|')[1] ?? "ch1";
        var next = Chapters[Math.Min(Array.IndexOf(Chapters, last) + 1, Chapters.Length - 1)];
        Assert.True(chapter == last || (chapter == next && saved.Finished.Contains(Book + "|" + last)),
            $"{context}: resumed in {chapter}, but {last} was read last.");
        var node = saved.NodeOf(Book, chapter) ?? "";
        Assert.True(progress.GetProperty("node_id").GetString() == node, $"{context}: the host described node '{progress.GetProperty("node_id")}', saved is '{node}'.");
        var roles = progress.TryGetProperty("roles_data", out var rd) ? rd.GetString() : null;
        Assert.True(roles == saved.RolesDataOf(Book), $"{context}: the host gave a reading state that is not the saved one.");
        var operations = result.GetProperty("operations").EnumerateArray().Select(o => o.GetString()!).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(saved.OperationsOf(Book, chapter), operations);

        var rest = lines.Skip(at + 1).ToList();
        if (node.Length > 0)
        {
            var opened = rest.FirstOrDefault(l => l.Dir == "out" && l.Api == "nx_open_node");
            Assert.True(opened is not null, $"{context}: the restarted reader opened no node.");
            Assert.True(opened!.Str("node_id") == node, $"{context}: the restarted reader opened {opened.Str("node_id")}, not the saved {node}.");
        }
        if (roles is not null)
        {
            // The reader writes back the state it restored before anything changes it.
            var first = rest.FirstOrDefault(l => l.Dir == "out" && l.Api == "nx_set_role_look");
            Assert.True(first is not null, $"{context}: the restarted reader never wrote back its reading state.");
            var mine = JsonNode.Parse(first!.Body.GetRawText())!.AsObject();
            var theirs = JsonNode.Parse(roles)!.AsObject();
            var sameChapter = theirs["snapshot_other"]?["ChapterId"]?.GetValue<string>() == chapter;
            if (!sameChapter) { mine.Remove("snapshot_other"); theirs.Remove("snapshot_other"); }
            var same = JsonNode.DeepEquals(mine, theirs);
            // A node's opening records its background before the host hears of the node, so a kill inside
            // the next node's opening leaves a state one opening ahead of the saved node. The restarted
            // reader shows the saved node again and records that node's background: the record the node
            // itself left, or the saved one. Everything else must still be as saved.
            if (!same && sameChapter && killedLog is not null && BackgroundLeftBy(killedLog, node) is { } left)
            {
                var restoredBg = Detach(mine, "SceneBgResInfo");
                var savedBg = Detach(theirs, "SceneBgResInfo");
                same = JsonNode.DeepEquals(mine, theirs) && (SameBackground(restoredBg, savedBg) || SameBackground(restoredBg, left.Record));
                mine["snapshot_other"]!["SceneBgResInfo"] = restoredBg;
                theirs["snapshot_other"]!["SceneBgResInfo"] = savedBg;
            }
            Assert.True(same,
                $"{context}: the restored looks, music and choices differ from the saved ones.\nsaved:    {theirs.ToJsonString()}\nrestored: {mine.ToJsonString()}");
        }
    }

    private sealed record LeftBackground(JsonNode? Record);

    /// <summary>
    /// The background record of the last state the killed run sent before it closed the saved node, when
    /// it did close it (the kill came inside the next node's opening); none when the saved node was still open.
    /// </summary>
    private static LeftBackground? BackgroundLeftBy(string killedLog, string node)
    {
        LeftBackground? left = null;
        JsonNode? latest = null;
        string? open = null;
        foreach (var line in BridgeLine.ReadAll(killedLog, complete: false))
        {
            if (line.Dir != "out" || line.Body.ValueKind != JsonValueKind.Object) continue;
            switch (line.Api)
            {
                case "nx_set_role_look":
                    latest = JsonNode.Parse(line.Body.GetRawText())?["snapshot_other"]?["SceneBgResInfo"]?.DeepClone();
                    break;
                case "nx_open_node":
                    open = line.Str("node_id");
                    if (open == node) left = null;
                    break;
                case "nx_close_node" when open == node && line.Str("node_id") == node:
                    left = new LeftBackground(latest?.DeepClone());
                    break;
            }
        }
        return left;
    }

    private static JsonNode? Detach(JsonObject state, string key)
    {
        var other = state["snapshot_other"]!.AsObject();
        var value = other[key];
        other[key] = null;
        return value?.DeepClone();
    }

    // No dynamic scenes and an emptied map of them are the same record.
    private static bool SameBackground(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(Plain(a), Plain(b));

    private static JsonNode? Plain(JsonNode? record)
    {
        if (record is not JsonObject o) return record;
        var copy = o.DeepClone().AsObject();
        if (copy["SpecialSceneInfos"] is JsonObject { Count: 0 }) copy["SpecialSceneInfos"] = null;
        return copy;
    }
}

/// <summary>A download killed whole but before its rename: the old file stays as it was, the next start finishes it.</summary>
public class DownloadKillTests : IDisposable
{
    private const string Scene = "dcded9106d181f21e05c1c624eebe368.ab";
    private readonly string root = Path.Combine(Path.GetTempPath(), "narrix-dlkill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_download_killed_before_its_rename_leaves_no_torn_file_and_the_restart_shows_the_scene()
    {
        var samples = Path.GetFullPath(Path.Combine(Orvo.App.Tests.Commands.ValidateTests.SamplesBook(), "..", "..", "downloads"));
        var port = FreePort();
        // The sample chapter names its scene by address; here the address is a port of this test's own.
        var source = Path.Combine(root, "src", "c1");
        Directory.CreateDirectory(source);
        foreach (var f in Directory.GetFiles(Path.Combine(samples, "library", "rain_demo", "c1")))
            File.WriteAllText(Path.Combine(source, Path.GetFileName(f)), File.ReadAllText(f).Replace("127.0.0.1:8765", $"127.0.0.1:{port}"));
        var book = Path.Combine(root, "lib", "rain_demo");
        Directory.CreateDirectory(book);
        File.Copy(Path.Combine(samples, "library", "rain_demo", "book.json"), Path.Combine(book, "book.json"));
        File.WriteAllBytes(Path.Combine(book, "c1.zip"), Orvo.Narrix.Util.ChapterPackageWriter.Build(source, null));
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "narrix.dll"), "serve", Path.Combine(samples, "site"), "--port", port.ToString() },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var server = System.Diagnostics.Process.Start(info)!;
        try
        {
            Assert.StartsWith("Serving", server.StandardOutput.ReadLine() ?? "");
            var data = Path.Combine(root, "data");
            var target = Path.Combine(data, "SceneBgAB", Scene);
            string[] args = ["play", "--headless", "--library", Path.Combine(root, "lib"), "--book", "rain_demo", "--data-dir", data];
            using (var run = new NarrixRun(Path.Combine(root, "bridge0.jsonl"), new Dictionary<string, string> { [HoldPoints.Variable] = "download.rename:1" }, args))
            {
                Assert.True(run.WaitHeld(), run.Errors);
                run.Kill();
            }
            Assert.False(File.Exists(target), "the scene is in place before its rename");
            using (var again = new NarrixRun(Path.Combine(root, "bridge1.jsonl"), new Dictionary<string, string>(), args))
                Assert.True(again.WaitExit() == 0, again.Errors);
            Assert.Equal(Scene[..^3], Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(target))));
            Assert.False(File.Exists(Path.ChangeExtension(target, ".temp")));
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
