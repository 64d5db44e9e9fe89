using System.Text.RegularExpressions;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>Role-name placeholders ("${" + role id + "}") in shown texts.</summary>
public static partial class ChatInfoModelExtension
{
    [GeneratedRegex(@"\${(.*?)\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// The node's content for display, with each placeholder replaced by the role's current name.
    /// The node keeps its raw content, so a character renamed later shows the new name when the
    /// node is shown again.
    /// </summary>
    public static string ModifyRoleContent(this ChatInfoModel node, StoryBoard? board = null) =>
        ReplaceRoleNames(node.content, board ?? NarrixManager.StoryBoard, node.id);

    /// <summary>
    /// Replaces placeholders in one pass over the raw text: a name is never scanned again, so a
    /// typed name that itself looks like a placeholder stays as typed. A placeholder whose role is
    /// not in the chapter shows nothing (a warning names it), rather than the raw "${...}".
    /// </summary>
    public static string ReplaceRoleNames(string? text, StoryBoard? board = null, string? nodeId = null)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("${", StringComparison.Ordinal)) return text ?? "";
        board ??= NarrixManager.StoryBoard;
        return Placeholder().Replace(text, m =>
        {
            var roleId = m.Groups[1].Value;
            var role = board?.GetRole(roleId);
            if (role is not null) return role.GetRoleName();
            Log.Warning($"Role name placeholder {m.Value} names no role of the chapter" + (nodeId is null ? "" : $" (node {nodeId})"));
            return "";
        });
    }
}
