/*
 * Turns the calls the reader makes of its host into an API name and a JSON text, and passes them
 * through APIManager to the platform adapter. Requests go through Send, whose answers come back
 * later through the callback, if one was given. OpenNode takes the longest path: its public forms
 * differ only in how the previous node's open time is given, wrap that time in OpenNodeDuration,
 * and meet in one private method that sends a report and, when asked, a save. Nothing is kept here
 * between calls; pending requests live in the adapter's table.
 */
using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Bridge.API;

/// <summary>Every call the reader makes of its host, with its payload keys in order.</summary>
public static class NXAPIManager
{
    /// <summary>
    /// The closing false asks for a one-shot request: BridgeAdapter gives it the next index, files
    /// a handler before calling the host, and takes the handler out when the answer arrives. A null
    /// callback is filed too; its answer then just clears the entry. The null state is what
    /// callbacks receive as their first argument.
    /// </summary>
    private static void Send(string api, string payload, Callback? callback = null) =>
        APIManager.S.SendRequest(null, api, payload, callback, false);

    public static void OnUnityLoad(Callback? callback) => Send("nx_unity_loaded", "{}", callback);

    public static void CloseMask() => Send("nx_close_mask", "{}");

    public static void GetSetting(Callback? callback) => Send("nx_get_setting", "{}", callback);

    /// <summary>
    /// The flags travel as the texts "True" and "False", not as JSON booleans, the same spelling
    /// ReaderPreferences compares against when it loads a flag.
    /// </summary>
    public static void SetSetting(bool music, bool sound) => Send("nx_set_setting", JsonWriter.Object()
        .Add("music", music ? "True" : "False")
        .Add("sound", sound ? "True" : "False")
        .EndObject().ToString());

    public static void GetChapter(Callback? callback) => Send("nx_get_chapter", "{}", callback);

    /// <summary>
    /// The snapshot goes out as the whole payload with nothing wrapped round it, so the caller must
    /// pass finished JSON.
    /// </summary>
    public static void SetRoleLook(string snapshot) => Send("nx_set_role_look", snapshot);

    public static void OpenNode(string? bookId, string? bookName, string? chapterId, string? chapterName, string? nodeId, string? content,
        int nodeFinishCount, string? prevNodeId, string? prevContent, string? nextNodeId, string? nextContent,
        string? prevOptionId, string? prevOptionContent, bool isStart, bool isEnd, bool isSave, string? openNodeTime, int isAutoread)
    {
        // A null time becomes an empty text here, so the report still carries the duration key.
        var duration = new OpenNodeDuration(openNodeTime);
        // The type of duration picks the private overload; passing the string itself would call
        // this same method again without end.
        OpenNode(bookId, bookName, chapterId, chapterName, nodeId, content, nodeFinishCount, prevNodeId, prevContent, nextNodeId,
            nextContent, prevOptionId, prevOptionContent, isStart, isEnd, isSave, duration, isAutoread);
    }

    /// <summary>As the other, with the time the previous node was open given in milliseconds (written as seconds, "0.0").</summary>
    public static void OpenNode(string? bookId, string? bookName, string? chapterId, string? chapterName, string? nodeId, string? content,
        int nodeFinishCount, string? prevNodeId, string? prevContent, string? nextNodeId, string? nextContent,
        string? prevOptionId, string? prevOptionContent, bool isStart, bool isEnd, bool isSave, long openMilliseconds, int isAutoread) =>
        OpenNode(bookId, bookName, chapterId, chapterName, nodeId, content, nodeFinishCount, prevNodeId, prevContent, nextNodeId,
            nextContent, prevOptionId, prevOptionContent, isStart, isEnd, isSave, new OpenNodeDuration(openMilliseconds), isAutoread);

    // The node reports are written straight into one pooled buffer each (they go out at every node).
    private static void OpenNode(string? bookId, string? bookName, string? chapterId, string? chapterName, string? nodeId, string? content,
        int nodeFinishCount, string? prevNodeId, string? prevContent, string? nextNodeId, string? nextContent,
        string? prevOptionId, string? prevOptionContent, bool isStart, bool isEnd, bool isSave, OpenNodeDuration duration, int isAutoread)
    {
        // Start wins when both flags are set, as in a chapter of a single node; a node in the
        // middle gets an empty text, so the key is present either way.
        var pos = isStart ? "start" : isEnd ? "end" : "";
        var report = JsonPayload.Object();
        report.Add("action", "openNode");
        report.Add("item_id", bookId);
        report.Add("item_name", bookName);
        report.Add("chapter_id", chapterId);
        report.Add("chapter_name", chapterName);
        report.Add("node_id", nodeId);
        report.Add("node_content", content);
        report.Add("prev_node_id", prevNodeId);
        report.Add("prev_node_content", prevContent);
        report.Add("next_node_id", nextNodeId);
        report.Add("next_node_content", nextContent);
        report.Add("prev_option_id", prevOptionId);
        report.Add("prev_option_content", prevOptionContent);
        report.Add("node_pos", pos);
        duration.WriteTo(ref report, "prev_node_duartion");
        report.Add("play_state", isAutoread);
        // The report goes out for every opened node and before the save. The finish count is not
        // in it; that travels only in the save below.
        UnityReport(report.End());
        // From here on only saved nodes continue. The save repeats the node and its neighbours but
        // leaves out the book, the chapter name, the duration and the play state.
        if (!isSave) return;
        var save = JsonPayload.Object();
        save.Add("chapter_id", chapterId);
        save.Add("node_id", nodeId);
        save.Add("content", content);
        save.Add("node_finishCount", nodeFinishCount);
        save.Add("prev_node_id", prevNodeId);
        save.Add("prev_node_content", prevContent);
        save.Add("next_node_id", nextNodeId);
        save.Add("next_node_content", nextContent);
        save.Add("prev_option_id", prevOptionId);
        save.Add("prev_option_content", prevOptionContent);
        save.Add("node_pos", pos);
        Send("nx_open_node", save.End());
    }

