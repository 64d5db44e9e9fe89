using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>The tips banner of a node; no banner when <see cref="info"/> is empty.</summary>
public sealed class TipeNodeInfo
{
    public string type = "";
    public string info = "";
    public string prefab = "";

    public TipeNodeInfo() { }

    public TipeNodeInfo(JsonElement json, string where = "tip")
    {
        type = ChapterJson.Text(json, "type", where);
        info = ChapterJson.Text(json, "info", where);
        prefab = ChapterJson.Text(json, "prefab", where);
    }
}
