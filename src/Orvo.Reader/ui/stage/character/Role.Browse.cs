/*
 * Lets the reader leaf through the variants of one part on the figure. SetRole turns the node's
 * choices into a RoleSetting kept in current and shows the reader's earlier choice; SetNext and
 * SetLast slide the figure out, move the index round and bring it back from the other side;
 * OnSelected writes the shown variant into the role's model and ends browsing. An exit or a reset
 * also clears current, so Browse and Step read it again after waiting. Picture loads share layer
 * names and tickets with the normal dressing of the figure, so the newest request for a layer
 * wins.
 */
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Tweening;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Character;

// Browsing one part for a dress-up node: the figure slides out, changes the part, slides back in.
public sealed partial class Role
{
    /// <summary>Seconds of the slide out (and of the wait before the change) while browsing.</summary>
    public const float BrowseOutTime = 1f / 3f;

    public Task<int> SetRole(string type, IReadOnlyList<string>? selections)
    {
        if (selections is null || selections.Count == 0)
        {
            Log.Error("Selection is null " + type);
            return Task.FromResult(0);
        }
        return Browse(type, selections);
    }

    public Task<int> SetRole(string type, IReadOnlyList<SelectionNode>? selection_nodes)
    {
        if (selection_nodes is null || selection_nodes.Count == 0)
        {
            Log.Error("selection_nodes is null " + type);
            return Task.FromResult(0);
        }
        var names = new string[selection_nodes.Count];
        // A node without a resource keeps its place as an empty name, so indexes still match the
        // node list.
        for (var i = 0; i < names.Length; i++) names[i] = selection_nodes[i].res is { Count: > 0 } r ? r[0] : "";
        return Browse(type, names);
    }

    private async Task<int> Browse(string type, IReadOnlyList<string> selections)
    {
        var settingType = GetSettingType(type);
        // Thrown inside an async method, so the caller meets it only on awaiting the task.
        if (settingType == RoleSettingType.None) throw new ArgumentOutOfRangeException(nameof(type), type, "the node type names no part");
        var directory = rolePath + "/" + PartFolder(settingType);
        var sections = selections.ToArray();
        // An entry stays null where the name is not plain or no file was found; SetSection then
        // leaves the layer empty.
        var files = new string?[sections.Length];
        if (IsPlainName(RoleID) && FileUtil.GetImageFiles(directory, sections) is { } found)
            for (var i = 0; i < files.Length; i++)
                files[i] = IsPlainName(sections[i]) ? found[i] : null;
        current = new RoleSetting { SettingType = settingType, Sections = sections, SettingFiles = files, Count = sections.Length };
        current.Index = GetIndex();
        await SetSection();
        return current?.Count ?? 0;
    }

    private static string PartFolder(RoleSettingType type) => type.ToString().ToLowerInvariant();

    public int GetIndex()
    {
        if (current is null) return 0;
        var mine = NarrixManager.StoryBoard?.GetRole(RoleID)?.GetUserCustomLookOfType(PartFolder(current.SettingType)) ?? "";
        // With sections a, b, c and an earlier choice of b the index is 1; a choice that is not
        // listed gives -1 and so starts at 0.
        var i = Array.IndexOf(current.Sections, mine);
        return i < 0 ? 0 : i;
    }

    private async Task SetSection()
    {
        var setting = current;
        if (setting is null || setting.Count == 0) return;
        var slot = setting.SettingType switch
        {
            RoleSettingType.Skin => SkinSlot,
            RoleSettingType.Cloth => ClothSlot,
            RoleSettingType.Hair => HairSlot,
            RoleSettingType.Backext => BackextSlot,
            RoleSettingType.Frontext => FrontextSlot,
            _ => throw new ArgumentOutOfRangeException(nameof(setting.SettingType)),
        };
        var section = setting.Sections[setting.Index];
        var part = PartName(PartFolder(setting.SettingType), section);
        var layer = layers[slot];
        if (layer is not null && layer.Element.Name != part)
        {
            // The name is set before the load, so asking for the same part again meanwhile starts
            // no second load.
            layer.Element.Name = part;
            var ticket = ++tickets[slot];
            var file = setting.SettingFiles[setting.Index];
            Sprite? sprite = null;
            if (file is not null)
            {
                try { sprite = await PartFile(file); }
                catch (Exception ex) { Log.Exception(ex, "loading part " + part); }
            }
            if (IsDestroyed) return;
            // A newer request for this layer, from here or from SetTexture, has raised the ticket,
            // and this picture is then dropped.
            if (ticket == tickets[slot]) Show(layer, sprite);
        }
        if (setting.SettingType == RoleSettingType.Skin)
        {
            // Emotions exist per skin variant: the face follows the new skin.
            SkinSuffix = section.Length > 0 ? section[^1..] : SkinSuffix;
            SetEmotion(currentEmotion);
        }
        else if (setting.SettingType == RoleSettingType.Hair)
        {
            // The back part follows the hair: "hair_2" brings "backext_2", and an empty name
            // clears the back layer.
            SetBackExt(section);
        }
    }

    /// <summary>Loads a resolved part file; tests answer by the file's name.</summary>
    internal static Func<string, Task<Sprite?>> PartFile
    {
        get => ReadingSession.Current.Setup.Get<PartLoaders>().File;
        set => ReadingSession.Current.Setup.Get<PartLoaders>().File = value;
    }

    public Task<(int Index, int Count)> SetNext() => Step(+1);

    public Task<(int Index, int Count)> SetLast() => Step(-1);

    private async Task<(int, int)> Step(int direction)
    {
        if (current is null) return (0, 0);
        var w = W;
        Tween.Kill(Transform);
        // Stepping forward leaves to the left and returns from the right; stepping back does the
        // reverse.
        SlideTo(direction > 0 ? -w : w, BrowseOutTime, null, null);
        await Wait.Seconds(BrowseOutTime, this);
        var setting = current;
        if (setting is null || IsDestroyed) return (0, 0);
        // Wraps both ways: with 3 choices, stepping back from 0 gives (-1 + 3) % 3 = 2. SetRole
        // refuses empty lists, which keeps the divisor above 0.
        setting.Index = ((setting.Index + direction) % setting.Count + setting.Count) % setting.Count;
        // Not awaited, so the slide in starts without waiting for the picture; it reads the index
        // set just above.
        _ = SetSection();
        SetX(direction > 0 ? w : -w);
        SlideTo(0, actionTime, null, null);
        return (setting.Index, setting.Count);
    }

    public void OnSelected()
    {
        var setting = current;
        var model = NarrixManager.StoryBoard?.GetRole(RoleID);
        if (setting is null || setting.Count == 0 || model is null) { current = null; return; }
        var choice = setting.Sections[setting.Index];
        switch (setting.SettingType)
        {
            case RoleSettingType.Skin:
                SkinSuffix = choice.Length > 0 ? choice[^1..] : SkinSuffix;
                model.SetRoleLookSkin(choice, true);
                break;
            case RoleSettingType.Cloth: model.SetRoleLookCloth(choice, true); break;
            case RoleSettingType.Hair:
                model.SetRoleLookHair(choice, true);
                // The back part is stored along with the hair, under the same derived name that
                // browsing showed.
                model.SetRoleLookBackext(choice.Replace("hair", "backext", StringComparison.Ordinal), true);
                break;
            case RoleSettingType.Backext: model.SetRoleLookBackext(choice, true); break;
            case RoleSettingType.Frontext: model.SetRoleLookFrontext(choice, true); break;
        }
        // From here on SetNext and SetLast return (0, 0) until SetRole runs again.
        current = null;
    }
}
