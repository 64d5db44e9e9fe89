using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>
/// The book's saved reading state. The host keeps it; every change sends the whole state again.
/// </summary>
public sealed partial class SnapShot
{
    public const string OtherKey = "snapshot_other";

    /// <summary>Role id → the reader's own look of that character; "snapshot_other" → <see cref="snapShotOther"/>.</summary>
    public OrderedDictionary<string, object> RoleCustomLooks = new();
    public SnapShotOther snapShotOther;

    /// <summary>Receives the state each time it is to be sent to the host.</summary>
    public static Action<SnapShot>? Sender { get; set; }

    public SnapShot()
    {
        snapShotOther = new SnapShotOther { owner = this };
        RoleCustomLooks[OtherKey] = snapShotOther;
    }

    public void SaveSnapShot()
    {
        try { Sender?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, "SaveSnapShot"); }
    }

    /// <summary>The reader chose a part or a name for a character; an empty value is stored too.</summary>
    public void SaveUserCustomBook(string roleId, string type, string value)
    {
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
}
