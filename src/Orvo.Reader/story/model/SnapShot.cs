using Orvo.Core.Session;
using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>
/// The book's saved reading state. The host keeps it; every change sends the whole state again.
/// </summary>
public sealed partial class SnapShot
{
    public const string OtherKey = "snapshot_other";

    /// <summary>
    /// Role id → the reader's own look of that character; "snapshot_other" → <see cref="snapShotOther"/>.
    /// A member restored that is no look is kept as its JSON and written back as it came.
    /// </summary>
    public OrderedDictionary<string, object> RoleCustomLooks = new();
    public SnapShotOther snapShotOther;

    /// <summary>Receives the state each time it is to be sent; by default it goes to the host.</summary>
    public static Action<SnapShot>? Sender
    {
        get => ReadingSession.Current.Setup.Get<SenderSlot>().Send;
        set => ReadingSession.Current.Setup.Get<SenderSlot>().Send = value;
    }

    // Per host.
    private sealed class SenderSlot
    {
        public Action<SnapShot>? Send = SendToHost;
    }

    public SnapShot()
    {
        snapShotOther = new SnapShotOther { owner = this };
        RoleCustomLooks[OtherKey] = snapShotOther;
    }

    /// <summary>Restores the state the host returned as "roles_data": an object, or a string holding one.</summary>
    public SnapShot(string? json, StoryBoard? board = null) : this() => RestoreText(json, board ?? NarrixManager.StoryBoard);

    public SnapShot(JsonElement json, StoryBoard? board = null) : this()
    {
        if (json.ValueKind == JsonValueKind.String) RestoreText(json.GetString(), board ?? NarrixManager.StoryBoard);
        else Restore(json, board ?? NarrixManager.StoryBoard);
    }

    /// <summary>Sends the state (see <see cref="Sender"/>); no answer is awaited.</summary>
    public void SaveSnapShot()
    {
        try { Sender?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, "SaveSnapShot"); }
    }

    /// <summary>The host's sender: the state as "roles_data" text with "nx_set_role_look".</summary>
    public static void SendToHost(SnapShot snapShot)
    {
        var json = snapShot.ToJson();
        if (NarrixManager.IsDebug == 1) Log.Info("SaveData=====" + json);
        NXAPIManager.SetRoleLook(json);
    }

    /// <summary>The reader chose a part or a name for a character; an empty value is stored too.</summary>
    public void SaveUserCustomBook(string roleId, string type, string value)
    {
        if (string.IsNullOrEmpty(roleId))
        {
            Log.Warning("SaveUserCustomBook: no role id, nothing saved.");
            return;
        }
        if (!RoleCustomLooks.TryGetValue(roleId, out var entry) || entry is not RoleLook look)
        {
            look = new RoleLook();
            RoleCustomLooks[roleId] = look;
        }
        if (look.role_id.Length == 0) look.role_id = roleId;
        value ??= "";
        switch (type)
        {
            case "name": look.name = value; break;
            case "role_id": look.role_id = value; break;
            case "skin": look.skin = value; break;
            case "cloth": look.cloth = value; break;
            case "hair": look.hair = value; break;
            case "backext": look.backext = value; break;
            case "frontext": look.frontext = value; break;
        }
        SaveSnapShot();
    }

    public void SaveBgm(string bgm) => snapShotOther.SaveBgm(bgm);
    public void SaveLeftRoleId(string roleId) => snapShotOther.SaveLeftRoleId(roleId);
    public void SaveChangeLook(string roleId, RoleLook look) => snapShotOther.SaveChangeLook(roleId, look);
    public void SaveSceneBgPos(string sceneBgName, PosType posType) => snapShotOther.SaveSceneBgPos(sceneBgName, posType);
    public void SaveSceneBgRes(string sceneName, SpecialSceneInfo? info) => snapShotOther.SaveSceneResInfo(sceneName, info);
    public void SaveOptionSelect(string chapterIndex, string nodeId) => snapShotOther.SaveOptionSelect(chapterIndex, nodeId);
    public void RemoveOptionSelect(string chapterIndex, string nodeId) => snapShotOther.RemoveOptionSelect(chapterIndex, nodeId);
    public void SaveDressUpSelect(string chapterIndex, string roleId, string selectGroup, string json) =>
        snapShotOther.SaveDressUpSelect(chapterIndex, roleId, selectGroup, json);
}
