using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>One offered item of a dress-up selection.</summary>
public sealed class SelectionNode
{
    public string id = "";
    public string type = "";
    public string title = "";
    public string desc = "";
    public string nextId = "";
    public List<string>? res;

    public SelectionNode() { }

    public SelectionNode(JsonElement json, string where = "selection")
    {
        id = ChapterJson.Text(json, "id", where);
        type = ChapterJson.Text(json, "type", where);
        title = ChapterJson.Text(json, "title", where);
        desc = ChapterJson.Text(json, "desc", where);
        nextId = ChapterJson.Text(json, "next_id", where);
        res = ChapterJson.Strings(json, "res", where)?.Select(r => ChapterNames.Checked(r, where, "res")).ToList();
    }
}
