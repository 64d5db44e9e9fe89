using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Popup;

/// <summary>The developer tools' way into the story: a jump goes through the controller like any advance.</summary>
public static class NodeJump
{
    private const float AfterChoiceWait = 1.2f;

    /// <summary>
    /// Goes to <paramref name="id"/> through the normal close and open of the nodes. Only in debug mode,
    /// which only the host's chapter description sets: a jump passes paid options by.
    /// </summary>
    public static bool Jump(string? id)
    {
        if (NarrixManager.IsDebug != 1)
        {
            Log.Warning("Jump to " + (id ?? "") + " refused: the reader is not in debug mode.");
            return false;
        }
        if (ReadingRoles.Guiding) return false;
        var node = NarrixManager.StoryBoard?.GetNextChat(id);
        if (node is null)
        {
            Log.Warning("Jump: no node " + (id ?? ""));
            return false;
        }
        if (NarrixManager.Current is null) return false;
        Stage.Get<INeedPayEffect>()?.ShowNeedPayEffect(false, false);
        var wait = NarrixManager.Current.type == NodeTypes.SelectChat ? AfterChoiceWait : 0f;
        NarrixManager.NextBoard(node.id, wait, false);
        return true;
    }

    /// <summary>To the chapter's end node.</summary>
    public static bool JumpToEnd()
    {
        var end = NarrixManager.StoryBoard?.GetEndChat();
        if (end is null)
        {
            Log.Warning("Jump: the chapter has no end node");
            return false;
        }
        return Jump(end.id);
    }

    private static readonly NodeJson json = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>The node's fields as indented JSON, for reading (never sent anywhere).</summary>
    public static string ToJson(ChatInfoModel? node)
    {
        if (node is null) return "";
        try { return JsonSerializer.Serialize(node, json.ChatInfoModel); }
        catch (Exception ex) { return "{ \"error\": " + JsonSerializer.Serialize(ex.Message, json.String) + " }"; }
    }
}

/// <summary>A node's JSON for the tools, written by code generated at build time (no reflection at run time).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ChatInfoModel))]
[JsonSerializable(typeof(string))]
internal sealed partial class NodeJson : JsonSerializerContext;
