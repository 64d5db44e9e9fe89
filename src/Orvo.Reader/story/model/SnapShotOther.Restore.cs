/*
 * Reads the snapshot_other object back into its fields, letting one bad value cost as little as
 * possible. The constructor passes each known member through Field, which turns a
 * ChapterDataException from a reader into a log line and null. The readers for collections catch
 * the same exception per element, so a bad element is dropped and its neighbours stay. Members
 * with unknown names are cloned into unknownMembers, from where Write sends them back to the host.
 */
using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

public sealed partial class SnapShotOther
{
    /// <summary>
    /// These are the names Write emits itself. One missing here would be kept as unknown as well
    /// and written twice. The comparison is case-sensitive, so "chapterid" counts as unknown.
    /// </summary>
    private static readonly HashSet<string> KnownMembers =
    [
        "ChapterId", "ChapterBgm", "SceneBgResInfo", "LeftRoleId", "SceneBgPosList",
        "RoleChangeLooks", "OptionSelects", "DressUpSelects",
    ];

    private const string Where = "roles_data snapshot_other";

    /// <summary>
    /// Restores from the "snapshot_other" object. Music and background are dropped when they were
    /// saved in another chapter; everything else carries over. A field of the wrong type is logged
    /// and left empty, the others are still read.
    /// </summary>
    public SnapShotOther(JsonElement json, StoryBoard? board = null)
    {
        var current = NarrixManager.ChapterId ?? "";
        // With "12" saved and "13" current, music and background are not read at all. A saved id
        // that is absent or of the wrong type gives null and counts as another chapter.
        var sameChapter = Field(json, "ChapterId", v => ChapterJson.TextValue(v, "ChapterId", Where)) is { } saved && saved == current;
        // The current id is stored, not the saved one, so the next save is marked with the chapter
        // being read.
        ChapterId = current;
        if (sameChapter)
        {
            ChapterBgm = Field(json, "ChapterBgm", v => ChapterJson.TextValue(v, "ChapterBgm", Where)) ?? "";
            SceneBgResInfo = Field(json, "SceneBgResInfo", ReadSceneBgResInfo);
        }
        LeftRoleId = Field(json, "LeftRoleId", v => ChapterJson.TextValue(v, "LeftRoleId", Where)) ?? "";
        SceneBgPosList = Field(json, "SceneBgPosList", ReadSceneBgPosList);
        RoleChangeLooks = Field(json, "RoleChangeLooks", v => ReadRoleChangeLooks(v, board));
        OptionSelects = Field(json, "OptionSelects", ReadOptionSelects);
        DressUpSelects = Field(json, "DressUpSelects", ReadDressUpSelects);

        // Enumerating needs an object, which SnapShot.Restore has checked before calling. Known
        // members that were dropped above, such as music from another chapter, are passed over
        // here and so do not return with the next save.
        foreach (var member in json.EnumerateObject())
        {
            if (KnownMembers.Contains(member.Name)) continue;
            unknownMembers ??= new OrderedDictionary<string, JsonElement>();
            // The clone outlives the JsonDocument, which RestoreText disposes after the restore.
            unknownMembers[member.Name] = member.Value.Clone();
        }
    }

    /// <summary>The member read by <paramref name="read"/>; none when absent, null or of the wrong type (logged).</summary>
    private static T? Field<T>(JsonElement json, string key, Func<JsonElement, T?> read) where T : class
    {
        if (!ChapterJson.TryGet(json, key, out var value)) return null;
        // Only ChapterDataException is absorbed, so readers must report bad data with that type.
        // Others pass through to the caller.
        try { return read(value); }
        catch (ChapterDataException ex)
        {
            Log.Error(ex.Message + "; skipped.");
            return null;
        }
    }

