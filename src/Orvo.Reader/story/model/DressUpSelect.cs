using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>One dress-up choice: the chosen item, its node type and its resource name.</summary>
public sealed class DressUpSelect
{
    public string id = "";
    public string type = "";
    public string res = "";

    public DressUpSelect() { }

    public DressUpSelect(JsonElement json, string where = "dress-up choice")
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"{where}: should be an object, found {json.ValueKind}");
        id = ChapterJson.Text(json, "id", where);
        type = ChapterJson.Text(json, "type", where);
        res = ChapterJson.Text(json, "res", where);
    }
}
