using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

public sealed partial class ChatInfoModel
{
    /// <summary>
    /// Reads a node. Keys are read in a fixed order in which later keys override earlier ones
    /// ("action_type" over "scene_type", "chat_type" over "mind"). Throws
    /// <see cref="ChapterDataException"/> for a value of the wrong JSON type.
    /// </summary>
    public ChatInfoModel(JsonElement json, string? key = null)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"node {key}: should be an object, found {json.ValueKind}");

        var where = "node " + (key ?? "?");
        id = ChapterJson.Text(json, "id", where);
        if (key is null && id.Length > 0) where = "node " + id;
        role_id = ChapterNames.Checked(ChapterJson.Text(json, "role_id", where), where, "role_id");
        bgm_id = ChapterNames.Checked(ChapterJson.Text(json, "bgm_id", where), where, "bgm_id");
        scene_bg = ChapterNames.Checked(ChapterJson.Text(json, "scene_bg", where), where, "scene_bg");

        next_id = ChapterJson.Text(json, "next_id", where);
        next_id_function = ChapterJson.Text(json, "next_id_function", where);
        select_group = ChapterJson.Text(json, "select_group", where);
        type = ChapterJson.Text(json, "type", where);
        prop = ChapterJson.Text(json, "prop", where);
        emotion = ChapterNames.Checked(ChapterJson.Text(json, "emotion", where), where, "emotion");

        camera_pos = ChapterJson.Text(json, "camera_pos", where);
        cameraPosType = camera_pos.ToLowerInvariant() switch
        {
            "left" => PosType.Left,
            "right" => PosType.Right,
            _ => PosType.Center,
        };

        look = ChapterJson.Text(json, "look", where);
        if (ChapterJson.Objects(json, "looks", where) is { } lookItems)
            looks = lookItems.Select(o => new SelectLookInfo(o, where + " looks")).ToList();

        pos_id = ChapterJson.Text(json, "pos_id", where);
        content = ChapterJson.Text(json, "content", where);
        sceneNum = ChapterJson.Text(json, "scene_num", where);

        sceneType = ChapterJson.Text(json, "scene_type", where);
        if (sceneType == "phone_select") sceneType = "phone";
        if (sceneType is "message_action" or "sms") sceneType = "message";
        if (ActionWord(sceneType.ToLowerInvariant()) is { } fromScene) actionType = fromScene;

        phoneStatus = ChapterJson.Text(json, "phone_status", where);
        item_res = ChapterNames.Checked(ChapterJson.Text(json, "item_res", where), where, "item_res");
        option_res = ChapterNames.Checked(ChapterJson.Text(json, "option_res", where), where, "option_res");

        scene_around = ChapterJson.Bool(json, "scene_around", where);
        mind = ChapterJson.Bool(json, "mind", where);

        if (ChapterJson.TryGet(json, "action_type", out var actionValue))
        {
            if (actionValue.ValueKind != JsonValueKind.String) throw ChapterJson.Wrong(where, "action_type", "a string", actionValue);
            actionType = ActionWord(actionValue.GetString()!.ToLowerInvariant()) ?? ActionType.Normal;
        }

        if (ChapterJson.TryGet(json, "chat_type", out var chatValue)) ReadChatType(chatValue, where);

        select_type = ChapterJson.Text(json, "select_type", where).ToLowerInvariant() == "select_action"
            ? SelectType.Action : SelectType.Normal;

        if (ChapterJson.TryGet(json, "with_id", out var with))
        {
            withId = with.ValueKind == JsonValueKind.Array
                ? string.Join("_", with.EnumerateArray().Where(e => e.ValueKind != JsonValueKind.Null).Select(e => ChapterJson.TextForm(e, where, "with_id")))
                : ChapterJson.TextForm(with, where, "with_id");
        }

        if (ChapterJson.Object(json, "tip", where) is { } tip) tipeNodeInfo = new TipeNodeInfo(tip, where + " tip");

        if (ChapterJson.Objects(json, "special_scene", where) is { } scenes)
            specialSceneInfos = scenes.Select(o => new SpecialSceneInfo(o, where + " special_scene")).ToList();

        end = ChapterJson.Bool(json, "end", where);

        options = ChapterJson.Strings(json, "options", where);
        selections = ChapterJson.Strings(json, "selections", where)?.Select(s => ChapterNames.Checked(s, where, "selections")).ToList();

        if (ChapterJson.Objects(json, "selection_nodes", where) is { } items)
            selection_nodes = items.Select(o => new SelectionNode(o, where + " selection_nodes")).ToList();
    }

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

    private static ActionType? ActionWord(string word) => word switch
    {
        "note" => ActionType.Note,
        "warning" => ActionType.Warning,
        "remark" => ActionType.Remark,
        "announcement" => ActionType.Announcement,
        "role_change" => ActionType.RoleChange,
        "animation_show" => ActionType.SceneShow,
        _ => null,
    };
}