    /// <summary>
    /// A value that is no object throws and costs the whole background, while a bad scene inside it
    /// is caught in the loop and costs only itself.
    /// </summary>
    private static SceneBgResInfo ReadSceneBgResInfo(JsonElement v)
    {
        const string at = Where + " SceneBgResInfo";
        if (v.ValueKind != JsonValueKind.Object) throw ChapterJson.Wrong(Where, "SceneBgResInfo", "an object", v);
        var info = new SceneBgResInfo { SceneBgName = ChapterJson.Text(v, "SceneBgName", at) };
        if (ChapterJson.Object(v, "SpecialSceneInfos", at) is { } scenes)
        {
            info.SpecialSceneInfos = new Dictionary<string, SpecialSceneInfo>();
            foreach (var member in scenes.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Null) continue;
                try
                {
                    if (member.Value.ValueKind != JsonValueKind.Object) throw ChapterJson.Wrong(at, member.Name, "a special scene object", member.Value);
                    var scene = new SpecialSceneInfo(member.Value, at + " " + member.Name);
                    // Filed under the scene's own type, not the member name, as
                    // ChangeSpecialSceneInfo does, so lookups by type find it. If members "a" and
                    // "b" both have type "rain", one entry remains, the one from "b".
                    info.SpecialSceneInfos[scene.type] = scene;
                }
                catch (ChapterDataException ex) { Log.Error(ex.Message + "; skipped."); }
            }
        }
        return info;
    }

    private static List<SceneBgPosInfo> ReadSceneBgPosList(JsonElement v)
    {
        const string at = Where + " SceneBgPosList";
        if (v.ValueKind != JsonValueKind.Array) throw ChapterJson.Wrong(Where, "SceneBgPosList", "an array", v);
        var list = new List<SceneBgPosInfo>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            try
            {
                if (e.ValueKind != JsonValueKind.Object) throw ChapterJson.Wrong(at, "element", "an object", e);
                var pos = new SceneBgPosInfo { SceneBgName = ChapterJson.Text(e, "SceneBgName", at) };
                // Without a PosType the element keeps the default, Center.
                if (ChapterJson.TryGet(e, "PosType", out var p))
                {
                    // The kind is tested first because TryGetInt32 throws on a value that is no
                    // number. It returns false for 1.5, and IsDefined refuses 3, so either drops
                    // this element and the rest of the list stays.
                    if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var n) || !Enum.IsDefined((PosType)n))
                        throw ChapterJson.Wrong(at, "PosType", "0, 1 or 2", p);
                    pos.PosType = (PosType)n;
                }
                list.Add(pos);
            }
            catch (ChapterDataException ex) { Log.Error(ex.Message + "; skipped."); }
        }
        return list;
    }

    private static Dictionary<string, RoleLook> ReadRoleChangeLooks(JsonElement v, StoryBoard? board)
    {
        if (v.ValueKind != JsonValueKind.Object) throw ChapterJson.Wrong(Where, "RoleChangeLooks", "an object", v);
        var looks = new Dictionary<string, RoleLook>();
        foreach (var member in v.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.Null) continue;
            RoleLook look;
            // A look that can't be read is lost from the next save, whereas SnapShot.Restore keeps
            // such a member as JSON.
            try { look = new RoleLook(member.Value, Where + " RoleChangeLooks " + member.Name); }
            catch (ChapterDataException ex)
            {
                Log.Error(ex.Message + "; skipped.");
                continue;
            }
            looks[member.Name] = look;
            // The board gets these through SetRoleChangLook, apart from the reader's own looks,
            // which SnapShot.Restore hands to SetRoleLook.
            board?.SetRoleChangLook(member.Name, look);
        }
        return looks;
    }

    private static Dictionary<string, List<string>> ReadOptionSelects(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw ChapterJson.Wrong(Where, "OptionSelects", "an object", v);
        var all = new Dictionary<string, List<string>>();
        foreach (var member in v.EnumerateObject())
        {
            try
            {
                // A null result adds no entry for that chapter index, while an empty list is kept
                // as one.
                if (ChapterJson.StringsValue(member.Value, member.Name, Where + " OptionSelects") is { } chosen) all[member.Name] = chosen;
            }
            catch (ChapterDataException ex) { Log.Error(ex.Message + "; skipped."); }
        }
        return all;
    }

    /// <summary>
    /// Builds chapter index, then role id, then select group: {"3":{"r1":{"g":{...}}}} ends up as
    /// all["3"]["r1"]["g"]. A member that is no object is skipped at its own level, with everything
    /// below it.
    /// </summary>
    private static Dictionary<string, Dictionary<string, Dictionary<string, DressUpSelect>>> ReadDressUpSelects(JsonElement v)
    {
        const string at = Where + " DressUpSelects";
        if (v.ValueKind != JsonValueKind.Object) throw ChapterJson.Wrong(Where, "DressUpSelects", "an object", v);
        var all = new Dictionary<string, Dictionary<string, Dictionary<string, DressUpSelect>>>();
        foreach (var chapter in v.EnumerateObject())
        {
            if (!IsObject(chapter, at)) continue;
            // The map is added before its content is read, so a chapter with nothing usable stays
            // as an empty map, never null, which Write relies on. If a chapter name is repeated,
            // the later one replaces the earlier whole.
            var roles = all[chapter.Name] = new();
            foreach (var role in chapter.Value.EnumerateObject())
            {
                if (!IsObject(role, at)) continue;
                var groups = roles[role.Name] = new();
                foreach (var group in role.Value.EnumerateObject())
                {
                    if (!IsObject(group, at)) continue;
                    // A choice that fails to read is left out alone; the role's other groups are
                    // still read.
                    try { groups[group.Name] = new DressUpSelect(group.Value, at + " " + group.Name); }
                    catch (ChapterDataException ex) { Log.Error(ex.Message + "; skipped."); }
                }
            }
        }
        return all;
    }

    /// <summary>Null members are skipped quietly, members of another type with a log line.</summary>
    private static bool IsObject(JsonProperty member, string where)
    {
        if (member.Value.ValueKind == JsonValueKind.Object) return true;
        if (member.Value.ValueKind != JsonValueKind.Null)
            Log.Error($"{where}: member \"{member.Name}\" should be an object, found {member.Value.ValueKind}; skipped.");
        return false;
    }
}
