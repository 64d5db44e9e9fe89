using System.Globalization;
using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>
/// A character of the chapter with its named looks and the layers over them: the reader's own
/// look, the change look the story imposed, a one-drawing temporary look, and the file's default.
/// </summary>
public sealed partial class RoleInfoModelV1
{
    public const string DefaultLookName = "default_look";
    public const string UserCustomLookName = "user_custom_look";
    public const float DefaultHeight = 1.65f;

    public string roleId = "";
    public string name = "";
    public string gender = "";
    public float height = DefaultHeight;
    /// <summary>Some node shows the character on the left (set while the board reads the nodes).</summary>
    public bool IsLead;
    /// <summary>The reader's own look, completed from the default look.</summary>
    public RoleLook? customLook;
    /// <summary>The parts the reader chose, exactly as chosen (never completed).</summary>
    public RoleLook? userCustomLook;
    /// <summary>The change look: parts the story imposed; they override every resolved look.</summary>
    public RoleLook? forceChangeLook;
    public RoleLook? defaultLook;
    /// <summary>A look for the next drawing only; the figure clears it.</summary>
    public RoleLook? TempLook { get; set; }
    public string customName = "";
    public Dictionary<string, RoleLook>? looks;

    public RoleInfoModelV1(string id)
    {
        roleId = id;
    }

    public RoleInfoModelV1(string id, JsonElement json) : this(id)
    {
        var where = "role " + id;
        if (json.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"{where}: should be an object, found {json.ValueKind}");
        name = ChapterJson.Text(json, "name", where);
        gender = ChapterJson.Text(json, "gender", where);
        height = ReadHeight(json, where);
        if (ChapterJson.Object(json, "look", where) is { } lookTable)
        {
            looks = new Dictionary<string, RoleLook>();
            foreach (var entry in lookTable.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Null) continue;
                looks[entry.Name] = new RoleLook(entry.Value, $"{where} look {entry.Name}");
            }
        }
    }

    private static float ReadHeight(JsonElement json, string where)
    {
        if (!ChapterJson.TryGet(json, "height", out var v)) return DefaultHeight;
        var text = v.ValueKind is JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Number ? v.GetRawText() : null;
        // The file's decimal point is always '.', whatever the machine's culture.
        if (text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0 && float.IsFinite(h))
            return h;
        Log.Warning($"{where}: \"height\" {v.GetRawText()} is not a positive number, {DefaultHeight.ToString(CultureInfo.InvariantCulture)} used");
        return DefaultHeight;
    }

    public bool IsMale => gender == "male";

    public string GetRoleName() => string.IsNullOrEmpty(customName) ? name : customName;

    public void SetRoleName(string newName, bool notify)
    {
        customName = newName ?? "";
        if (notify) NotifyToNative("name", customName);
    }

    /// <summary>The file's own "default_look", copied on first use; imposed parts never leak into it.</summary>
    public RoleLook? DefaultLook
    {
        get
        {
            if (defaultLook is null && looks is not null && looks.TryGetValue(DefaultLookName, out var file))
                defaultLook = file.Clone();
            return defaultLook;
        }
    }

    /// <summary>Setting it completes the look's empty parts from the default look, in place.</summary>
    public RoleLook? CustomLook
    {
        get => customLook;
        set
        {
            customLook = value;
            if (value is null || DefaultLook is not { } d) return;
            if (value.skin.Length == 0) value.skin = d.skin;
            if (value.hair.Length == 0) value.hair = d.hair;
            if (value.cloth.Length == 0) value.cloth = d.cloth;
            if (value.backext.Length == 0) value.backext = d.backext;
            if (value.frontext.Length == 0) value.frontext = d.frontext;
        }
    }

    /// <summary>
    /// The look to draw for a name: the base look (the reader's own for "user_custom_look", else the
    /// named look or the default) with the change look's parts over it. An empty name with a
    /// change look in force gives the change look itself.
    /// </summary>
    public RoleLook? GetRoleLook(string? lookName)
    {
        if (string.IsNullOrEmpty(lookName))
        {
            if (forceChangeLook is not null) return forceChangeLook;
            lookName = DefaultLookName;
        }

        RoleLook? baseLook = null;
        if (lookName == UserCustomLookName && customLook is not null) baseLook = customLook;
        else
        {
            if (looks is null || looks.Count == 0)
            {
                Log.Warning("Role Looks Count is 0 of " + roleId);
                return null;
            }
            if (!looks.TryGetValue(lookName, out baseLook) && !looks.TryGetValue(DefaultLookName, out baseLook))
            {
                Log.Warning("Not Found Role Look of " + lookName);
                return null;
            }
        }

        var result = new RoleLook();
        result.SetLookByLook(baseLook);
        result.SetLookByLook(forceChangeLook);
        return result;
    }

    public void SetTempLook(string? lookName)
    {
        if (string.IsNullOrEmpty(lookName) || looks is null || !looks.TryGetValue(lookName, out var look)) return;
        TempLook = look;
    }

    public void SetTempLookByJson(JsonElement json)
    {
        try { TempLook = new RoleLook(json, $"role {roleId} temporary look"); }
        catch (ChapterDataException ex) { Log.Error(ex.Message); }
    }

    /// <summary>The reader's own look restored from the saved state.</summary>
    public void SetRoleLook(RoleLook? look)
    {
        if (look is null) return;
        userCustomLook = look.Clone();
        CustomLook = look.Clone();
        if (!string.IsNullOrEmpty(look.name)) customName = look.name;
    }

    /// <summary>The change look restored from the saved state.</summary>
    public void SetRoleChangeLook(RoleLook? look) => forceChangeLook = look;

    public void SetRoleLookSkin(string value, bool notify) => SetChosenPart("skin", value, notify);
    public void SetRoleLookCloth(string value, bool notify) => SetChosenPart("cloth", value, notify);
    public void SetRoleLookHair(string value, bool notify) => SetChosenPart("hair", value, notify);
    public void SetRoleLookBackext(string value, bool notify) => SetChosenPart("backext", value, notify);
    public void SetRoleLookFrontext(string value, bool notify) => SetChosenPart("frontext", value, notify);

    private void SetChosenPart(string part, string value, bool notify)
    {
        value = ChapterNames.Checked(value ?? "", "role " + roleId, part);
        if (customLook is null) CustomLook = new RoleLook();
        customLook!.SetLookByType(part, value);
        userCustomLook ??= new RoleLook();
        userCustomLook.SetLookByType(part, value);
        if (notify) NotifyToNative(part, value);
    }

    /// <summary>The reader's earlier choice of a part, to preselect it; "" when none.</summary>
    public string GetUserCustomLookOfType(string? type) =>
        userCustomLook is null ? "" : userCustomLook.GetPart(type?.ToLowerInvariant());
}
