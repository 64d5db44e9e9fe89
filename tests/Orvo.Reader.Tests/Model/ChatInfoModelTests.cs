/*
 * Builds ChatInfoModel from small JSON objects and checks how each member is read: the forms it
 * accepts, the value used when it is absent or null, and when a bad value gives a warning or an
 * exception. The Node helper wraps the members in braces and passes a node key, which error
 * messages use to name the node. No chapter has to be loaded, since the constructor does all the
 * reading.
 */
using System.Text.Json;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

public class ChatInfoModelTests : ModelTest
{
    private static ChatInfoModel Node(string members, string key = "n1")
    {
        using var doc = JsonDocument.Parse("{" + members + "}");
        // The element is cloned because the document is disposed on return, and an element kept
        // from it could then no longer be read.
        return new ChatInfoModel(doc.RootElement.Clone(), key);
    }

    /// <summary>
    /// Case is ignored when the side is chosen, and an unknown, empty or missing value means the
    /// centre. The member itself keeps the file's spelling, with null read as an empty text.
    /// </summary>
    [Theory]
    [InlineData("\"camera_pos\": \"LEFT\"", PosType.Left, "LEFT")]
    [InlineData("\"camera_pos\": \"Right\"", PosType.Right, "Right")]
    [InlineData("\"camera_pos\": \"centre\"", PosType.Center, "centre")]
    [InlineData("\"camera_pos\": \"\"", PosType.Center, "")]
    [InlineData("\"camera_pos\": null", PosType.Center, "")]
    [InlineData("\"id\": \"n1\"", PosType.Center, "")]
    public void Camera_side_from_camera_pos(string members, PosType side, string kept)
    {
        var node = Node(members);
        Assert.Equal(side, node.cameraPosType);
        Assert.Equal(kept, node.camera_pos);
    }

    /// <summary>
    /// "phone_select" and "message_action" lose their suffix, and "sms" becomes "message". An
    /// action_type that is present decides alone: "note" with the unknown "whatever" gives Normal
    /// and does not fall back to Note.
    /// </summary>
    [Theory]
    [InlineData("\"scene_type\": \"phone_select\"", "phone", ActionType.Normal)]
    [InlineData("\"scene_type\": \"sms\"", "message", ActionType.Normal)]
    [InlineData("\"scene_type\": \"message_action\"", "message", ActionType.Normal)]
    [InlineData("\"scene_type\": \"Note\"", "Note", ActionType.Note)]
    [InlineData("\"scene_type\": \"animation_show\"", "animation_show", ActionType.SceneShow)]
    [InlineData("\"scene_type\": \"note\", \"action_type\": \"whatever\"", "note", ActionType.Normal)]
    [InlineData("\"scene_type\": \"note\", \"action_type\": \"ROLE_CHANGE\"", "note", ActionType.RoleChange)]
    [InlineData("\"action_type\": \"remark\"", "", ActionType.Remark)]
    public void Scene_type_is_normalised_and_action_type_overrides_it(string members, string sceneType, ActionType action)
    {
        var node = Node(members);
        Assert.Equal(sceneType, node.sceneType);
        Assert.Equal(action, node.actionType);
    }

