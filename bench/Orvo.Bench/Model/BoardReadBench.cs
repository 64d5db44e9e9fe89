/*
 * Builds one large synthetic chapter in memory and times two ways of reading it: a plain JSON
 * parse as the floor, and the construction of a StoryBoard from the same string. The setup
 * generates the text once and serves it through an in-memory file source, so no disk time enters
 * either figure. The generator is deterministic, which keeps runs comparable, and BoardReadLoop
 * drives the same two methods outside BenchmarkDotNet.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Bench.Model;

/// <summary>Reading a 5000-node chapter into a board, against parsing the same text with no logic.</summary>
[MemoryDiagnoser]
public class BoardReadBench
{
    private const string Root = "/bench/chapter";
    private string text = "";
    private InMemoryFiles files = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // Replaced with a no-op before any board is read, so scene addresses in the text start no
        // work through this hook.
        SceneDownloads.StartUpdate = _ => { };
        text = GenerateChapter(5000);
        files = new InMemoryFiles(new Dictionary<string, string> { [Root + "/chat_2.json"] = text });
    }

    [Benchmark(Baseline = true)]
    public int ParseJsonDocument()
    {
        // The document rents pooled buffers, so it is disposed within the measured call. For 5000
        // nodes the count is 6001: the nodes, two options for each of the 500 choices, and
        // start_id.
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("chat_info").GetPropertyCount();
    }

    [Benchmark]
    public int ReadStoryBoard()
    {
        var board = new StoryBoard(Root, files);
        // A read that failed early would look fast, so it stops the run instead of being timed.
        if (!board.IsInitialize) throw new InvalidOperationException("The generated chapter did not read.");
        return board.ChatCount;
    }

    private sealed class InMemoryFiles(Dictionary<string, string> texts) : IChapterFiles
    {
        /// <summary>
        /// The task is already complete, so awaiting it never waits; a path other than the one
        /// stored gives null.
        /// </summary>
        public Task<string?> LoadTextAsync(string path) => Task.FromResult(texts.TryGetValue(path, out var t) ? t : null);
    }

    /// <summary>A chapter shaped like an exported one: mostly dialogue, with narration, choices, blanks and scenes.</summary>
    internal static string GenerateChapter(int nodeCount)
    {
        // Room for about 300 characters a node up front, to spare most of the regrowth.
        var sb = new StringBuilder(nodeCount * 300);
        sb.Append("{\"role_info\":{");
        // Eight roles, r0 to r7, matching the i % 8 that picks a speaker below.
        for (var r = 0; r < 8; r++)
        {
            if (r > 0) sb.Append(',');
            // With two dollar signs a single brace is literal JSON and a double one inserts a
            // value.
            sb.Append($$"""
                "r{{r}}":{"name":"Role {{r}}","gender":"{{(r % 2 == 0 ? "male" : "female")}}","height":"1.7{{r}}",
                "look":{"default_look":{"name":"default_look","role_id":"r{{r}}","skin":"r{{r}}_skin_1","cloth":"r{{r}}_cloth_1","hair":"r{{r}}_hair_1","backext":"","frontext":""},
                "party":{"name":"party","cloth":"r{{r}}_cloth_2"
                """);
            // Closes party, look and the role, which the text above leaves open.
            sb.Append("}}}");
        }
        sb.Append("},\"chat_info\":{\"start_id\":{\"next_id\":\"n0\"}");
        for (var i = 0; i < nodeCount; i++)
        {
            var id = "n" + i;
            // Nodes form one chain; the last has an empty next_id.
            var next = i + 1 < nodeCount ? "n" + (i + 1) : "";
            // No first-item check is needed, since start_id already stands before node 0.
            sb.Append(',');
            // The last digit of i picks the kind, so ten nodes in a row hold six plain lines and
            // one each of narration, choice, blank and scene. Backgrounds change every 50 nodes
            // and music every 200: 5000 nodes use bg_0 to bg_99 and bgm_0 to bgm_24.
            switch (i % 10)
            {
                case 3:
                    sb.Append($$"""
                        "{{id}}":{"id":"{{id}}","type":"action","action_type":"note","content":"Meanwhile, across town, scene {{i}} begins.","scene_bg":"bg_{{i / 50}}","next_id":"{{next}}"}
                        """);
                    break;
                case 5:
                    // One choice writes three entries, and both options lead to the same next
                    // node, so the chain never forks. Every other choice has a picture: i = 5
                    // gives pic_5, i = 15 an empty string.
                    sb.Append($$"""
                        "{{id}}":{"id":"{{id}}","type":"select_chat","role_id":"r1","options":["{{id}}_a","{{id}}_b"],"scene_bg":"bg_{{i / 50}}","next_id":"{{next}}"},
                        "{{id}}_a":{"id":"{{id}}_a","type":"option_chat","content":"Say yes","next_id":"{{next}}"},
                        "{{id}}_b":{"id":"{{id}}_b","type":"option_chat","content":"Say no","option_res":"{{(i % 20 == 5 ? "pic_" + i : "")}}","next_id":"{{next}}"}
                        """);
                    break;
                case 7:
                    sb.Append($$"""
                        "{{id}}":{"id":"{{id}}","type":"blank","prop":"change_look","role_id":"r2","look":"party","looks":[{"chapter_index":"0","select_group":"g1"}],"next_id":"{{next}}"}
                        """);
                    break;
                case 9:
                    // The x32 format pads to 32 hex digits. As i ends in 9 here, i % 40 is 9, 19,
                    // 29 or 39, so only four distinct names recur per platform. The ${r0} stays
                    // literal text.
                    sb.Append($$"""
                        "{{id}}":{"id":"{{id}}","type":"chat","role_id":"r3","pos_id":"right","emotion":"happy","content":"${r0}, look at this!","camera_pos":"right",
                        "special_scene":[{"type":"sc","res":"bg_{{i / 50}}","show_pos":null,"url_ios":"https://cdn.example/ios/{{i % 40:x32}}.ab","url_android":"https://cdn.example/android/{{i % 40:x32}}.ab"}],
                        "tip":{"type":"normal","info":"Tip {{i}}","prefab":""},"next_id":"{{next}}"}
                        """);
                    break;
                default:
                    sb.Append($$"""
                        "{{id}}":{"id":"{{id}}","type":"chat","role_id":"r{{i % 8}}","pos_id":"{{(i % 3 == 0 ? "left" : "right")}}","emotion":"calm","chat_type":{{i % 4}},"mind":false,
                        "content":"This is line {{i}} of the chapter, long enough to look like dialogue.","scene_bg":"bg_{{i / 50}}","camera_pos":"{{(i % 2 == 0 ? "left" : "center")}}",
                        "bgm_id":"bgm_{{i / 200}}","scene_around":false,"end":{{(i == nodeCount - 1 ? "true" : "false")}},"next_id":"{{next}}"}
                        """);
                    break;
            }
        }
        sb.Append("}}");
        return sb.ToString();
    }
}
