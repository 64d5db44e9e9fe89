using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>One special scene of a node: an animation ("dx"), a dynamic background ("sc"), a front effect ("fx") or a background layer ("bg").</summary>
public sealed class SpecialSceneInfo
{
    public string type = "";
    public string res = "";
    /// <summary>The download address for the platform the reader runs on.</summary>
    public string url = "";
    public string url_ios = "";
    public string url_android = "";
    /// <summary>"before", "after", or empty when the animation is the node itself.</summary>
    public string show_pos = "";
    /// <summary>Local file name of the downloaded scene: the address's file name without extension, plus ".ab".</summary>
    public string fileName = "";

    public SpecialSceneInfo() { }

    public SpecialSceneInfo(JsonElement json, string where = "special_scene")
    {
        type = ChapterJson.Text(json, "type", where);
        res = ChapterNames.Checked(ChapterJson.Text(json, "res", where), where, "res");
        show_pos = ChapterJson.Text(json, "show_pos", where);
        url_ios = ChapterJson.Text(json, "url_ios", where);
        url_android = ChapterJson.Text(json, "url_android", where);
        url = url_android;
        fileName = FileNameOf(url);
    }

    /// <summary>
    /// The last segment of the address without query, fragment and extension, plus ".ab"; "" when
    /// nothing usable is left, so that no address can name a file outside the download folder.
    /// </summary>
    public static string FileNameOf(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var end = url.IndexOfAny(['?', '#']);
        var path = end >= 0 ? url[..end] : url;
        var slash = path.LastIndexOfAny(['/', '\\']);
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        if (name.Length == 0 || name.Trim('.').Length == 0 || !ChapterNames.IsSafe(name)) return "";
        return name + ".ab";
    }
}
