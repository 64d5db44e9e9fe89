using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Input;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// Shows the picture of an object found in the story at its natural size; the reader taps on (the
/// stage takes the tap: nothing here catches it), and auto-read counts it as one word.
/// </summary>
[Node("Prefabs/Node/ItemNode")]
public class ItemNode : Component, IUINode
{
    public const string ItemFolder = "item";
    public const float PopTime = 0.25f;
    /// <summary>Room between the picture and the edge of its card, when the template has one ("Frame").</summary>
    public const float FramePadding = 56f;

    private Image? itemImage;
    private RectTransform? frame;
    private Vector2 frameMinSize;
    private CanvasGroup? group;
    private int openVersion;

    public string resPath = "";
    public ChatInfoModel? currentChat;

    /// <summary>Loads a picture by folder and name (no extension); the chapter's file loader unless a test gives its own.</summary>
    public Func<string, string, Task<Sprite?>> SpriteLoader { get; set; } = FileUtil.LoadSpriteAsync;

    public Image? ItemImage => itemImage;

    public void OnCreate()
    {
        itemImage = Element.Find("itemImage")?.GetComponent<Image>();
        if (itemImage is null) Log.Warning("ItemNode: the template has no itemImage; item pictures cannot be shown");
        frame = Element.Find("Frame")?.Transform;
        if (frame is not null) frameMinSize = frame.SizeDelta;
        group = Element.GetOrAddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        TemplateLook.SliceShapes(Element);
        ShowPicture(null);
    }

    public void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        var version = ++openVersion;
        currentChat = chat;
        resPath = NarrixManager.ChapterRes + "/" + ItemFolder;
        Element.SetActive(true);
        ShowPicture(null);
        _ = LoadPicture(chat, version);
        InputManager.BeginShowTextUI(1, null, true);
    }

    private async Task LoadPicture(ChatInfoModel chat, int version)
    {
        var name = chat.item_res;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"ItemNode: node {chat.id} names no item picture");
            return;
        }
        if (!ChapterNames.IsSafe(name) || name.Contains('/') || name.Contains('\\'))
        {
            Log.Warning($"ItemNode: node {chat.id}: the item picture \"{name}\" is not a file name of the chapter's {ItemFolder} folder; nothing is shown");
            return;
        }
        Sprite? sprite;
        try { sprite = await SpriteLoader(resPath, name); }
        catch (Exception ex)
        {
            Log.Exception(ex, "ItemNode picture " + name);
            sprite = null;
        }
        // A picture that arrives after its node closed or the next item opened belongs to no one.
        if (version != openVersion || IsDestroyed || !ReferenceEquals(currentChat, chat)) return;
        if (sprite is null)
        {
            Log.Warning($"ItemNode: node {chat.id}: no item picture \"{name}\" in {resPath}");
            return;
        }
        ShowPicture(sprite);
        PopIn();
    }

    private void ShowPicture(Sprite? sprite)
    {
        if (itemImage is not null)
        {
            itemImage.Sprite = sprite;
            itemImage.Enabled = sprite is not null;
            if (sprite is not null) itemImage.SetNativeSize();
        }
        if (frame is null) return;
        frame.Element.SetActive(sprite is not null);
        if (sprite is not null)
            frame.SizeDelta = Vector2.Max(frameMinSize, sprite.NativeSize + new Vector2(2 * FramePadding) + FrameShadowMargin());
    }

    // The card's shadow lies inside its rectangle, around the visible body.
    private Vector2 FrameShadowMargin()
    {
        if (frame?.Element.GetComponent<Image>()?.Sprite is not { } s) return Vector2.Zero;
        var pad = VectorSprites.Shared.GetPadding(s);
        return new Vector2(pad.X + pad.Z, pad.Y + pad.W);
    }

    private void PopIn()
    {
        if (group is not null)
        {
            var g = group;
            Tween.Kill(g);
            g.Alpha = 0;
            Tween.To(() => g.Alpha, a => g.Alpha = a, 1f, PopTime, g).SetEase(Ease.OutQuad);
        }
        foreach (var rt in new[] { itemImage?.Transform, frame })
        {
            if (rt is null) continue;
            Tween.Kill(rt);
            rt.LocalScale = new Vector3(0.92f, 0.92f, 1);
            rt.TweenScale(1f, PopTime).SetEase(Ease.OutQuad);
        }
    }

    public void OnClose()
    {
        openVersion++;
        currentChat = null;
        Element.SetActive(false);
    }
}
