using Orvo.Core.Session;
using System.Numerics;
using System.Text;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Character;

/// <summary>
/// One layered figure on the stage: seven image layers (skin, two emotion layers used in turn, cloth,
/// hair and the two extras) dressed from the role's looks, sliding in and out from the sides.
/// </summary>
public sealed partial class Role : Component
{
    public const string SkinLayer = "Skin", EmotionLayer = "Emotion", EmotionNewLayer = "EmotionNew",
        ClothLayer = "Cloth", HairLayer = "Hair", BackextLayer = "Backext", FrontextLayer = "Frontext";

    /// <summary>The layers' base names; a layer's name doubles as the record of the image it shows.</summary>
    public static readonly string[] LayerNames = [SkinLayer, EmotionLayer, EmotionNewLayer, ClothLayer, HairLayer, BackextLayer, FrontextLayer];

    private const int SkinSlot = 0, EmotionSlot = 1, EmotionNewSlot = 2, ClothSlot = 3, HairSlot = 4, BackextSlot = 5, FrontextSlot = 6;

    /// <summary>Seconds a new emotion takes to fade in over the old one.</summary>
    public const float EmotionFadeTime = 0.5f;

    public string RoleID = "";
    public string rolePath = "";
    public RoleSetting? current;

    /// <summary>Off stage, or counts as not yet entered: the story makes the speaker's bubble wait for the entrance.</summary>
    public bool IsExit = true;

    /// <summary>The last character of the skin's name; emotions exist per skin variant.</summary>
    public string SkinSuffix = "1";

    /// <summary>Finished leaving; the figure may be recycled for another role.</summary>
    public bool isFree;

    public string? currentEmotion;
    public float actionTime = 0.36f;
    public bool isMoveSpecial;
    public Vector2 targetPos;
    public bool isWaitFree;

    private readonly Image?[] layers = new Image?[LayerNames.Length];
    // One ticket per layer (both emotion layers share one): a load that finishes after a newer request is dropped.
    private readonly int[] tickets = new int[LayerNames.Length];
    private readonly StringBuilder partName = new(64);
    private string? emotionAsked;
    // Counts entrances and exits, so a late end-of-frame "entered" cannot undo an exit made after it.
    private int moveGeneration;

    public Image? Layer(string name) => Array.IndexOf(LayerNames, name) is var i and >= 0 ? layers[i] : null;

    public void Initialize(string roleId)
    {
        IsExit = true;
        RoleID = roleId;
        FindLayers();
        for (var i = 0; i < layers.Length; i++) Clear(i);
        rolePath = RolePathOf(roleId);
        SetLook(RoleInfoModelV1.UserCustomLookName, false);
        SetProportion(0);
    }

    /// <summary>Sets a free figure up for another role; whether it counts as exited is left as it was.</summary>
    public void ResetRole(string roleId, bool isShow)
    {
        RoleID = roleId;
        rolePath = RolePathOf(roleId);
        if (layers[0] is null) FindLayers();
        for (var i = 0; i < layers.Length; i++) Clear(i);
        emotionAsked = null;
        currentEmotion = null;
        current = null;
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        SetX(0);
        Element.SetActive(isShow);
        SetLook(RoleInfoModelV1.UserCustomLookName, false);
        SetProportion(0);
    }

    private void FindLayers()
    {
        for (var i = 0; i < LayerNames.Length; i++)
        {
            var e = Element.Find(LayerNames[i]);
            if (e is null)
            {
                // A template without the layer still gets one, drawn on top, so the figure is never half-built.
                Log.Warning($"Role template has no layer \"{LayerNames[i]}\"; one is added.");
                e = new Element(LayerNames[i], Element);
                e.Transform.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
                e.Transform.Pivot = new Vector2(0.5f, 0);
            }
            var image = e.GetOrAddComponent<Image>();
            image.RaycastTarget = false;
            layers[i] = image;
        }
    }

    private static string RolePathOf(string roleId) => NarrixManager.ChapterRes + "/role/" + roleId;

    /// <summary>The layer loses its image and gets its base name back, so the same part can be shown again.</summary>
    private void Clear(int slot)
    {
        var layer = layers[slot];
        if (layer is null) return;
        tickets[slot == EmotionNewSlot ? EmotionSlot : slot]++;
        Tween.Kill(layer);
        layer.Sprite = null;
        layer.Color = Color.White.WithAlpha(0);
        layer.Element.Name = LayerNames[slot];
    }

    // ---- looks --------------------------------------------------------------------------------

