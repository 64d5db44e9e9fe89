using System.Globalization;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

public sealed partial class RoleInfoModelV1
{
    /// <summary>
    /// Imposes a named look of the file (or the reader's own parts for "user_custom_look") as the
    /// change look. "default_look" never resets it: imposed parts stay until another look overrides them.
    /// </summary>
    public void SetChangeLook(string? lookName)
    {
        if (string.IsNullOrEmpty(lookName)) return;
        if (looks is not null && looks.TryGetValue(lookName, out var fileLook))
        {
            if (lookName != DefaultLookName)
            {
                forceChangeLook ??= new RoleLook();
                forceChangeLook.SetLookByLook(fileLook);
            }
        }
        else if (lookName == UserCustomLookName && userCustomLook is not null)
        {
            forceChangeLook ??= new RoleLook();
            forceChangeLook.SetLookByLook(userCustomLook);
        }
        if (forceChangeLook is not null) Board?.SetChangeLook(roleId, forceChangeLook);
    }

    /// <summary>Imposes dress-up choices made earlier (in this chapter or another) as the change look.</summary>
    public void SetChangeLook(List<SelectLookInfo>? selected)
    {
        if (selected is null) return;
        RoleLook? collected = null;
        foreach (var info in selected)
        {
            if (!int.TryParse(info.chapter_index, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
            {
                Log.Warning($"role {roleId}: \"chapter_index\" \"{info.chapter_index}\" is not a decimal number, entry skipped");
                continue;
            }
            if (index == 0) index = NarrixManager.ChapterIndex;
            var choice = Board?.GetDressUpSelect(index, roleId, info.select_group);
            if (choice is null) continue;
            collected ??= new RoleLook();
            var res = ChapterNames.Checked(choice.res ?? "", $"role {roleId} dress-up choice", "res");
            switch (choice.type)
            {
                case NodeTypes.SelectRoleSkin: collected.skin = res; break;
                case NodeTypes.SelectRoleHair: collected.hair = res; break;
                case NodeTypes.SelectRoleCloth or NodeTypes.SelectRoleOutfit: collected.cloth = res; break;
            }
        }
        if (collected is null) return;
        forceChangeLook ??= new RoleLook();
        forceChangeLook.SetLookByLook(collected);
        Board?.SetChangeLook(roleId, forceChangeLook);
    }

    /// <summary>
    /// Records the reader's choice in the saved state and on the change look, so that it shows at
    /// once and overrides parts imposed earlier.
    /// </summary>
    public void NotifyToNative(string type, string value)
    {
        var board = Board;
        if (board is null) return;
        board.EnsureSnapShot().SaveUserCustomBook(roleId, type, value);
        forceChangeLook ??= new RoleLook();
        forceChangeLook.SetLookByType(type, value);
        board.SetChangeLook(roleId, forceChangeLook);
    }

    private static StoryBoard? Board => NarrixManager.StoryBoard;
}
