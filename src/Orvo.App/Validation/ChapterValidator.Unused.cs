namespace Orvo.App.Validation;

internal sealed partial class ChapterValidator
{
    /// <summary>Every picture the chapter names, as "res/DIR/NAME" without its suffix.</summary>
    private readonly HashSet<string> picturesNamed = new(StringComparer.Ordinal);

    /// <summary>
    /// A picture under res/ that nothing names is only weight in the package: a warning. A role whose
    /// look comes from earlier chapters (a node's "looks", the reader's own look) may wear any of its
    /// part pictures, so those count as used; so do each role's avatar (message scenes show it) and faces.
    /// </summary>
    private void CheckUnusedPictures()
    {
        var anyPart = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in nodes.Values)
            if (!string.IsNullOrEmpty(n.role_id) && (n.looks is { Count: > 0 } || n.look == Orvo.Narrix.Core.RoleInfoModelV1.UserCustomLookName))
                anyPart.Add(n.role_id);
        foreach (var entry in src.Entries.Order(StringComparer.Ordinal))
        {
            if (!entry.StartsWith("res/", StringComparison.Ordinal)) continue;
            var suffix = ImageSuffixes.Where(s => entry.EndsWith(s, StringComparison.Ordinal)).MaxBy(s => s.Length);
            if (suffix is null) continue;
            var baseName = entry[..^suffix.Length];
            if (picturesNamed.Contains(baseName) || picturesNamed.Contains(entry)) continue;
            var parts = baseName.Split('/');
            if (parts is ["res", "avatar", var who] && roles.ContainsKey(who)) continue;
            if (parts is ["res", "role", var role, not "emotion", _] && anyPart.Contains(role)) continue;
            // A role's faces are a set: one per emotion and skin, whichever the story shows.
            if (parts is ["res", "role", var r, "emotion", _] && roles.ContainsKey(r)) continue;
            Warn(entry, "no node or role uses this picture");
        }
    }
}
