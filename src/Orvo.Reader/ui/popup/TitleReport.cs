/*
 * Builds a JSON report from NarrixManager's state at the moment of the call and hands it to the
 * host through NXAPIManager.
 */
using Orvo.Bridge.API;
using Orvo.Core.Util;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Popup;

/// <summary>The reports of the title bar and the settings: the action and where the reader is in the story.</summary>
public static class TitleReport
{
    public static string Build(string action, Action<JsonWriter>? extra = null)
    {
        var current = NarrixManager.Current;
        var board = NarrixManager.StoryBoard;
        // Whatever is absent becomes "" rather than null; an empty previous or next id also skips
        // its story board lookup.
        var prevId = LocalRecords.GetString(LocalRecords.Keys.PreviousNodeId(NarrixManager.BookId, NarrixManager.ChapterId)) ?? "";
        var prevContent = prevId.Length > 0 ? board?.GetNextChat(prevId)?.content ?? "" : "";
        var nextId = current?.next_id ?? "";
        var nextContent = nextId.Length > 0 ? board?.GetNextChat(nextId)?.content ?? "" : "";
        var w = JsonWriter.Object()
            .Add("action", action)
            .Context(NarrixManager.BookId, NarrixManager.BookName, NarrixManager.ChapterId, NarrixManager.ChapterName,
                current?.id ?? "", current?.content ?? "", prevId, prevContent, nextId, nextContent);
        // Runs while the object is still open, so the caller's fields follow the context; it must
        // not end the object itself.
        extra?.Invoke(w);
        return w.EndObject().ToString();
    }

    public static void Send(string action, Action<JsonWriter>? extra = null) => NXAPIManager.UnityReport(Build(action, extra));
}