    /// <summary>
    /// A chat_type that is present also settles mind: 1 makes it true against "mind": false, and 0
    /// makes it false against "mind": true. With chat_type absent or null, the mind member counts.
    /// Both 2 and 3 are a voice-over, and a number written as text is accepted.
    /// </summary>
    [Theory]
    [InlineData("\"chat_type\": \"2\"", ChatType.VoiceOver, false)]
    [InlineData("\"chat_type\": 3", ChatType.VoiceOver, false)]
    [InlineData("\"chat_type\": 1, \"mind\": false", ChatType.Mind, true)]
    [InlineData("\"chat_type\": 0, \"mind\": true", ChatType.Normal, false)]
    [InlineData("\"mind\": true", ChatType.Normal, true)]
    [InlineData("\"chat_type\": null, \"mind\": true", ChatType.Normal, true)]
    public void Chat_type_and_mind(string members, ChatType chatType, bool mind)
    {
        var node = Node(members);
        Assert.Equal(chatType, node.chatType);
        Assert.Equal(mind, node.mind);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Warning);
    }

    /// <summary>
    /// A whole number out of range is tolerated with a warning, unlike "two" or 1.5, which throw in
    /// the wrong-type test below.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("\"-1\"")]
    public void Chat_type_outside_the_known_kinds_reads_as_normal_with_a_warning(string value)
    {
        var node = Node("\"chat_type\": " + value);
        Assert.Equal(ChatType.Normal, node.chatType);
        Assert.False(node.mind);
        Assert.True(Logged(LogType.Warning, "node n1: \"chat_type\""));
    }

    /// <summary>
    /// Absent and null both give "none", but an empty list gives an empty text. The entries of a
    /// list are joined with an underscore, so ["12", 34] becomes "12_34".
    /// </summary>
    [Theory]
    [InlineData("\"id\": \"n1\"", "none")]
    [InlineData("\"with_id\": []", "")]
    [InlineData("\"with_id\": \"r2\"", "r2")]
    [InlineData("\"with_id\": [\"12\", 34]", "12_34")]
    [InlineData("\"with_id\": 56", "56")]
    [InlineData("\"with_id\": null", "none")]
    public void With_id_forms(string members, string withId) => Assert.Equal(withId, Node(members).withId);

    [Theory]
    [InlineData("\"select_type\": \"Select_Action\"", SelectType.Action)]
    [InlineData("\"select_type\": \"select\"", SelectType.Normal)]
    public void Select_type(string members, SelectType type) => Assert.Equal(type, Node(members).select_type);

    /// <summary>
    /// The name is the last part of the path with its extension replaced by .ab. The query goes
    /// first: otherwise "0123abcd.ab?sig=x/y" would end in "y". Backslashes separate parts too, and
    /// ".." is no usable name.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/scenes/v2/scene01.bin", "scene01.ab")]
    [InlineData("https://cdn.example/scenes/0123abcd.ab?sig=x/y", "0123abcd.ab")]
    [InlineData("https://cdn.example/scenes/..", "")]
    [InlineData("https://cdn.example/a\\..\\..\\evil.bin", "evil.ab")]
    [InlineData("", "")]
    public void Special_scene_file_name_is_the_address_file_name(string url, string fileName)
    {
        // The address is serialized because one case contains backslashes, which would be read as
        // escapes if pasted in raw.
        var node = Node($$"""
            "special_scene": [ { "type": "sc", "res": "bg1", "url_android": {{JsonSerializer.Serialize(url)}}, "url_ios": "ios", "show_pos": null } ]
            """);
        var scene = Assert.Single(node.specialSceneInfos!);
        Assert.Equal(url, scene.url);
        Assert.Equal(fileName, scene.fileName);
        Assert.Equal("", scene.show_pos);
        Assert.Equal("ios", scene.url_ios);
    }

    [Fact]
    public void Scene_lookups_take_the_first_match_in_file_order()
    {
        // Each lookup has more than one candidate or a near miss. "b1" and "b2" are both "before",
        // so the first wins; "a1" comes ahead of "s1" for "after"; "sc" marks the dynamic scene.
        // The entry "DX", which has no show_pos, is found by none of them.
        var node = Node("""
            "special_scene": [
              { "type": "fx", "res": "b1", "show_pos": "before" },
              { "type": "dx", "res": "b2", "show_pos": "before" },
              { "type": "dx", "res": "a1", "show_pos": "after" },
              { "type": "sc", "res": "s1", "show_pos": "after" },
              { "type": "DX", "res": "upper" }
            ]
            """);
        Assert.Equal("b1", node.GetBeforeSceneInfo()!.res);
        Assert.Equal("a1", node.GetAfterSceneInfo()!.res);
        Assert.Equal("s1", node.GetDynamicSceneInfo()!.res);
        Assert.Null(node.GetAllSceneInfo());
        // A node with no special_scene at all gives null instead of throwing.
        Assert.Null(Node("\"id\": \"x\"").GetBeforeSceneInfo());
    }

    [Fact]
    public void Json_null_counts_as_an_absent_key()
    {
        var node = Node("""
            "id": "n1", "content": null, "end": null, "options": null, "tip": null, "looks": null,
            "special_scene": [ null, { "type": "dx" } ], "scene_bg": null, "selection_nodes": null, "scene_around": null
            """);
        Assert.Equal("", node.content);
        Assert.False(node.end);
        Assert.Null(node.options);
        Assert.Null(node.tipeNodeInfo);
        // The null entry in the list is skipped, so just the "dx" scene remains.
        Assert.Single(node.specialSceneInfos!);
    }

    /// <summary>
    /// Unlike null, a value of the wrong kind stops the reading of the node. The same holds inside
    /// a list, where a number among the options or looks is refused.
    /// </summary>
    [Theory]
    [InlineData("content", "5")]
    [InlineData("end", "\"yes\"")]
    [InlineData("options", "{}")]
    [InlineData("options", "[1]")]
    [InlineData("chat_type", "\"two\"")]
    [InlineData("chat_type", "1.5")]
    [InlineData("tip", "[]")]
    [InlineData("looks", "[1]")]
    [InlineData("with_id", "{}")]
    public void A_wrong_type_is_an_error_naming_node_and_key(string key, string value)
    {
        // The node has no id member here, so "n42" in the message must come from the key passed
        // in.
        var ex = Assert.Throws<ChapterDataException>(() => Node($"\"{key}\": {value}", "n42"));
        Assert.Contains("node n42", ex.Message);
        Assert.Contains($"\"{key}\"", ex.Message);
    }

    [Fact]
    public void Records_inside_a_node_are_read()
    {
        // Each list entry uses other texts for its members, so two that were swapped would show up
        // in the comparisons below.
        var node = Node("""
            "tip": { "type": "Diamond", "info": "Hint", "prefab": "p" },
            "looks": [ { "chapter_index": "2", "select_group": "g1" } ],
            "selection_nodes": [ { "id": "s1", "type": "select_role_cloth", "title": "T", "desc": "D", "next_id": "n9", "res": ["c7", "c7b"] } ],
            "options": ["o1", "o2"], "selections": ["a", "b"]
            """);
        Assert.Equal(("Diamond", "Hint", "p"), (node.tipeNodeInfo!.type, node.tipeNodeInfo.info, node.tipeNodeInfo.prefab));
        Assert.Equal(("2", "g1"), (node.looks![0].chapter_index, node.looks[0].select_group));
        var item = Assert.Single(node.selection_nodes!);
        Assert.Equal(("s1", "select_role_cloth", "T", "D", "n9"), (item.id, item.type, item.title, item.desc, item.nextId));
        Assert.Equal(["c7", "c7b"], item.res!);
        Assert.Equal(["o1", "o2"], node.options!);
        Assert.Equal(["a", "b"], node.selections!);
    }

    /// <summary>
    /// The cases climb with slashes and backslashes, start at a root or a drive, or hide the climb
    /// behind a first folder, as "a/../../b" does. The name becomes empty and a warning names the
    /// key, but the node is still read.
    /// </summary>
    [Theory]
    [InlineData("scene_bg", "../../../etc/passwd")]
    [InlineData("item_res", "/etc/passwd")]
    [InlineData("option_res", "..\\..\\x")]
    [InlineData("bgm_id", "C:\\Windows\\x")]
    [InlineData("emotion", "a/../../b")]
    public void File_names_leading_outside_the_chapter_are_dropped(string key, string name)
    {
        var node = Node($"\"{key}\": {JsonSerializer.Serialize(name)}, \"special_scene\": [ {{ \"res\": \"../x\" }} ]");
        // Some of these members are fields and some are properties, so both are tried. A misspelt
        // key fails here instead of passing unnoticed.
        var value = (string)(typeof(ChatInfoModel).GetField(key)?.GetValue(node) ?? typeof(ChatInfoModel).GetProperty(key)!.GetValue(node))!;
        Assert.Equal("", value);
        // A name inside a scene record goes through the same check as the node's own members.
        Assert.Equal("", node.specialSceneInfos![0].res);
        Assert.True(Logged(LogType.Warning, $"\"{key}\""));
    }

    [Fact]
    public void Names_in_chapter_subfolders_are_kept()
    {
        // Two dots within a name, as in "night..v2", do not climb; they count against a name just
        // when they are a whole path part.
        var node = Node("\"scene_bg\": \"city/night..v2\", \"item_res\": \"items/key\"");
        Assert.Equal("city/night..v2", node.scene_bg);
        Assert.Equal("items/key", node.item_res);
    }
}
