using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

public sealed partial class StoryBoard
{
    private static readonly JsonDocumentOptions jsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private int readGeneration;

    private string PathOf(string name) => chapterPath + "/" + name;

    /// <summary>The text of a chapter file; none for a missing, empty or unreadable one.</summary>
    private async Task<string?> Load(string name)
    {
        string? text;
        try { text = await files.LoadTextAsync(PathOf(name)); }
        catch (Exception ex)
        {
            Log.Error($"Cannot read {PathOf(name)}: {ex.Message}");
            return null;
        }
        return string.IsNullOrEmpty(text) ? null : text.TrimStart('\uFEFF');
    }

    private async Task ReadChapterData()
    {
        var generation = readGeneration;
        bool Stopped() => generation != readGeneration;

        var text = await Load("chat_2.json");
        if (Stopped()) return;
        var oldest = false;
        if (text is null)
        {
            text = await Load("chat_1.json");
            if (Stopped()) return;
        }
        if (text is null)
        {
            text = await Load("chat.json");
            if (Stopped()) return;
            oldest = true;
        }
        if (!oldest)
        {
            var old = await Load("chat.json");
            if (Stopped()) return;
            if (old is not null) SetOldChatData(old);
        }
        if (text is null)
        {
            Log.Error("Chat Data Not Found at " + PathOf("chat.json"));
            IsReadFailed = true;
            return;
        }

        try { ReadNodeFile(text); }
        catch (Exception ex) when (ex is JsonException or ChapterDataException)
        {
            Fail(ex.Message);
            return;
        }

        var lua = await Load("condition_function.lua");
        if (Stopped()) return;
        ConditionFunctionStr = lua ?? "";
        if (ConditionFunctionStr.Length > 0)
        {
            try { NarrixManager.DoStingAction?.Invoke(ConditionFunctionStr); }
            catch (Exception ex) { Log.Exception(ex, "condition_function.lua"); }
        }

        snapShot = new SnapShot();
        IsInitialize = true;
    }

    private void Fail(string reason)
    {
        Log.Error($"Chapter data of {chapterPath} cannot be read: {reason}");
        IsReadFailed = true;
    }

    /// <summary>The old node table is only a fallback: a broken one is logged and left empty.</summary>
    private void SetOldChatData(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, jsonOptions);
            if (ChapterJson.Object(doc.RootElement, "chat_info", "old node file") is not { } chats) return;
            foreach (var entry in chats.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Null) continue;
                chatOldInfoDict[entry.Name] = new ChatInfoModel(entry.Value, entry.Name);
            }
        }
        catch (Exception ex) when (ex is JsonException or ChapterDataException or InvalidOperationException)
        {
            Log.Error($"Old chapter data of {chapterPath} ignored: {ex.Message}");
            chatOldInfoDict.Clear();
        }
    }

    private void SetRoleData(JsonElement roles)
    {
        foreach (var entry in roles.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.Null) continue;
            if (!ChapterNames.IsSafe(entry.Name))
            {
                Log.Warning($"role {entry.Name}: the id names a folder outside the chapter, role skipped");
                continue;
            }
            roleInfoDict[entry.Name] = new RoleInfoModelV1(entry.Name, entry.Value);
        }
    }

    /// <summary>
    /// A choice with a picture on any of its options is shown as pictures, always on the ordinary
    /// stage. What the pass noted (which ids have a picture, a stage of their own, more than one
    /// node) spares looking up the nodes that could not change: most chapters have no picture.
    /// </summary>
    private void RewritePictureChoices(NodePass pass)
    {
        if (pass.Pictured.Count == 0) return;
        foreach (var (key, node) in pass.Choices)
        {
            if (node.type != NodeTypes.SelectChat || node.options is not { Count: > 0 }) continue;
            var any = false;
            foreach (var optionId in node.options)
            {
                if (pass.Pictured.Contains(optionId)) { any = true; break; }
            }
            if (!any) continue;
            // A node a later one of the same id replaced is passed over.
            if (pass.Replaced.Contains(key) && (!chatInfoDict.TryGetValue(key, out var current) || !ReferenceEquals(current, node))) continue;
            node.type = NodeTypes.SelectChatRes;
            node.sceneType = "";
            foreach (var optionId in node.options)
                if (pass.Staged.Contains(optionId) && chatInfoDict.TryGetValue(optionId, out var option)) option.sceneType = "";
        }
    }
}