    public void SetLook(string look, bool isClearTempLook)
    {
        var model = NarrixManager.StoryBoard?.GetRole(RoleID);
        if (model is null) return;
        var named = model.GetRoleLook(look);
        var temp = model.TempLook;
        if (named is null && temp is null) return;
        if (Part(temp, named, "cloth") is { } cloth) SetTexture(ClothSlot, "cloth", cloth);
        if (Part(temp, named, "skin") is { } skin)
        {
            SkinSuffix = skin[^1..];
            SetTexture(SkinSlot, "skin", skin);
        }
        if (Part(temp, named, "hair") is { } hair)
        {
            SetTexture(HairSlot, "hair", hair);
            SetBackExt(hair);
        }
        // After the back part derived from the hair, so a look's own back part wins.
        if (Part(temp, named, "backext") is { } back) SetTexture(BackextSlot, "backext", back);
        if (Part(temp, named, "frontext") is { } front) SetTexture(FrontextSlot, "frontext", front);
        if (isClearTempLook) model.TempLook = null;
    }

    private static string? Part(RoleLook? temp, RoleLook? named, string part)
    {
        var t = temp?.GetPart(part);
        if (!string.IsNullOrEmpty(t)) return t;
        var n = named?.GetPart(part);
        return string.IsNullOrEmpty(n) ? null : n;
    }

    public void SetBackExt(string? hair)
    {
        if (string.IsNullOrEmpty(hair)) { Clear(BackextSlot); return; }
        SetTexture(BackextSlot, "backext", hair.Replace("hair", "backext", StringComparison.Ordinal));
    }

    public void SetEmotion(string? emotion)
    {
        currentEmotion = emotion;
        if (string.IsNullOrEmpty(emotion))
        {
            emotionAsked = null;
            Clear(EmotionSlot);
            Clear(EmotionNewSlot);
            return;
        }
        SetTexture(EmotionSlot, "emotion", emotion + "_" + SkinSuffix);
    }

    // ---- part images --------------------------------------------------------------------------

    /// <summary>Shows a part image on a layer; loads run on their own and the last one asked for wins.</summary>
    private void SetTexture(int slot, string directory, string name)
    {
        var part = PartName(directory, name);
        var isEmotion = slot is EmotionSlot or EmotionNewSlot;
        if (isEmotion)
        {
            if (emotionAsked == part) return;
            emotionAsked = part;
        }
        else
        {
            var layer = layers[slot];
            if (layer is null || layer.Element.Name == part) return;
            layer.Element.Name = part;
        }
        var ticket = ++tickets[isEmotion ? EmotionSlot : slot];
        Task<Sprite?> load;
        try { load = LoadPart(directory, name); }
        catch (Exception ex)
        {
            Log.Exception(ex, "loading part " + part);
            load = Task.FromResult<Sprite?>(null);
        }
        if (load.IsCompletedSuccessfully) Apply(slot, part, ticket, load.Result);
        else _ = ApplyWhenLoaded(slot, part, ticket, load);
    }

    private async Task ApplyWhenLoaded(int slot, string part, int ticket, Task<Sprite?> load)
    {
        Sprite? sprite;
        try { sprite = await load; }
        catch (Exception ex)
        {
            Log.Exception(ex, "loading part " + part);
            sprite = null;
        }
        Apply(slot, part, ticket, sprite);
    }

    private void Apply(int slot, string part, int ticket, Sprite? sprite)
    {
        var isEmotion = slot is EmotionSlot or EmotionNewSlot;
        if (IsDestroyed || ticket != tickets[isEmotion ? EmotionSlot : slot]) return;
        if (isEmotion) ShowEmotion(part, sprite);
        else Show(layers[slot]!, sprite);
    }

    private Task<Sprite?> LoadPart(string directory, string name)
    {
        // Role ids and part names come from chapter data: only plain names, so no image outside the role's folder is read.
        if (!IsPlainName(RoleID) || !IsPlainName(name)) return Task.FromResult<Sprite?>(null);
        return PartLoader(rolePath + "/" + directory, name);
    }

    /// <summary>Loads the picture named so in a folder (any image extension); tests finish loads in the order they choose.</summary>
    internal static Func<string, string, Task<Sprite?>> PartLoader
    {
        get => ReadingSession.Current.Setup.Get<PartLoaders>().Picture;
        set => ReadingSession.Current.Setup.Get<PartLoaders>().Picture = value;
    }

