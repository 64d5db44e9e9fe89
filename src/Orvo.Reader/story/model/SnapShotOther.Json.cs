/*
 * Writes the part of the saved state that belongs to no single role's own look, as the object the
 * restoring constructor reads back. Write emits the known members in a fixed order, then the
 * unknown ones kept from the restore. A null collection is written as null and an empty one as an
 * empty object or array, so the two stay distinct in the text.
 */
using Orvo.Core.Util;

namespace Orvo.Narrix.Core;

public sealed partial class SnapShotOther
{
    /// <summary>
    /// The member names here must match those the restoring constructor reads and those in
    /// KnownMembers. A name changed on one side only would lose its value on the next restore.
    /// </summary>
    internal void Write(JsonWriter w)
    {
        w.BeginObject()
            .Add("ChapterId", ChapterId ?? "")
            .Add("ChapterBgm", ChapterBgm ?? "");
        w.Key("SceneBgResInfo");
        if (SceneBgResInfo is null) w.Raw(null);
        else WriteSceneBgResInfo(w, SceneBgResInfo);
        w.Add("LeftRoleId", LeftRoleId ?? "");

        w.Key("SceneBgPosList");
        if (SceneBgPosList is null) w.Raw(null);
        else
        {
            w.BeginArray();
            // The side goes out as its enum number, so renumbering PosType would change the
            // meaning of states already saved.
            foreach (var pos in SceneBgPosList)
                w.BeginObject().Add("SceneBgName", pos.SceneBgName ?? "").Add("PosType", (int)pos.PosType).EndObject();
            w.EndArray();
        }

        w.Key("RoleChangeLooks");
        if (RoleChangeLooks is null) w.Raw(null);
        else
        {
            w.BeginObject();
            foreach (var (roleId, look) in RoleChangeLooks)
            {
                // The key is already written at this point, so a null look still needs a value
                // after it.
                w.Key(roleId);
                if (look is null) w.Raw(null); else SnapShot.WriteLook(w, look);
            }
            w.EndObject();
        }

        w.Key("OptionSelects");
        if (OptionSelects is null) w.Raw(null);
        else
        {
            w.BeginObject();
            foreach (var (index, chosen) in OptionSelects)
            {
                w.Key(index);
                // The continue skips the array, since null already is this key's value.
                if (chosen is null) { w.Raw(null); continue; }
                w.BeginArray();
                foreach (var id in chosen) w.Value(id);
                w.EndArray();
            }
            w.EndObject();
        }

        w.Key("DressUpSelects");
        if (DressUpSelects is null) w.Raw(null);
        else
        {
            w.BeginObject();
            // Three nested levels: chapter index, role id, select group. The inner maps are
            // enumerated without a null check, so whoever fills DressUpSelects must not store null
            // maps.
            foreach (var (index, roles) in DressUpSelects)
            {
                w.Key(index).BeginObject();
                foreach (var (roleId, groups) in roles)
                {
                    w.Key(roleId).BeginObject();
                    foreach (var (group, choice) in groups)
                        w.Key(group).BeginObject().Add("id", choice.id ?? "").Add("type", choice.type ?? "").Add("res", choice.res ?? "").EndObject();
                    w.EndObject();
                }
                w.EndObject();
            }
            w.EndObject();
        }

        // The restore keeps only names outside KnownMembers here, so none of them repeats a key
        // written above.
        if (unknownMembers is not null)
            foreach (var (key, value) in unknownMembers) w.Key(key).Value(value);
        w.EndObject();
    }

    /// <summary>
    /// Takes a non-null info, as the caller writes null itself.
    /// </summary>
    private static void WriteSceneBgResInfo(JsonWriter w, SceneBgResInfo info)
    {
        w.BeginObject().Add("SceneBgName", info.SceneBgName ?? "");
        w.Key("SpecialSceneInfos");
        if (info.SpecialSceneInfos is null) w.Raw(null);
        else
        {
            w.BeginObject();
            foreach (var (type, scene) in info.SpecialSceneInfos)
            {
                // The map key and the scene's type are both written, but the restore files the
                // scene under its type alone.
                w.Key(type).BeginObject()
                    .Add("type", scene.type ?? "")
                    .Add("res", scene.res ?? "")
                    .Add("url", scene.url ?? "")
                    .Add("url_ios", scene.url_ios ?? "")
                    .Add("url_android", scene.url_android ?? "")
                    .Add("show_pos", scene.show_pos ?? "")
                    .Add("fileName", scene.fileName ?? "")
                    .EndObject();
            }
            w.EndObject();
        }
        w.EndObject();
    }
}
