using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Bridge.API;

/// <summary>Every call the reader makes of its host, with its payload keys in order.</summary>
public static class NXAPIManager
{
    private static void Send(string api, string payload, Callback? callback = null) =>
        APIManager.S.SendRequest(null, api, payload, callback, false);

    public static void OnUnityLoad(Callback? callback) => Send("nx_unity_loaded", "{}", callback);

    public static void CloseMask() => Send("nx_close_mask", "{}");

    public static void GetSetting(Callback? callback) => Send("nx_get_setting", "{}", callback);

    public static void SetSetting(bool music, bool sound) => Send("nx_set_setting", JsonWriter.Object()
        .Add("music", music ? "True" : "False")
        .Add("sound", sound ? "True" : "False")
        .EndObject().ToString());

    public static void GetChapter(Callback? callback) => Send("nx_get_chapter", "{}", callback);

    public static void SetRoleLook(string snapshot) => Send("nx_set_role_look", snapshot);

    public static void OpenNode(string? bookId, string? bookName, string? chapterId, string? chapterName, string? nodeId, string? content,
        int nodeFinishCount, string? prevNodeId, string? prevContent, string? nextNodeId, string? nextContent,
        string? prevOptionId, string? prevOptionContent, bool isStart, bool isEnd, bool isSave, string? openNodeTime, int isAutoread)
    {
        var pos = isStart ? "start" : isEnd ? "end" : "";
        UnityReport(JsonWriter.Object()
            .Add("action", "openNode")
            .Context(bookId, bookName, chapterId, chapterName, nodeId, content, prevNodeId, prevContent, nextNodeId, nextContent)
            .Add("prev_option_id", prevOptionId)
            .Add("prev_option_content", prevOptionContent)
            .Add("node_pos", pos)
            .Add("prev_node_duartion", openNodeTime)
            .Add("play_state", isAutoread)
            .EndObject().ToString());
        if (!isSave) return;
        Send("nx_open_node", JsonWriter.Object()
            .Add("chapter_id", chapterId)
            .Add("node_id", nodeId)
            .Add("content", content)
            .Add("node_finishCount", nodeFinishCount)
            .Neighbours(prevNodeId, prevContent, nextNodeId, nextContent, prevOptionId, prevOptionContent)
            .Add("node_pos", pos)
            .EndObject().ToString());
    }

    public static void CloseNode(string? chapterId, string? nodeId, string? content) => Send("nx_close_node", JsonWriter.Object()
        .Add("chapter_id", chapterId)
        .Add("node_id", nodeId)
        .Add("content", content)
        .EndObject().ToString());

    public static void PayOptionNode(string? chapterId, string? nodeId, string? optionId, string? content, string? optionType,
        string? actionType, string? price, string? discountPrice, int memberFirst, string? prevNodeId, string? prevContent,
        string? nextNodeId, string? nextContent, string? prevOptionId, string? prevOptionContent, Callback? callback) =>
        Send("nx_pay_option", JsonWriter.Object()
            .Add("chapter_id", chapterId)
            .Add("node_id", nodeId)
            .Add("option_id", optionId)
            .Add("content", content)
            .Add("option_type", optionType)
            .Add("action_type", actionType)
            .Add("coin_number", price)
            .Add("discount_price", discountPrice)
            .Add("member_first", memberFirst)
            .Neighbours(prevNodeId, prevContent, nextNodeId, nextContent, prevOptionId, prevOptionContent)
            .EndObject().ToString(), callback);

    public static void GetNextChapter(string? chapterId, string? nodeId, string? content, Callback? callback) =>
        Send("nx_get_next_chapter", JsonWriter.Object()
            .Add("chapter_id", chapterId)
            .Add("node_id", nodeId)
            .Add("node_content", content)
            .EndObject().ToString(), callback);

    public static void ExitReader(string? bookId, string? bookName, string? chapterId, string? chapterName, string? nodeId,
        string? content, string? prevNodeId, string? prevContent, string? nextNodeId, string? nextContent, Callback? callback) =>
        Send("nx_exit_reader", JsonWriter.Object()
            .Context(bookId, bookName, chapterId, chapterName, nodeId, content, prevNodeId, prevContent, nextNodeId, nextContent)
            .EndObject().ToString(), callback);

    public static void GetDiamondNumber(Callback? callback) => Send("nx_get_diamond_number", "{}", callback);

    public static void EndDiamondGift(string? bookId, string? chapterId, Callback? callback) =>
        Send("nx_end_diamondgift", JsonWriter.Object().Add("book_id", bookId).Add("chapter_id", chapterId).EndObject().ToString(), callback);

    public static void EndDiamondGiftCollect(string? bookId, string? chapterId, string? diamondId, bool doubleMark, Callback? callback) =>
        Send("nx_end_diamondgiftcollect", JsonWriter.Object()
            .Add("book_id", bookId)
            .Add("chapter_id", chapterId)
            .Add("diamond_id", diamondId)
            .Add("doubleMark", doubleMark ? 1 : 0)
            .EndObject().ToString(), callback);

    public static void EndDiamondGiftAdDouble(string? bookId, string? chapterId, string? diamondId, string? nodeId, string? content, Callback? callback) =>
        Send("nx_end_diamondgiftaddouble", JsonWriter.Object()
            .Add("book_id", bookId)
            .Add("chapter_id", chapterId)
            .Add("diamond_id", diamondId)
            .Add("node_id", nodeId)
            .Add("node_content", content)
            .EndObject().ToString(), callback);

    public static void MemberEnter(Callback? callback) => Send("nx_member_enter", "{}", callback);

    public static void UnityReport(string reportData) => Send("nx_unity_report", reportData);

    public static void UnityLog(string condition, string stackTrace, LogType type) => APIManager.S.UnityLog(condition, stackTrace, type);

    // The reading context most reports and requests carry, in the order the host reads it.
    internal static JsonWriter Context(this JsonWriter w, string? bookId, string? bookName, string? chapterId, string? chapterName,
        string? nodeId, string? content, string? prevNodeId, string? prevContent, string? nextNodeId, string? nextContent) => w
        .Add("item_id", bookId)
        .Add("item_name", bookName)
        .Add("chapter_id", chapterId)
        .Add("chapter_name", chapterName)
        .Add("node_id", nodeId)
        .Add("node_content", content)
        .Add("prev_node_id", prevNodeId)
        .Add("prev_node_content", prevContent)
        .Add("next_node_id", nextNodeId)
        .Add("next_node_content", nextContent);

    private static JsonWriter Neighbours(this JsonWriter w, string? prevNodeId, string? prevContent, string? nextNodeId,
        string? nextContent, string? prevOptionId, string? prevOptionContent) => w
        .Add("prev_node_id", prevNodeId)
        .Add("prev_node_content", prevContent)
        .Add("next_node_id", nextNodeId)
        .Add("next_node_content", nextContent)
        .Add("prev_option_id", prevOptionId)
        .Add("prev_option_content", prevOptionContent);
}
