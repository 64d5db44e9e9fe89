using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>A reference to a dress-up choice made before; "0" as chapter index means the current chapter.</summary>
public sealed class SelectLookInfo
{
    public string chapter_index = "";
    public string select_group = "";

    public SelectLookInfo() { }

    public SelectLookInfo(JsonElement json, string where = "looks")
    {
        chapter_index = ChapterJson.Text(json, "chapter_index", where);
        select_group = ChapterJson.Text(json, "select_group", where);
    }
}
