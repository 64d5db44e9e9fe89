/*
 * Rebuilds the saved state from the host's JSON, on top of the empty state the parameterless
 * constructor has already set up. RestoreText parses text and passes the root to Restore, which
 * sorts each member into snapshot_other, a look, or JSON kept as it came. Looks also go to the
 * board, if there is one.
 */
using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

public sealed partial class SnapShot
{
    private void RestoreText(string? json, StoryBoard? board)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            // The document is disposed when this block ends, so JSON that must outlive it has to
            // be cloned.
            using var doc = JsonDocument.Parse(json);
            Restore(doc.RootElement, board);
        }
        catch (JsonException ex)
        {
            Log.Error("roles_data is not JSON, the saved state starts empty: " + ex.Message);
        }
    }

    /// <summary>
    /// Member by member, in the order received. A member that is no look object is not handed to any
    /// role but kept, so the next save gives the host back what it had.
    /// </summary>
    private void Restore(JsonElement json, StoryBoard? board)
    {
        // Leaving before the map is replaced keeps the empty state, with its snapshot_other entry,
        // intact.
        if (json.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return;
        if (json.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"roles_data should be an object, found {json.ValueKind}; the saved state starts empty.");
            return;
        }
        // A fresh map lets snapshot_other take its received place instead of standing first.
        RoleCustomLooks = new OrderedDictionary<string, object>();
        var hasOther = false;
        foreach (var member in json.EnumerateObject())
        {
            if (member.Name == OtherKey)
            {
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"roles_data: \"{OtherKey}\" should be an object, found {member.Value.ValueKind}; skipped.");
                    continue;
                }
                // The board is passed on because restoring this object hands it changed looks too.
                snapShotOther = new SnapShotOther(member.Value, board) { owner = this };
                RoleCustomLooks[OtherKey] = snapShotOther;
                hasOther = true;
                continue;
            }
            // A null member is dropped, so the next save no longer has it.
            if (member.Value.ValueKind == JsonValueKind.Null) continue;
            if (member.Value.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"roles_data: member \"{member.Name}\" should be a look object, found {member.Value.ValueKind}; kept as it is.");
                RoleCustomLooks[member.Name] = member.Value.Clone();
                continue;
            }
            RoleLook look;
            try { look = new RoleLook(member.Value, "roles_data " + member.Name); }
            catch (ChapterDataException ex)
            {
                Log.Error(ex.Message + "; kept as it is.");
                RoleCustomLooks[member.Name] = member.Value.Clone();
                continue;
            }
            board?.SetRoleLook(member.Name, look);
            RoleCustomLooks[member.Name] = look;
        }
        // The new map has no snapshot_other entry when the member was absent or no object. Without
        // this one, ToJson would leave that part out of later saves.
        if (!hasOther)
        {
            snapShotOther = new SnapShotOther { owner = this };
            RoleCustomLooks[OtherKey] = snapShotOther;
        }
    }
}
