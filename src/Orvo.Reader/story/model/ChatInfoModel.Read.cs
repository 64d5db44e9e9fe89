using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

public sealed partial class ChatInfoModel
{
    /// <summary>
    /// Reads a node. The members are collected in one pass and then applied in a fixed order in
    /// which later keys override earlier ones ("action_type" over "scene_type", "chat_type" over
    /// "mind"). Throws <see cref="ChapterDataException"/> for a value of the wrong JSON type.
    /// </summary>
    public ChatInfoModel(JsonElement json, string? key = null, ChapterStrings? strings = null)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"node {key}: should be an object, found {json.ValueKind}");
        var utf8 = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(json);
        var reader = ChapterRaw.Over(utf8);
        Read(utf8, ref reader, key, strings, null);
    }

    /// <summary>
    /// Reads the node the reader stands on, in the chapter's bytes, leaving the reader on its
    /// closing bracket; warnings go to <paramref name="held"/> when it is given.
    /// </summary>
    internal ChatInfoModel(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, string key, ChapterStrings strings, ReadWarnings held)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ChapterDataException($"node {key}: should be an object, found {RawValue.Take(ref reader).ValueKind}");
        Read(utf8, ref reader, key, strings, held);
    }

    private void Read(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, string? key, ChapterStrings? strings, ReadWarnings? held)
    {
        var m = new Members();
        m.Collect(ref reader);

        var where = new Place("node ", key ?? "?");
        id = key is not null && m.id.Kind == JsonTokenType.String && !m.id.Escaped && System.Text.Ascii.Equals(m.id.Bytes(utf8), key)
            ? key
            : ChapterRaw.Text(utf8, m.id, "id", where);
        if (key is null && id.Length > 0) where = new Place("node ", id);
        role_id = ChapterNames.Checked(Short(utf8, m.role_id, "role_id", where, strings), where, "role_id", held);
        bgm_id = ChapterNames.Checked(Short(utf8, m.bgm_id, "bgm_id", where, strings), where, "bgm_id", held);
        scene_bg = ChapterNames.Checked(Short(utf8, m.scene_bg, "scene_bg", where, strings), where, "scene_bg", held);

        next_id = ChapterRaw.Text(utf8, m.next_id, "next_id", where);
        next_id_function = ChapterRaw.Text(utf8, m.next_id_function, "next_id_function", where);
        select_group = Short(utf8, m.select_group, "select_group", where, strings);
        type = Short(utf8, m.type, "type", where, strings);
        prop = Short(utf8, m.prop, "prop", where, strings);
        emotion = ChapterNames.Checked(Short(utf8, m.emotion, "emotion", where, strings), where, "emotion", held);

        camera_pos = Short(utf8, m.camera_pos, "camera_pos", where, strings);
        cameraPosType = camera_pos.Equals("left", StringComparison.OrdinalIgnoreCase) ? PosType.Left
            : camera_pos.Equals("right", StringComparison.OrdinalIgnoreCase) ? PosType.Right
            : PosType.Center;

        look = Short(utf8, m.look, "look", where, strings);
        looks = ChapterRaw.Objects(utf8, m.looks, "looks", where, where.With(" looks"), held,
            static (ReadOnlySpan<byte> b, ref Utf8JsonReader r, in Place w, ReadWarnings? _) => new SelectLookInfo(b, ref r, w));

        pos_id = Short(utf8, m.pos_id, "pos_id", where, strings);
        content = ChapterRaw.Text(utf8, m.content, "content", where);
        sceneNum = Short(utf8, m.scene_num, "scene_num", where, strings);

        sceneType = Short(utf8, m.scene_type, "scene_type", where, strings);
        if (sceneType == "phone_select") sceneType = "phone";
        if (sceneType is "message_action" or "sms") sceneType = "message";
        if (ActionWord(sceneType) is { } fromScene) actionType = fromScene;

        phoneStatus = Short(utf8, m.phone_status, "phone_status", where, strings);
        item_res = ChapterNames.Checked(Short(utf8, m.item_res, "item_res", where, strings), where, "item_res", held);
        option_res = ChapterNames.Checked(Short(utf8, m.option_res, "option_res", where, strings), where, "option_res", held);

        scene_around = ChapterRaw.Bool(m.scene_around, "scene_around", where);
        mind = ChapterRaw.Bool(m.mind, "mind", where);

        if (!m.action_type.IsAbsent)
            actionType = ActionWord(Short(utf8, m.action_type, "action_type", where, strings)) ?? ActionType.Normal;

        if (!m.chat_type.IsAbsent) ReadChatType(utf8, m.chat_type, where, held);

        if (!m.select_type.IsAbsent)
            select_type = Short(utf8, m.select_type, "select_type", where, strings).Equals("select_action", StringComparison.OrdinalIgnoreCase)
                ? SelectType.Action : SelectType.Normal;

        if (!m.with_id.IsAbsent) withId = WithId(utf8, m.with_id, where);

        if (!m.tip.IsAbsent)
        {
            if (m.tip.Kind != JsonTokenType.StartObject) throw ChapterRaw.Wrong(where, "tip", "an object", m.tip);
            var tip = m.tip.Bytes(utf8);
            var tipReader = ChapterRaw.Over(tip);
            tipeNodeInfo = new TipeNodeInfo(tip, ref tipReader, where.With(" tip"));
        }

        specialSceneInfos = ChapterRaw.Objects(utf8, m.special_scene, "special_scene", where, where.With(" special_scene"), held,
            static (ReadOnlySpan<byte> b, ref Utf8JsonReader r, in Place w, ReadWarnings? h) => new SpecialSceneInfo(b, ref r, w, h));

        end = ChapterRaw.Bool(m.end, "end", where);

        options = ChapterRaw.Strings(utf8, m.options, "options", where);
        selections = ChapterRaw.Strings(utf8, m.selections, "selections", where);
        if (selections is not null)
            for (var i = 0; i < selections.Count; i++) selections[i] = ChapterNames.Checked(selections[i], where, "selections", held);

        selection_nodes = ChapterRaw.Objects(utf8, m.selection_nodes, "selection_nodes", where, where.With(" selection_nodes"), held,
            static (ReadOnlySpan<byte> b, ref Utf8JsonReader r, in Place w, ReadWarnings? h) => new SelectionNode(b, ref r, w, h));
    }

    private static string Short(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where, ChapterStrings? strings) =>
        strings is null ? ChapterRaw.Text(utf8, v, key, where) : strings.Text(utf8, v, key, where);

    private static string WithId(ReadOnlySpan<byte> utf8, RawValue v, in Place where)
    {
        if (v.Kind != JsonTokenType.StartArray) return ChapterRaw.TextForm(utf8, v, where, "with_id");
        var array = v.Bytes(utf8);
        var reader = ChapterRaw.Over(array);
        var parts = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var e = RawValue.Take(ref reader);
            if (e.Kind != JsonTokenType.Null) parts.Add(ChapterRaw.TextForm(array, e, where, "with_id"));
        }
        return string.Join("_", parts);
    }

    private void ReadChatType(ReadOnlySpan<byte> utf8, RawValue value, in Place where, ReadWarnings? held)
    {
        var n = 0;
        var read = value.Kind switch
        {
            JsonTokenType.Number => ChapterRaw.TryParseDecimalInt(utf8, value, out n),
            JsonTokenType.String => ChapterJson.TryParseDecimalInt(ChapterRaw.String(utf8, value), out n),
            _ => false,
        };
        if (!read) throw ChapterRaw.Wrong(where, "chat_type", "a decimal integer", value);
        mind = n == 1;
        switch (n)
        {
            case 0: chatType = ChatType.Normal; break;
            case 1: chatType = ChatType.Mind; break;
            case 2 or 3: chatType = ChatType.VoiceOver; break;
            default:
                chatType = ChatType.Normal;
                held.Warn($"{where}: \"chat_type\" {n} is not a known kind of line, read as Normal");
                break;
        }
    }

    private static ActionType? ActionWord(string word) => word.ToLowerInvariant() switch
    {
        "note" => ActionType.Note,
        "warning" => ActionType.Warning,
        "remark" => ActionType.Remark,
        "announcement" => ActionType.Announcement,
        "role_change" => ActionType.RoleChange,
        "animation_show" => ActionType.SceneShow,
        _ => null,
    };

    /// <summary>The node's members by key, as they lie in the file; a key the node lacks stays absent.</summary>
    private struct Members
    {
        public RawValue id, role_id, bgm_id, scene_bg, next_id, next_id_function, select_group, type, prop, emotion,
            camera_pos, look, looks, pos_id, content, scene_num, scene_type, phone_status, item_res, option_res,
            scene_around, mind, action_type, chat_type, select_type, with_id, tip, special_scene, end, options,
            selections, selection_nodes;

        /// <summary>Finds the members of the object the reader stands on and leaves it on the closing bracket; the last of a repeated key wins.</summary>
        public void Collect(ref Utf8JsonReader reader)
        {
            Span<char> room = stackalloc char[ChapterRaw.KeyRoom];
            while (ChapterRaw.NextKey(ref reader, room, out var n))
            {
                switch (room[..n])
                {
                    case "id": id = RawValue.Take(ref reader); break;
                    case "role_id": role_id = RawValue.Take(ref reader); break;
                    case "bgm_id": bgm_id = RawValue.Take(ref reader); break;
                    case "scene_bg": scene_bg = RawValue.Take(ref reader); break;
                    case "next_id": next_id = RawValue.Take(ref reader); break;
                    case "next_id_function": next_id_function = RawValue.Take(ref reader); break;
                    case "select_group": select_group = RawValue.Take(ref reader); break;
                    case "type": type = RawValue.Take(ref reader); break;
                    case "prop": prop = RawValue.Take(ref reader); break;
                    case "emotion": emotion = RawValue.Take(ref reader); break;
                    case "camera_pos": camera_pos = RawValue.Take(ref reader); break;
                    case "look": look = RawValue.Take(ref reader); break;
                    case "looks": looks = RawValue.Take(ref reader); break;
                    case "pos_id": pos_id = RawValue.Take(ref reader); break;
                    case "content": content = RawValue.Take(ref reader); break;
                    case "scene_num": scene_num = RawValue.Take(ref reader); break;
                    case "scene_type": scene_type = RawValue.Take(ref reader); break;
                    case "phone_status": phone_status = RawValue.Take(ref reader); break;
                    case "item_res": item_res = RawValue.Take(ref reader); break;
                    case "option_res": option_res = RawValue.Take(ref reader); break;
                    case "scene_around": scene_around = RawValue.Take(ref reader); break;
                    case "mind": mind = RawValue.Take(ref reader); break;
                    case "action_type": action_type = RawValue.Take(ref reader); break;
                    case "chat_type": chat_type = RawValue.Take(ref reader); break;
                    case "select_type": select_type = RawValue.Take(ref reader); break;
                    case "with_id": with_id = RawValue.Take(ref reader); break;
                    case "tip": tip = RawValue.Take(ref reader); break;
                    case "special_scene": special_scene = RawValue.Take(ref reader); break;
                    case "end": end = RawValue.Take(ref reader); break;
                    case "options": options = RawValue.Take(ref reader); break;
                    case "selections": selections = RawValue.Take(ref reader); break;
                    case "selection_nodes": selection_nodes = RawValue.Take(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
        }
    }
}
