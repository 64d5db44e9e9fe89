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

        var m = new Members();
        foreach (var p in json.EnumerateObject()) m.Take(p);

        var where = "node " + (key ?? "?");
        string Short(JsonElement v, string name) => strings?.Text(v, name, where) ?? ChapterJson.TextValue(v, name, where);
        id = ChapterJson.TextValue(m.id, "id", where);
        if (key is null && id.Length > 0) where = "node " + id;
        role_id = ChapterNames.Checked(Short(m.role_id, "role_id"), where, "role_id");
        bgm_id = ChapterNames.Checked(Short(m.bgm_id, "bgm_id"), where, "bgm_id");
        scene_bg = ChapterNames.Checked(Short(m.scene_bg, "scene_bg"), where, "scene_bg");

        next_id = ChapterJson.TextValue(m.next_id, "next_id", where);
        next_id_function = ChapterJson.TextValue(m.next_id_function, "next_id_function", where);
        select_group = Short(m.select_group, "select_group");
        type = Short(m.type, "type");
        prop = Short(m.prop, "prop");
        emotion = ChapterNames.Checked(Short(m.emotion, "emotion"), where, "emotion");

        camera_pos = Short(m.camera_pos, "camera_pos");
        cameraPosType = camera_pos.Equals("left", StringComparison.OrdinalIgnoreCase) ? PosType.Left
            : camera_pos.Equals("right", StringComparison.OrdinalIgnoreCase) ? PosType.Right
            : PosType.Center;

        look = Short(m.look, "look");
        looks = ChapterJson.IsAbsent(m.looks) ? null : Objects(m.looks, "looks", where, static (o, w) => new SelectLookInfo(o, w));

        pos_id = Short(m.pos_id, "pos_id");
        content = ChapterJson.TextValue(m.content, "content", where);
        sceneNum = Short(m.scene_num, "scene_num");

        sceneType = Short(m.scene_type, "scene_type");
        if (sceneType == "phone_select") sceneType = "phone";
        if (sceneType is "message_action" or "sms") sceneType = "message";
        if (ActionWord(sceneType) is { } fromScene) actionType = fromScene;

        phoneStatus = Short(m.phone_status, "phone_status");
        item_res = ChapterNames.Checked(Short(m.item_res, "item_res"), where, "item_res");
        option_res = ChapterNames.Checked(Short(m.option_res, "option_res"), where, "option_res");

        scene_around = ChapterJson.BoolValue(m.scene_around, "scene_around", where);
        mind = ChapterJson.BoolValue(m.mind, "mind", where);

        if (!ChapterJson.IsAbsent(m.action_type))
            actionType = ActionWord(Short(m.action_type, "action_type")) ?? ActionType.Normal;

        if (!ChapterJson.IsAbsent(m.chat_type)) ReadChatType(m.chat_type, where);

        select_type = Short(m.select_type, "select_type").Equals("select_action", StringComparison.OrdinalIgnoreCase)
            ? SelectType.Action : SelectType.Normal;

        if (!ChapterJson.IsAbsent(m.with_id)) withId = WithId(m.with_id, where);

        if (ChapterJson.ObjectValue(m.tip, "tip", where) is { } tip) tipeNodeInfo = new TipeNodeInfo(tip, where + " tip");

        specialSceneInfos = ChapterJson.IsAbsent(m.special_scene) ? null : Objects(m.special_scene, "special_scene", where, static (o, w) => new SpecialSceneInfo(o, w));

        end = ChapterJson.BoolValue(m.end, "end", where);

        options = ChapterJson.StringsValue(m.options, "options", where);
        selections = ChapterJson.StringsValue(m.selections, "selections", where);
        if (selections is not null)
            for (var i = 0; i < selections.Count; i++) selections[i] = ChapterNames.Checked(selections[i], where, "selections");

        selection_nodes = ChapterJson.IsAbsent(m.selection_nodes) ? null : Objects(m.selection_nodes, "selection_nodes", where, static (o, w) => new SelectionNode(o, w));
    }

    private static string WithId(JsonElement v, string where) => v.ValueKind == JsonValueKind.Array
        ? string.Join("_", v.EnumerateArray().Where(e => e.ValueKind != JsonValueKind.Null).Select(e => ChapterJson.TextForm(e, where, "with_id")))
        : ChapterJson.TextForm(v, where, "with_id");

    // Out of the constructor, so its lambdas capture nothing there: a node without these lists makes no closure.
    private static List<T>? Objects<T>(JsonElement v, string key, string where, Func<JsonElement, string, T> make)
    {
        var at = where + " " + key;
        return ChapterJson.ObjectsValue(v, key, where, o => make(o, at));
    }

    private static string Name(JsonElement v, string key, string where) =>
        ChapterNames.Checked(ChapterJson.TextValue(v, key, where), where, key);

    private void ReadChatType(JsonElement value, string where)
    {
        var text = value.ValueKind is JsonValueKind.Number or JsonValueKind.String ? ChapterJson.TextForm(value, where, "chat_type") : null;
        if (text is null || !ChapterJson.TryParseDecimalInt(text, out var n))
            throw ChapterJson.Wrong(where, "chat_type", "a decimal integer", value);
        mind = n == 1;
        switch (n)
        {
            case 0: chatType = ChatType.Normal; break;
            case 1: chatType = ChatType.Mind; break;
            case 2 or 3: chatType = ChatType.VoiceOver; break;
            default:
                chatType = ChatType.Normal;
                Log.Warning($"{where}: \"chat_type\" {n} is not a known kind of line, read as Normal");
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

    /// <summary>The node's members by key; a key the node lacks stays <see cref="JsonValueKind.Undefined"/>.</summary>
    private struct Members
    {
        public JsonElement id, role_id, bgm_id, scene_bg, next_id, next_id_function, select_group, type, prop, emotion,
            camera_pos, look, looks, pos_id, content, scene_num, scene_type, phone_status, item_res, option_res,
            scene_around, mind, action_type, chat_type, select_type, with_id, tip, special_scene, end, options,
            selections, selection_nodes;

        public void Take(JsonProperty p)
        {
            // The key is compared where it lies: taking each property's name as a string would make
            // a string per key of every node, only to throw it away.
            Span<char> buffer = stackalloc char[24];
            var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
            scoped ReadOnlySpan<char> name;
            if (raw.Length <= buffer.Length && raw.IndexOf((byte)'\\') < 0
                && System.Text.Ascii.ToUtf16(raw, buffer, out var written) == System.Buffers.OperationStatus.Done)
                name = buffer[..written];
            else name = p.Name;
            switch (name)
            {
                case "id": id = p.Value; break;
                case "role_id": role_id = p.Value; break;
                case "bgm_id": bgm_id = p.Value; break;
                case "scene_bg": scene_bg = p.Value; break;
                case "next_id": next_id = p.Value; break;
                case "next_id_function": next_id_function = p.Value; break;
                case "select_group": select_group = p.Value; break;
                case "type": type = p.Value; break;
                case "prop": prop = p.Value; break;
                case "emotion": emotion = p.Value; break;
                case "camera_pos": camera_pos = p.Value; break;
                case "look": look = p.Value; break;
                case "looks": looks = p.Value; break;
                case "pos_id": pos_id = p.Value; break;
                case "content": content = p.Value; break;
                case "scene_num": scene_num = p.Value; break;
                case "scene_type": scene_type = p.Value; break;
                case "phone_status": phone_status = p.Value; break;
                case "item_res": item_res = p.Value; break;
                case "option_res": option_res = p.Value; break;
                case "scene_around": scene_around = p.Value; break;
                case "mind": mind = p.Value; break;
                case "action_type": action_type = p.Value; break;
                case "chat_type": chat_type = p.Value; break;
                case "select_type": select_type = p.Value; break;
                case "with_id": with_id = p.Value; break;
                case "tip": tip = p.Value; break;
                case "special_scene": special_scene = p.Value; break;
                case "end": end = p.Value; break;
                case "options": options = p.Value; break;
                case "selections": selections = p.Value; break;
                case "selection_nodes": selection_nodes = p.Value; break;
            }
        }
    }
}
