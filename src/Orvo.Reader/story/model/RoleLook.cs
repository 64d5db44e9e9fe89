using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>One look of a character: the picture of each body part ("" when not set).</summary>
public sealed class RoleLook
{
    public string name = "";
    public string role_id = "";
    public string skin = "";
    public string cloth = "";
    public string hair = "";
    public string backext = "";
    public string frontext = "";

    public static readonly string[] PartWords = ["skin", "cloth", "hair", "backext", "frontext"];

    public RoleLook() { }

    /// <summary>Copies the keys present; picture names that would leave the chapter's folders are dropped.</summary>
    public RoleLook(JsonElement json, string where = "look")
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"{where}: should be an object, found {json.ValueKind}");
        name = ChapterJson.Text(json, "name", where);
        role_id = ChapterJson.Text(json, "role_id", where);
        skin = Part(json, "skin", where);
        cloth = Part(json, "cloth", where);
        hair = Part(json, "hair", where);
        backext = Part(json, "backext", where);
        frontext = Part(json, "frontext", where);
    }

    private static string Part(JsonElement json, string key, string where) =>
        ChapterNames.Checked(ChapterJson.Text(json, key, where), where, key);

    /// <summary>Sets the field named <paramref name="type"/>; an empty value never erases a part.</summary>
    public void SetLookByType(string? type, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        switch (type)
        {
            case "name": name = value; break;
            case "role_id": role_id = value; break;
            case "skin": skin = value; break;
            case "cloth": cloth = value; break;
            case "hair": hair = value; break;
            case "backext": backext = value; break;
            case "frontext": frontext = value; break;
        }
    }

    /// <summary>Copies the non-empty fields of <paramref name="look"/> over this one.</summary>
    public void SetLookByLook(RoleLook? look)
    {
        if (look is null) return;
        SetLookByType("name", look.name);
        SetLookByType("role_id", look.role_id);
        SetLookByType("skin", look.skin);
        SetLookByType("cloth", look.cloth);
        SetLookByType("hair", look.hair);
        SetLookByType("backext", look.backext);
        SetLookByType("frontext", look.frontext);
    }

    /// <summary>The part named by a word ("skin", "cloth", "hair", "backext", "frontext"); "" for other words.</summary>
    public string GetPart(string? type) => type switch
    {
        "skin" => skin,
        "cloth" => cloth,
        "hair" => hair,
        "backext" => backext,
        "frontext" => frontext,
        _ => "",
    };

    public RoleLook Clone() => (RoleLook)MemberwiseClone();
}
