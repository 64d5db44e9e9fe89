using System.Text.Json;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.Operation;

/// <summary>The paid operations of a chapter from "operation.json", keyed by option node or selection item id.</summary>
public sealed class Operation
{
    public readonly string chapterPath;
    public readonly Dictionary<string, OperationInfoModel> operationInfoModels = new();

    /// <summary>Completes when the reading has ended, whether or not the file exists.</summary>
    public Task ReadTask { get; }

    public bool IsReadDone => ReadTask.IsCompleted;

    public Operation(string chapterPath, IChapterFiles? files = null)
    {
        this.chapterPath = chapterPath ?? "";
        ReadTask = Read(files ?? ChapterFiles.Source);
    }

    public OperationInfoModel? GetOperation(string? chatId) =>
        !string.IsNullOrEmpty(chatId) && operationInfoModels.TryGetValue(chatId, out var op) ? op : null;

    /// <summary>Marks the operation bought; nothing for an id without operation.</summary>
    public void SetOperationPaid(string? chatId)
    {
        if (GetOperation(chatId)?.playing is { } p) p.Paid = true;
    }

    /// <summary>Marks every listed operation bought (the host's "operations"); anything but a non-empty array does nothing.</summary>
    public void SetOperationPayState(JsonElement ids)
    {
        if (ids.ValueKind != JsonValueKind.Array) return;
        foreach (var id in ids.EnumerateArray())
            if (id.ValueKind == JsonValueKind.String) SetOperationPaid(id.GetString());
    }

    /// <summary>Some option is member-only and its operation is absent or not yet bought.</summary>
    public bool IsHaveVipOnlyOption(IEnumerable<string>? options, VipOptions? freeOptions)
    {
        if (options is null || freeOptions is null) return false;
        foreach (var id in options)
            if (freeOptions.IsContainId(id) && GetOperation(id) is not { Paid: true }) return true;
        return false;
    }

    private async Task Read(IChapterFiles files)
    {
        var path = chapterPath + "/operation.json";
        string? text;
        try { text = await files.LoadTextAsync(path); }
        catch (Exception ex)
        {
            Log.Error($"Cannot read {path}: {ex.Message}");
            text = null;
        }
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("Operation Data Not Found at " + path);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{path}: should be an object, found {doc.RootElement.ValueKind}");
                return;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Null) continue;
                // One broken entry costs only that operation; the rest of the table still counts.
                try { operationInfoModels[entry.Name] = ReadOperation(entry.Value, "operation " + entry.Name); }
                catch (ChapterDataException ex) { Log.Warning(ex.Message + "; operation skipped"); }
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"{path} is not valid JSON: {ex.Message}");
        }
    }

    private static OperationInfoModel ReadOperation(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"{where}: should be an object, found {json.ValueKind}");
        var model = new OperationInfoModel();
        if (ChapterJson.Object(json, "before_play", where) is { } before)
            model.before_play = new BeforePlay { action_type = OptionalText(before, "action_type", where + " before_play") };
        if (ChapterJson.Object(json, "playing", where) is { } playing)
        {
            var w = where + " playing";
            model.playing = new Playing
            {
                // Exporters write prices as numbers as often as as strings; both mean the same.
                coin_number = ChapterJson.TryGet(playing, "coin_number", out var coin) ? ChapterJson.TextForm(coin, w, "coin_number") : null,
                action_type = OptionalText(playing, "action_type", w),
                Paid = ChapterJson.Bool(playing, "Paid", w),
                VipFreePaid = ChapterJson.Bool(playing, "VipFreePaid", w),
            };
        }
        if (ChapterJson.Object(json, "after_play", where) is { } after)
            model.after_play = new AfterPlay { action_type = OptionalText(after, "action_type", where + " after_play") };
        return model;
    }

    private static string? OptionalText(JsonElement obj, string key, string where) =>
        ChapterJson.TryGet(obj, key, out _) ? ChapterJson.Text(obj, key, where) : null;
}
