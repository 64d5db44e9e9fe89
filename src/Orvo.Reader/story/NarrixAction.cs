using System.Globalization;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Scripting;

namespace Orvo.Narrix;

/// <summary>
/// All that story scripts may call. Reached from Lua through the class binding, so nothing here
/// throws: bad input is logged and answered with false or nothing.
/// </summary>
public static class NarrixAction
{
    public static int ReaderVersion() => 1;

    /// <summary>Advances the story to <paramref name="nextId"/>; only the first call of a script call counts.</summary>
    public static void GoToNode(string nextId)
    {
        nextId ??= "";
        try
        {
            if (!ScriptRunner.ClaimGoToNode(nextId)) return;
            Log.Info(nextId);
            Log.Info("NarrixManager.NextBoard" + nextId);
            NarrixManager.NextBoard(nextId, 0, false);
        }
        catch (Exception ex) { Log.Exception(ex, "GoToNode " + nextId); }
    }

    /// <summary>Whether the saved choices of that chapter index hold <paramref name="nodeId"/> (or its last "_" part).</summary>
    public static bool IsUserSelected(string chapterIndex, string nodeId)
    {
        if (string.IsNullOrEmpty(chapterIndex) || string.IsNullOrEmpty(nodeId)) return false;
        if (!TryIndex(chapterIndex, out var index))
        {
            Log.Warning($"IsUserSelected: chapter index \"{chapterIndex}\" is not a whole number");
            return false;
        }
        try { return NarrixManager.StoryBoard?.IsSelectOption(index, nodeId) ?? false; }
        catch (Exception ex)
        {
            Log.Exception(ex, "IsUserSelected");
            return false;
        }
    }

    public static bool IsUserSelectedCurrentChapter(string nodeId)
    {
        if (string.IsNullOrEmpty(nodeId)) return false;
        return IsUserSelected(NarrixManager.ChapterIndex.ToString(CultureInfo.InvariantCulture), nodeId);
    }

    /// <summary>Imposes the look of node <paramref name="nodeId"/> on the role, as a "change_look" blank node does.</summary>
    public static void changelook(string roleId, string nodeId)
    {
        try
        {
            var board = NarrixManager.StoryBoard;
            var node = board?.GetNextChat(nodeId);
            if (node is null)
            {
                Log.Warning($"changelook: no node {nodeId}");
                return;
            }
            var role = board!.GetRole(string.IsNullOrEmpty(roleId) ? node.role_id : roleId);
            if (role is null)
            {
                Log.Warning($"changelook: no role {roleId} for node {nodeId}");
                return;
            }
            if (node.looks is not null) role.SetChangeLook(node.looks);
            if (node.look.Length > 0) role.SetChangeLook(node.look);
        }
        catch (Exception ex) { Log.Exception(ex, "changelook"); }
    }

    /// <summary>Switches the music to <paramref name="bgmName"/> and saves it as the chapter's music.</summary>
    public static void ChangeBGM(string bgmName)
    {
        try
        {
            if (string.IsNullOrEmpty(bgmName))
            {
                Log.Warning("ChangeBGM: no music name");
                return;
            }
            NarrixManager.StoryBoard?.SetChapterBgm(bgmName);
            // The audio stage switches music for "bgm" blank nodes; a node made for the call takes that road.
            var node = new ChatInfoModel { id = "ChangeBGM", type = NodeTypes.Blank, prop = "bgm", bgm_id = bgmName };
            Stage.Get<IAudioStage>()?.OnOpenNode(node, null);
        }
        catch (Exception ex) { Log.Exception(ex, "ChangeBGM"); }
    }

    private static bool TryIndex(string text, out int index)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index)) return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue)
        {
            index = (int)d;
            return true;
        }
        return false;
    }
}
