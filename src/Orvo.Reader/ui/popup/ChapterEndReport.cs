/*
 * Builds the JSON text for one chapter-end action from the reader's current book, chapter and
 * node, plus the previous node's id stored locally for this chapter.
 */
using Orvo.Core.Util;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Popup;

/// <summary>The chapter-end popup's reports: the action and where the reader is; leaving also names an empty next node.</summary>
public static class ChapterEndReport
{
    public static string Build(string action, bool exit = false)
    {
        var current = NarrixManager.Current;
        var prevId = LocalRecords.GetString(LocalRecords.Keys.PreviousNodeId(NarrixManager.BookId, NarrixManager.ChapterId)) ?? "";
        // The stored previous id is itself what gets looked up; no id, no story board or no such
        // node all give an empty string.
        var prevContent = prevId.Length > 0 ? NarrixManager.StoryBoard?.GetNextChat(prevId)?.content ?? "" : "";
        var w = JsonWriter.Object()
            .Add("action", action)
            .Add("item_id", NarrixManager.BookId)
            .Add("item_name", NarrixManager.BookName)
            .Add("chapter_id", NarrixManager.ChapterId)
            .Add("chapter_name", NarrixManager.ChapterName)
            .Add("node_id", current?.id ?? "")
            .Add("node_content", current?.content ?? "")
            .Add("prev_node_id", prevId)
            .Add("prev_node_content", prevContent);
        // Both keys appear only when leaving, so a report without them is a stay in the reader.
        if (exit) w.Add("next_node_id", "").Add("next_node_content", "");
        return w.EndObject().ToString();
    }
}