    /// <summary>
    /// The node's text goes under "content" here, as in the save and the pay request, while the
    /// reports and the next-chapter request call it "node_content". The keys are not
    /// interchangeable.
    /// </summary>
    public static void CloseNode(string? chapterId, string? nodeId, string? content)
    {
        var close = JsonPayload.Object();
        close.Add("chapter_id", chapterId);
        close.Add("node_id", nodeId);
        close.Add("content", content);
        Send("nx_close_node", close.End());
    }

    /// <summary>
    /// Both prices are passed on as the texts given, without parsing. If the host answers without a
    /// result, BridgeAdapter hands the callback "{}".
    /// </summary>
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

    /// <summary>
    /// Context writes the book as "item_id" and "item_name", as the node report does; the diamond
    /// requests use "book_id" for the same value.
    /// </summary>
    public static void ExitReader(string? bookId, string? bookName, string? chapterId, string? chapterName, string? nodeId,
        string? content, string? prevNodeId, string? prevContent, string? nextNodeId, string? nextContent, Callback? callback) =>
        Send("nx_exit_reader", JsonWriter.Object()
            .Context(bookId, bookName, chapterId, chapterName, nodeId, content, prevNodeId, prevContent, nextNodeId, nextContent)
            .EndObject().ToString(), callback);

    public static void GetDiamondNumber(Callback? callback) => Send("nx_get_diamond_number", "{}", callback);

    public static void EndDiamondGift(string? bookId, string? chapterId, Callback? callback) =>
        Send("nx_end_diamondgift", JsonWriter.Object().Add("book_id", bookId).Add("chapter_id", chapterId).EndObject().ToString(), callback);

    /// <summary>
    /// The mark is sent as the number 1 or 0, unlike the text flags of SetSetting.
    /// </summary>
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

    /// <summary>
    /// Goes round Send: BridgeAdapter packs the three values into a log JSON for the host, with no
    /// request index, no pending handler and no answer.
    /// </summary>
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

    /// <summary>
    /// OpenNode writes these same six keys by hand, in this order, in both its payloads, so a
    /// change to a key here has to be repeated there.
    /// </summary>
    private static JsonWriter Neighbours(this JsonWriter w, string? prevNodeId, string? prevContent, string? nextNodeId,
        string? nextContent, string? prevOptionId, string? prevOptionContent) => w
        .Add("prev_node_id", prevNodeId)
        .Add("prev_node_content", prevContent)
        .Add("next_node_id", nextNodeId)
        .Add("next_node_content", nextContent)
        .Add("prev_option_id", prevOptionId)
        .Add("prev_option_content", prevOptionContent);
}

/// <summary>
/// How long the previous node was open, as the report writes it: seconds with one decimal ("0.0",
/// halves rounded up). Given as milliseconds it is formatted in place, with no text of its own.
/// </summary>
internal readonly struct OpenNodeDuration
{
    /// <summary>
    /// Null means the time was given in milliseconds; WriteTo chooses its form by this alone.
    /// </summary>
    private readonly string? text;
    private readonly long milliseconds;

    /// <summary>
    /// Null is turned into "" because a null text would be taken for the milliseconds form and
    /// written as "0.0".
    /// </summary>
    public OpenNodeDuration(string? text) => this.text = text ?? "";

    public OpenNodeDuration(long milliseconds) => this.milliseconds = milliseconds;

    // Below this, milliseconds / 1000 has at most 15 digits, so the double's "0.0" rounds the exact
    // decimal value, halves away from zero: the whole tenths written here.
    private const long Exact = 100_000_000_000_000;

    /// <summary>The text the report carries, as <c>(ms / 1000.0).ToString("0.0")</c> writes it.</summary>
    public static string Format(long milliseconds) =>
        (milliseconds / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    public void WriteTo(ref JsonPayload payload, string key)
    {
        // A given text is written as it stands, even when empty, with no check that it is a
        // number.
        if (text is not null) { payload.Add(key, text); return; }
        // Negative times must leave here: with -1234 the remainder below would be -1, and '0' + -1
        // is '/', not a digit.
        if (milliseconds is < 0 or >= Exact) { payload.Add(key, Format(milliseconds)); return; }
        // Adding 50 before the whole division rounds halves up: 1249 gives 12 and so "1.2", 1250
        // gives 13 and so "1.3", and 950 carries over to "1.0".
        var tenths = (milliseconds + 50) / 100;
        // Twenty characters are enough: below Exact the whole seconds have at most 12 digits, and
        // the point and one decimal make 14. TryFormat therefore cannot run out of room, and its
        // result needs no check.
        Span<char> digits = stackalloc char[20];
        (tenths / 10).TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        // TryFormat left n at the count of digits written, so the point lands right after the last
        // one, and n ends as the length of the finished text.
        digits[n++] = '.';
        digits[n++] = (char)('0' + tenths % 10);
        payload.Add(key, digits[..n]);
    }
}
