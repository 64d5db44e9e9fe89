/*
 * Builds the JSON statistics events of the name entry and hands them to the host bridge. Send
 * wraps both Build and the bridge call in one try, so an exception in either is logged and does
 * not reach the panel.
 */
using Orvo.Bridge.API;
using Orvo.Core.Util;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

/// <summary>The statistics reports of the name entry, each about the name node itself.</summary>
internal static class NameReports
{
    public const string NameShow = "name_show";
    public const string NameClick = "name_click";
    public const string NameModify = "name_modify";

    public static void Send(string action, ChatInfoModel node, string? beforeName = null, string? afterName = null)
    {
        try { NXAPIManager.UnityReport(Build(action, node, beforeName, afterName)); }
        catch (Exception ex) { Orvo.Engine.Log.Exception(ex, "SelectRoleNameUINode report " + action); }
    }

    internal static string Build(string action, ChatInfoModel node, string? beforeName, string? afterName)
    {
        var board = NarrixManager.StoryBoard;
        var prevId = LocalRecords.GetString(LocalRecords.Keys.PreviousNodeId(NarrixManager.BookId, NarrixManager.ChapterId));
        // An empty previous id skips the board lookup; that, a missing board or a node not found
        // all give empty content.
        var prevContent = prevId.Length > 0 ? board?.GetNextChat(prevId)?.content ?? "" : "";
        var nextContent = board?.GetNextChat(node.next_id)?.content ?? "";
        var w = JsonWriter.Object()
            .Add("action", action)
            .Context(NarrixManager.BookId, NarrixManager.BookName, NarrixManager.ChapterId, NarrixManager.ChapterName,
                node.id, node.content, prevId, prevContent, node.next_id, nextContent);
        // The name pair depends on beforeName alone: without it afterName is not written, and with
        // it a missing afterName becomes an empty string.
        if (beforeName is not null) w.Add("before_name", beforeName).Add("after_name", afterName ?? "");
        return w.EndObject().ToString();
    }
}