    // Per host, so a test's pictures never answer another reading's loads.
    private sealed class PartLoaders
    {
        public Func<string, Task<Sprite?>> File = path => FileUtil.LoadSpriteAsync(path, false, PartFit());
        public Func<string, string, Task<Sprite?>> Picture = LoadPicture;
    }

    internal static Task<Sprite?> LoadPicture(string dir, string name)
    {
        var path = FileUtil.GetImagePath(dir, name);
        return path is null ? Task.FromResult<Sprite?>(null) : FileUtil.LoadSpriteAsync(path, false, PartFit());
    }

    internal static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    private string PartName(string directory, string name)
    {
        partName.Clear().Append(RoleID).Append('_').Append(directory).Append('_').Append(name);
        return partName.ToString();
    }

    private static void Show(Image layer, Sprite? sprite)
    {
        if (!HasImage(sprite))
        {
            layer.Sprite = null;
            layer.Color = Color.White.WithAlpha(0);
            return;
        }
        layer.Sprite = sprite;
        layer.Transform.SizeDelta = LayerSize(sprite!.SourceSize.X, sprite.SourceSize.Y);
        layer.Color = Color.White;
    }

    private void ShowEmotion(string part, Sprite? sprite)
    {
        var a = layers[EmotionSlot]!;
        var b = layers[EmotionNewSlot]!;
        if (!HasImage(sprite))
        {
            Clear(EmotionSlot);
            Clear(EmotionNewSlot);
            emotionAsked = part;
            return;
        }
        // The two layers take turns: the new face fades in on top while the old one goes at once.
        (a.Element.SiblingIndex, b.Element.SiblingIndex) = (b.Element.SiblingIndex, a.Element.SiblingIndex);
        var top = a.Element.SiblingIndex > b.Element.SiblingIndex ? a : b;
        var under = ReferenceEquals(top, a) ? b : a;
        Tween.Kill(under);
        under.Color = Color.White.WithAlpha(0);
        under.Element.Name = ReferenceEquals(under, a) ? EmotionLayer : EmotionNewLayer;
        Tween.Kill(top);
        top.Element.Name = part;
        top.Sprite = sprite;
        top.Transform.SizeDelta = LayerSize(sprite!.SourceSize.X, sprite.SourceSize.Y);
        top.Color = Color.White.WithAlpha(0);
        Tween.ToAlpha(() => top.Color, c => top.Color = c, 1f, EmotionFadeTime, top);
    }

    /// <summary>An image of height 0 is no image.</summary>
    private static bool HasImage(Sprite? sprite) => sprite is not null && sprite.Region.Width > 0 && sprite.Region.Height > 0;

    /// <summary>Part images are shown 1440 units tall, or 1500 when taller than 1600 pixels, at their own proportions.</summary>
    public static Vector2 LayerSize(float width, float height)
    {
        if (height <= 0) return Vector2.Zero;
        var h = height <= 1600 ? 1440f : 1500f;
        return new Vector2(h * width / height, h);
    }

    // ---- scale --------------------------------------------------------------------------------

    public void SetProportion(float offset)
    {
        var board = NarrixManager.StoryBoard;
        var height = board?.GetRole(RoleID)?.height ?? RoleInfoModelV1.DefaultHeight;
        var s = height + offset;
        var children = Element.Children;
        for (var i = 0; i < children.Count; i++) children[i].Transform.LocalScale = new Vector3(s, s, 1);
        Transform.LocalScale = board?.GetIsLeftRole(RoleID) == true ? Vector3.One : new Vector3(-1, 1, 1);
        isFree = false;
    }

    public static CharacterLocation ConvertToLocation(string? pos) => pos switch
    {
        "1" or "left" => CharacterLocation.Left,
        "0" or "center" => CharacterLocation.Center,
        "2" or "right" => CharacterLocation.Right,
        _ => CharacterLocation.Left,
    };

    public static RoleSettingType GetSettingType(string? type)
    {
        if (string.IsNullOrEmpty(type)) return RoleSettingType.None;
        if (type.Contains("skin", StringComparison.Ordinal)) return RoleSettingType.Skin;
        if (type.Contains("cloth", StringComparison.Ordinal) || type.Contains("outfit", StringComparison.Ordinal)) return RoleSettingType.Cloth;
        if (type.Contains("hair", StringComparison.Ordinal)) return RoleSettingType.Hair;
        if (type.Contains("backext", StringComparison.Ordinal)) return RoleSettingType.Backext;
        if (type.Contains("frontext", StringComparison.Ordinal)) return RoleSettingType.Frontext;
        return RoleSettingType.None;
    }
}
