using System.Text.Json;
using Orvo.Core.Util;

namespace Orvo.Narrix.Core;

public sealed partial class SnapShot
{
    /// <summary>
    /// The "RoleCustomLooks" member as the host stores it ("roles_data"): members in map order,
    /// records by field in declaration order, none as null, camera sides as numbers.
    /// </summary>
    public string ToJson()
    {
        var w = new JsonWriter().BeginObject();
        foreach (var (key, value) in RoleCustomLooks)
        {
            w.Key(key);
            switch (value)
            {
                case SnapShotOther other: other.Write(w); break;
                case RoleLook look: WriteLook(w, look); break;
                case JsonElement kept: w.Value(kept); break;
                default: w.Raw(null); break;
            }
        }
        return w.EndObject().ToString();
    }

    internal static void WriteLook(JsonWriter w, RoleLook look) => w.BeginObject()
        .Add("name", look.name ?? "")
        .Add("role_id", look.role_id ?? "")
        .Add("skin", look.skin ?? "")
        .Add("cloth", look.cloth ?? "")
        .Add("hair", look.hair ?? "")
        .Add("backext", look.backext ?? "")
        .Add("frontext", look.frontext ?? "")
        .EndObject();
}
