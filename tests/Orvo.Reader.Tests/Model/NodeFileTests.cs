/*
 * Checks what a StoryBoard makes of a node file: the warnings and errors it logs, the nodes it
 * builds and the texts it hands back. Broken or unsafe files are compared with an expected list of
 * log lines. A file full of awkward but valid JSON is read twice, once by the board and once node
 * by node through JsonDocument, and Dump turns both results into text that can be compared. A last
 * test reads many long and short texts back in order and then overwrites one.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

/// <summary>
/// The node file is read in one pass; what it reports must still be what a reading of the whole
/// document reports, line for line and in the same order, and the nodes the same.
/// </summary>
[Collection(RunsAlone.Name)]
public class NodeFileTests : ModelTest
{
    /// <summary>
    /// A row holds a label, the file's text, whether the read must fail, and the expected lines in
    /// order. "W:" or "E:" gives the level and the rest is a fragment of the message. In the third
    /// row n2's "emotion" warning comes before its "content" error although the file writes
    /// "content" first; "item_res" and n3 give no line, because the error ends the reading.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Reports => new()
    {
        {
            "not JSON at the end: only that, none of the warnings met before it",
            """{ "chat_info": { "start_id": { "next_id": "n1" }, "n1": { "scene_bg": "../a" }, "n2": { "type": "chat" },, } }""",
            true, ["E:is an invalid start of a property name"]
        },
        {
            "the roles come first wherever they stand, and their error ends the reading",
            """{ "chat_info": { "start_id": { "next_id": "n1" }, "n1": { "emotion": "../e" } }, "role_info": { "r1": { "height": "tall" }, "r2": { "name": 5 } } }""",
            true, ["W:role r1: \"height\"", "E:role r2: key \"name\""]
        },
        {
            "a node's own order of keys, each unsafe name warned at every node, up to the first bad node",
            """
            { "chat_info": { "start_id": { "next_id": "n1" },
              "n1": { "scene_bg": "../a" }, "n0": { "scene_bg": "../a" },
              "n2": { "content": 5, "item_res": "../late", "emotion": "../b" },
              "n3": { "bgm_id": "../c" } } }
            """,
            true, ["W:node n1: key \"scene_bg\"", "W:node n0: key \"scene_bg\"", "W:node n2: key \"emotion\"", "E:node n2: key \"content\""]
        },
        {
            "a later chat_info replaces a broken one",
            """{ "chat_info": { "n1": { "content": 5 } }, "chat_info": { "start_id": { "next_id": "n2" }, "n2": { "scene_bg": "../z" } } }""",
            false, ["W:node n2: key \"scene_bg\""]
        },
        {
            "an escape that makes no text is a node that cannot be read",
            """{ "chat_info": { "start_id": { "next_id": "n1" }, "n1": { "content": "\ud800 alone" } } }""",
            true, ["E:node n1: Cannot read incomplete UTF-16"]
        },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_lines_of_a_node_file_come_as_a_whole_document_reading_gives_them(string what, string text, bool failed, string[] lines)
    {
        // The label only names the case in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
        var board = Board(text);

        // A broken file does not fault the task. The failure shows in IsReadFailed alone, so code
        // awaiting ReadTask must look there as well.
        Assert.True(board.ReadTask.IsCompletedSuccessfully);
        Assert.Equal(failed, board.IsReadFailed);
        // Lines of other levels are left out. The count is compared before the loop, so an extra
        // line fails the test and a missing one cannot push the index out of range.
        var logged = Logs.Where(l => l.Type is LogType.Warning or LogType.Error).ToList();
        Assert.Equal(lines.Length, logged.Count);
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Equal(lines[i][0] == 'W' ? LogType.Warning : LogType.Error, logged[i].Type);
            // Skips the two-character level mark, so "W:node n1" is searched for as "node n1".
            Assert.Contains(lines[i][2..], logged[i].Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Nodes_read_in_place_are_the_nodes_read_one_by_one()
    {
        // Comments, trailing commas, escapes in keys and texts, repeated keys, records inside nodes,
        // texts beyond ASCII and beyond the shared length: every value is found where it lies.
        const string text = """
            { "role_info": { "r1": { "name": "Ann" } }, // roles
              "chat_info": {
                "st\u0061rt_id": { "x": 1, "next_id": "n1" },
                "n1": { "id": "n1", "type": "chat", "role_id": "r1", "pos_id": "left", /* kind */ "chat_type": 2,
                        "content": "She said \"hi\"\n\u00e9 \ud83d\ude00 caf\u00e9", "next_id": "\u006e2", "scene_bg": "caf\u00e9",},
                "\u006e2": { "type": "select_chat", "options": ["o1", null, "o\u0032"], "with_id": ["r1", 7, null, true],
                             "tip": { "info": "Hint", "info": "Later hint" }, "camera_pos": "LEFT", "next_id": "n3" },
                "o1": { "type": "option_chat", "option_res": "pic", "content": "", "end": false, "mind": true },
                "o2": { "type": "option_chat", "content": "Option two", "content": "Option two, again" },
                "n3": { "id": "other", "type": "blank", "prop": "change_look", "looks": [ { "chapter_index": "0", "select_group": "g" }, null ],
                        "special_scene": [ { "type": "sc", "res": "s", "url_android": "https://cdn/x/aa11.bin?q" } ],
                        "selection_nodes": [ { "id": "s1", "res": ["c1", "c2"], "next_id": "n4" } ], "selections": ["a"],
                        "scene_type": "sms", "action_type": "NOTE", "unknown": { "deep": [1, { "a": [] }] },
                        "scene_num": "a long scene number that runs well past the length of any shared text", "end": true }
              }
            }
            """;
        var board = Board(text);
        Assert.True(board.IsInitialize);
        Assert.Equal("n1", board.StartChat);

        var one = new Dictionary<string, string>();
        using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
            foreach (var p in doc.RootElement.GetProperty("chat_info").EnumerateObject())
                if (p.Name != StoryBoard.StartIdKey) one[p.Name] = Dump(new ChatInfoModel(p.Value, p.Name));
        // The board itself rewrites a pictured choice and its options; the rest is as read.
        var n2 = board.GetNextChat("n2")!;
        Assert.Equal("select_chat_res", n2.type);
        // Puts the written type back so that the comparison below sees the node as read. This
        // works because GetNextChat returns the very object held in chatInfoDict, not a copy.
        n2.type = "select_chat";
        Assert.Equal(one, board.chatInfoDict.ToDictionary(e => e.Key, e => Dump(e.Value)));

        var n1 = board.GetNextChat("n1")!;
        Assert.Equal(("She said \"hi\"\n\u00e9 \U0001F600 caf\u00e9", "n2", "caf\u00e9", ChatType.VoiceOver), (n1.content, n1.next_id, n1.scene_bg, n1.chatType));
        Assert.Equal(["o1", "o2"], n2.options!);
        // The list ["r1", 7, null, true] is joined with underscores and its null is dropped,
        // giving "r1_7_true". Of the two "info" keys the later one counts.
        Assert.Equal(("r1_7_true", "Later hint"), (n2.withId, n2.tipeNodeInfo!.info));
        Assert.Equal("Option two, again", board.GetNextChat("o2")!.content);
        var n3 = board.GetNextChat("n3")!;
        // The node's own "id" wins over its key "n3", "sms" is read as "message", and "NOTE"
        // matches without regard to case. The file name is the last part of the URL without its
        // query, with ".bin" turned into ".ab".
        Assert.Equal(("other", "message", ActionType.Note, "aa11.ab"), (n3.id, n3.sceneType, n3.actionType, n3.specialSceneInfos![0].fileName));
        Assert.Equal(["c1", "c2"], n3.selection_nodes![0].res!);
        Assert.True(board.GetRole("r1")!.IsLead);
    }

    [Fact]
    public void Texts_kept_as_bytes_read_as_the_file_wrote_them()
    {
        // Beyond ASCII, empty, longer than a block, and enough of them to fill several blocks.
        var texts = new List<string> { "café 😀 月亮", "", new string('x', 40_000) };
        // The run of y grows from 0 to 49 characters and starts over, so the texts differ in
        // length and do not end at regular distances.
        for (var i = 0; i < 300; i++) texts.Add($"Line {i}, long enough to look like dialogue — {new string('y', i % 50)}");
        // The default encoder would write é as an escape. The relaxed one leaves it as it is, so
        // the file holds multi-byte text that has to be decoded. Ids start at 1: the first text
        // belongs to n1, the last to n303.
        var nodes = string.Join(",", texts.Select((t, i) => $"\"n{i + 1}\": {{ \"type\": \"chat\", \"content\": {JsonSerializer.Serialize(t, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })} }}"));
        var board = Board(NodeFile(nodes));

        Assert.True(board.IsInitialize);
        Assert.Equal(texts, Enumerable.Range(1, texts.Count).Select(i => board.GetNextChat("n" + i)!.content));
        var first = board.GetNextChat("n1")!;
        // Two reads must give the same string object, so a text is decoded once and then kept. A
        // value assigned afterwards must take the place of the text from the file.
        Assert.Same(first.content, first.content);
        first.content = "changed";
        Assert.Equal("changed", first.content);
    }

    /// <summary>Every public field and property, records and lists included, as one text.</summary>
    private static string Dump(object? value)
    {
        switch (value)
        {
            case null: return "null";
            // Must stand before the IEnumerable case, because a string is also a sequence of
            // characters. Quoting keeps the text "null" apart from a null value.
            case string s: return JsonSerializer.Serialize(s);
            case IEnumerable list:
                return "[" + string.Join(",", list.Cast<object?>().Select(Dump)) + "]";
        }
        // From here the value is a plain value or a record whose members are dumped in turn.
        // Nothing stops a cycle, so a model object that pointed back to itself would recurse
        // without end.
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value.ToString()!;
        var sb = new StringBuilder(type.Name).Append('(');
        // Indexers are left out, since reading one without an argument would throw.
        var members = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, Value: f.GetValue(value)))
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0).Select(p => (p.Name, Value: p.GetValue(value))));
        // Reflection promises no order of members, so they are sorted by name to make equal
        // objects give equal text.
        foreach (var (name, member) in members.OrderBy(m => m.Name, StringComparer.Ordinal))
            sb.Append(name).Append('=').Append(Dump(member)).Append(' ');
        return sb.Append(')').ToString();
    }
}
