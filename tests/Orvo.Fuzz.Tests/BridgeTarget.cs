/*
 * Fuzzes the JSON bridge between reader and host in both directions. Run plays a chapter with a
 * hook that passes each host answer through Damage before the adapter gets it, and adds a frame
 * system that now and then delivers pushes and answers nobody asked for. HostRequests goes the
 * other way: it feeds altered recorded requests to a HostEndpoint and checks that whatever comes
 * back is still a well-formed answer. Random choices come from the case's Mutator, while the call
 * and the kind of damage in Run follow from the case's index.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Host.Bridge;
using Orvo.Host.Library;

namespace Orvo.Fuzz.Tests;

/// <summary>
/// The host's side of the bridge as a broken or hostile host would speak it: each answer of a real
/// reading damaged (the case's call of the catalogue always, with the case's kind of wrong value),
/// answers nobody asked for, pushes of every method with every kind of argument; and the other way,
/// the reader's requests damaged on their way into the desktop host.
/// </summary>
internal static class BridgeTarget
{
    /// <summary>Every call the reader makes of the host.</summary>
    public static readonly string[] Catalogue =
    [
        "nx_unity_loaded", "nx_close_mask", "nx_get_setting", "nx_set_setting", "nx_get_chapter", "nx_set_role_look", "nx_open_node",
        "nx_close_node", "nx_pay_option", "nx_get_next_chapter", "nx_exit_reader", "nx_get_diamond_number", "nx_end_diamondgift",
        "nx_end_diamondgiftcollect", "nx_end_diamondgiftaddouble", "nx_member_enter", "nx_unity_report",
    ];

    /// <summary>Every push the host sends, and two it never sends.</summary>
    public static readonly string[] Pushes = ["NxNativeDiamondNumber", "NxNativeShowOrHideDiamond", "ApplicationFocus", "RestartRead", "CloseRead", "NoSuchPush", ""];

    /// <summary>The kinds of wrong answer, one per case in turn.</summary>
    public static readonly string[] Kinds =
    [
        "result null", "result number", "result string", "result array", "result bool", "result empty", "fields retyped",
        "fields removed", "not json", "no result", "index wrong", "api wrong", "twice", "huge", "deep", "not an object",
    ];

    public static void Run(FuzzCase c)
    {
        // The call and the kind go round, so a long run answers every call with every kind.
        var turn = c.Index / Targets.All.Length;
        // The 17 calls change fastest and the 16 kinds move on after each full round, so 272 turns
        // cover every pair. Turn 20 gives call 20 % 17 = 3, nx_set_setting, and kind 20 / 17 = 1,
        // a number as result.
        var api = Catalogue[turn % Catalogue.Length];
        var kind = Kinds[turn / Catalogue.Length % Kinds.Length];
        var chapter = c.M.Pick(Corpus.Shared.Chapters);
        c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(chapter.Files), chapter.Password))]);
        // Half the cases get no pushes, so only the damaged answers disturb them. The others get
        // one in every 30 to 629 frames on average.
        var pushRate = c.M.Chance(0.5) ? 0.0 : 1.0 / (30 + c.M.R.Next(600));
        c.Play(chapter.Id, hook: session =>
        {
            var adapter = (DesktopAdapter)APIManager.S.Adapter;
            // Replaces direct delivery: one answer becomes one text, or two for the kind "twice".
            session.Endpoint.SendAnswer = text =>
            {
                foreach (var t in Damage(c.M, text, api, kind)) adapter.DeliverAnswer(t);
            };
            // A host that takes the focus away gives it back a moment later, as a window does.
            var refocusIn = -1;
            session.Host.Loop.AddSystem(FramePhase.Update, "fuzz host", () =>
            {
                // The countdown stands before the early return because most frames push nothing
                // and would otherwise hold it up. It stops at 0, and -1 means that no focus push
                // has been made yet.
                if (refocusIn > 0 && --refocusIn == 0) adapter.DeliverPush("ApplicationFocus", "{\"Result\":{\"focus\":true}}");
                if (pushRate == 0 || !c.M.Chance(pushRate)) return;
                if (c.M.Chance(0.5))
                {
                    var method = PushMethod(c.M);
                    var argument = PushArgument(c.M);
                    if (FuzzRunner.Trace is { } trace) File.AppendAllText(trace, $"-- push {method} {argument?[..Math.Min(argument.Length, 80)]} at {session.Host.Now:0.00}\n");
                    adapter.DeliverPush(method, argument);
                    // Any focus push starts the wait of 30 to 329 frames, whatever its argument
                    // said, and a later one starts it afresh.
                    if (method == "ApplicationFocus") refocusIn = 30 + c.M.R.Next(300);
                }
                else adapter.DeliverAnswer(Unasked(c.M));
            });
        });
        c.Ending += $" [{api} / {kind}]";
    }

    private static string PushMethod(Mutator m) => m.Pick(Pushes);

    /// <summary>
    /// The arguments go from missing, empty and cut-off text, through a valid focus message, to
    /// messages whose outer shape and field names are right and only the values wrong, so that the
    /// damage also gets past the first parse.
    /// </summary>
    private static string? PushArgument(Mutator m) => m.R.Next(8) switch
    {
        0 => null,
        1 => "",
        2 => "{",
        3 => m.OddString(),
        4 => "{\"Result\":{\"focus\":true}}",
        5 => Mutator.Text(new JsonObject { ["Result"] = m.WrongValue() }),
        6 => new JsonObject { ["Result"] = new JsonObject { ["focus"] = m.WrongValue(), ["diamond_number"] = m.WrongValue(), ["show"] = m.WrongValue() } }.ToJsonString(),
        _ => Mutator.Text(m.WrongValue()),
    };

    /// <summary>An answer to a call of the catalogue that was not asked (or answered already): a standing call's broadcast, a stale index.</summary>
    private static string Unasked(Mutator m)
    {
        // Half the answers carry index -1; the rest fall between -3 and 199 and so can also hit an
        // index that is in use.
        var o = new JsonObject { ["API"] = m.Pick(Catalogue), ["Index"] = m.Chance(0.5) ? -1 : m.R.Next(-3, 200) };
        // The odd name is set through the indexer, so if it equals one of the names above it
        // replaces that value instead of throwing.
        o["Result"] = m.Chance(0.3) ? m.WrongValue() : new JsonObject
        {
            ["pay"] = m.WrongValue(), ["book_progress"] = m.WrongValue(), ["next_chapter"] = m.WrongValue(),
            ["diamond_number"] = m.WrongValue(), ["music"] = m.WrongValue(), [m.OddString()] = m.WrongValue(),
        };
        return Mutator.Text(o);
    }

    /// <summary>The texts that reach the reader in place of one answer.</summary>
    internal static IEnumerable<string> Damage(Mutator m, string text, string api, string kind)
    {
        JsonObject? answer;
        try { answer = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { answer = null; }
        // Text that is not a JSON object cannot be damaged by field and goes through as it came.
        if (answer is null) { yield return text; yield break; }
        var isTarget = (string?)answer["API"] == api;
        if (!isTarget)
        {
            // Answers to other calls are mostly left alone so that the reading gets far enough to
            // make the call under test; 4% get a random kind.
            if (m.Chance(0.04)) kind = m.Pick(Kinds);
            else { yield return text; yield break; }
        }
        var result = answer["Result"];
        switch (kind)
        {
            case "result null": answer["Result"] = null; break;
            case "result number": answer["Result"] = m.Pick(new[] { 0, -1, 1, int.MaxValue }); break;
            // The result is wrapped as text: {"a":1} arrives as the string "{\"a\":1}".
            case "result string": answer["Result"] = result?.ToJsonString() ?? m.OddString(); break;
            // A JsonNode can have only one parent and this one still belongs to the answer, so it
            // has to be cloned before it goes into the array.
            case "result array": answer["Result"] = new JsonArray(result?.DeepClone()); break;
            case "result bool": answer["Result"] = m.Chance(0.5); break;
            case "result empty": answer["Result"] = new JsonObject(); break;
            case "fields retyped":
                if (result is JsonObject fields)
                    foreach (var key in fields.Select(kv => kv.Key).ToList())
                        if (m.Chance(0.5)) fields[key] = m.WrongValue();
                // The chapter description's own fields, one level down.
                if (result?["book_progress"] is JsonObject progress)
                    foreach (var key in progress.Select(kv => kv.Key).ToList())
                        if (m.Chance(0.3)) progress[key] = m.WrongValue();
                break;
            case "fields removed":
                if (result is JsonObject some)
                    foreach (var key in some.Select(kv => kv.Key).ToList())
                        if (m.Chance(0.5)) some.Remove(key);
                if (result?["book_progress"] is JsonObject p)
                    foreach (var key in p.Select(kv => kv.Key).ToList())
                        if (m.Chance(0.3)) p.Remove(key);
                break;
            // The cut is always shorter than the whole and may be empty. Leaving here skips the
            // final yield, which would send the intact answer too.
            case "not json": yield return text[..m.R.Next(text.Length)]; yield break;
            case "no result": answer.Remove("Result"); break;
            case "index wrong": answer["Index"] = m.Pick(new JsonNode?[] { -1, 99999, "0", null, 1.5, long.MaxValue })?.DeepClone(); break;
            case "api wrong": answer["API"] = m.Chance(0.5) ? m.Pick(Catalogue) : m.WrongValue(); break;
            // The first copy goes out here and the second from the yield at the end, so the same
            // index is answered two times.
            case "twice": yield return text; break;
            case "huge": answer["Result"] = m.HugeString(); break;
            case "deep": answer["Result"] = Mutator.Deep(m.Pick(new[] { 64, 1000, 4000 }), m.Chance(0.5)); break;
            case "not an object": yield return Mutator.Text(m.WrongValue()); yield break;
        }
        yield return Mutator.Text(answer);
    }

    // ---- the reader's requests into the host --------------------------------------------------

    public static void HostRequests(FuzzCase c)
    {
        // Small leaves out large media and takes at most 24 files, since this case only needs a
        // chapter the host can open, not one to play.
        var chapter = c.M.Pick(Corpus.Shared.Chapters);
        c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(chapter.Small()), chapter.Password))]);
        Directory.CreateDirectory(c.Data);
        using var db = Orvo.Host.Install.HostStateOpener.Open(c.Data, Path.Combine(c.Data, "tmp"), null, out _);
        var host = new HostEndpoint(BookLibrary.Load(c.Library), db, new PolicyPrompts(c.M.Chance(0.5), c.M.Chance(0.3)), new PackageReader(), new HostOptions());
        var answers = new List<string>();
        // The same lock is held while the answers are read below, so one sent from another thread
        // cannot change the list under the loop.
        host.SendAnswer = a => { lock (answers) answers.Add(a); };
        host.SendPush = (_, _) => { };
        // One case in ten sends its requests with no chapter selected.
        if (c.M.Chance(0.9)) host.Select(Corpus.BookId, chapter.Id, c.M.Chance(0.5));
        var recorded = Recordings.Shared.Requests;
        for (var i = 0; i < 24; i++)
        {
            // Parsed anew each time because the request is edited in place, and the recorded text
            // must stay unchanged for later picks.
            var request = JsonNode.Parse(c.M.Pick(recorded))!.AsObject();
            if (c.M.Chance(0.3)) request["API"] = c.M.Pick(Catalogue);
            if (c.M.Chance(0.1)) request["Index"] = c.M.WrongValue();
            // Data is itself JSON held in a string, so it is parsed a second time and damaged
            // inside while the request around it stays readable.
            var data = (string?)request["Data"];
            if (data is not null && c.M.Chance(0.8))
            {
                JsonNode? parsed;
                try { parsed = JsonNode.Parse(data); } catch (JsonException) { parsed = null; }
                request["Data"] = parsed is null ? c.M.OddString() : c.M.Chance(0.1) ? c.M.HugeString() : Mutator.Text(c.M.Json(parsed));
            }
            else if (c.M.Chance(0.1)) request["Data"] = c.M.WrongValue();
            var text = Mutator.Text(request);
            host.OnRequest(c.M.Chance(0.05) ? text[..c.M.R.Next(text.Length)] : text);
        }
        host.OnLog(c.M.OddString());
        lock (answers)
        {
            foreach (var a in answers)
            {
                using var d = ParseAnswer(a);
                // Only the shape is checked, an object with API and Result; how many answers come
                // back is not judged, just noted in the ending.
                if (d.RootElement.ValueKind != JsonValueKind.Object || !d.RootElement.TryGetProperty("API", out _) || !d.RootElement.TryGetProperty("Result", out _))
                    throw new FuzzFinding("the host answered with something that is not an answer: " + a[..Math.Min(200, a.Length)]);
            }
            c.Ending = $"host: {answers.Count} answers";
        }
    }

    /// <summary>
    /// Turns a parse failure into a FuzzFinding that quotes at most 200 characters of the answer,
    /// so a huge one does not flood the report.
    /// </summary>
    private static JsonDocument ParseAnswer(string a)
    {
        try { return JsonDocument.Parse(a); }
        catch (JsonException ex) { throw new FuzzFinding("the host answered with text that is not JSON (" + ex.Message + "): " + a[..Math.Min(200, a.Length)]); }
    }
}
