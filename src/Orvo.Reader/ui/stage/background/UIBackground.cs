using Orvo.Core.Session;
using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Character;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI;

/// <summary>
/// The scene behind the characters: the node's scene image fitted to the screen and panned to its
/// camera position, swept on a scene-around node, swayed when figures step in or out, faded in on a
/// change; and the chapter's special scenes. The first scene reveals the reader.
/// </summary>
public sealed partial class UIBackground : AutoRegisterComponent, IBackgroundStage, ICameraSway, ISceneShow
{
    public const string FrontEffectName = "FrontEffect";

    /// <summary>Seconds a new scene image takes to fade in.</summary>
    public const float FadeInTime = 1f / 3f;

    /// <summary>How much wider than the screen an image must be at least, so the small sway has room.</summary>
    public const float MinOverhang = 80f;

    public string currentBg = "";
    public bool isFirst = true;
    public ChatInfoModel? currentChat;
    public float halfWidth;
    public float moveTime;
    public BgMotion currentBgMotion;
    public SmallBgMotion currentSmallBgMotion = SmallBgMotion.MoveToCenterSmall;

    private Image image = null!;
    private FadeMaterial material = null!;
    private Element? frontEffect;
    private int changeTicket;
    private float adaptedWidth = -1, adaptedHeight = -1;

    public Image BackgroundImage => image;
    public RectTransform ImageRect => image.Transform;
    public FadeMaterial Material => material;

    /// <summary>Loads a scene picture by its path; tests finish loads in the order they choose.</summary>
    internal static Func<string, Task<Sprite?>> SceneLoader
    {
        get => ReadingSession.Current.Setup.Get<Loaders>().Scene;
        set
        {
            var loaders = ReadingSession.Current.Setup.Get<Loaders>();
            loaders.Scene = value;
            loaders.Replaced = true;
        }
    }

    // Per host, so a test's pictures never answer another reading's loads.
    private sealed class Loaders
    {
        public Func<string, Task<Sprite?>> Scene = path => FileUtil.LoadSpriteAsync(path, false, SceneFit());
        public bool Replaced;
    }

    /// <summary>The layer's (the screen's) width.</summary>
    private float W => Transform.Rect.Width;

    protected override void Awake()
    {
        base.Awake();
        specialSceneShowReportList.Clear();
        image = Element.GetComponentInChildren<Image>(includeInactive: true) ?? NewImage();
        image.RaycastTarget = false;
        material = new FadeMaterial(image);
        material.SetFloat(FadeMaterial.FadeProperty, 0);
        frontEffect = Element.Find(FrontEffectName);
        Adapt();
        halfWidth = (ImageRect.Rect.Width - W) / 2;
    }

    protected override void OnDestroy()
    {
        UnloadSceneBundles();
        base.OnDestroy();
    }

    // The scene-show node starts the whole-node animation and leaves the rest to it.
    void IBackgroundStage.ShowAllScene(SpecialSceneInfo info) => _ = ShowAllScene(info);

    private Image NewImage()
    {
        var e = new Element("Image", Element);
        e.SiblingIndex = 0;
        var i = e.AddComponent<Image>();
        i.Color = Color.White.WithAlpha(0);
        return i;
    }

    // A resized window changes the screen's width: fit the image again and keep the camera where it was.
    protected override void LateUpdate()
    {
        RefitScene();
        var r = Transform.Rect;
        if (r.Width == adaptedWidth && r.Height == adaptedHeight) return;
        if (image.Sprite is null) { adaptedWidth = r.Width; adaptedHeight = r.Height; return; }
        Adapt();
        if (currentChat is not null && !Tween.IsTweening(ImageRect)) ResetBgPos(currentChat, true);
    }

    // ---- fitting ------------------------------------------------------------------------------

    /// <summary>Fits the image's height to the screen, at least 80 wider than it, centred.</summary>
    public void Adapt()
    {
        var r = Transform.Rect;
        adaptedWidth = r.Width;
        adaptedHeight = r.Height;
        var sprite = image.Sprite;
        if (sprite is null || sprite.Region.Height <= 0) return;
        var (size, small) = FitToScreen(sprite.SourceSize.X, sprite.SourceSize.Y, r.Width, r.Height);
        NarrixManager.smallMoveDis = small;
        ImageRect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        ImageRect.Pivot = new Vector2(0.5f, 0.5f);
        ImageRect.SizeDelta = size;
        ImageRect.AnchoredPosition = ImageRect.AnchoredPosition with { X = 0 };
        halfWidth = (size.X - r.Width) / 2;
        NarrixManager.AdapterScale = Math.Max(1f, size.Y / 2688f);
    }

    /// <summary>The image's size on a screen of <paramref name="screenW"/> × <paramref name="screenH"/>, and the sway distance it leaves.</summary>
    public static (Vector2 Size, float SmallMoveDis) FitToScreen(float w, float h, float screenW, float screenH)
    {
        var d = w / h * screenH;
        if (d < screenW) return (new Vector2(d, screenH), 0f);
        if (d < screenW + MinOverhang) return (new Vector2(screenW + MinOverhang, screenH * (screenW + MinOverhang) / d), 40f);
        return (new Vector2(d, screenH), 40f);
    }

    // ---- scene images -------------------------------------------------------------------------

    /// <summary>The image file of a scene name in the chapter's "scene" folder; null when none or not a plain name.</summary>
    public static string? GetBackgroundPath(string bgName)
    {
        if (!Role.IsPlainName(bgName))
        {
            Log.Warning($"UIBackground: scene name \"{bgName}\" is not a plain file name; ignored");
            return null;
        }
        var dir = NarrixManager.ChapterRes + "/scene";
        var lower = bgName.ToLowerInvariant();
        if (lower.EndsWith(".png", StringComparison.Ordinal) || lower.EndsWith(".jpg", StringComparison.Ordinal)
            || lower.EndsWith(".webp", StringComparison.Ordinal))
            return dir + "/" + bgName;
        return FileUtil.GetImagePath(dir, bgName);
    }

    public async Task ChangeBackground(ChatInfoModel chat)
    {
        var board = NarrixManager.StoryBoard;
        var bgName = board?.GetSceneBgName(chat) ?? "";
        // A reading resumed without a saved scene: the scene the story graph leads in with.
        if (bgName.Length == 0 && currentBg.Length == 0 && board is not null) bgName = SceneLeadingTo(board, chat);
        if (bgName.Length > 0 && bgName != currentBg)
        {
            var ticket = ++changeTicket;
            var path = GetBackgroundPath(bgName);
            Sprite? sprite = null;
            if (path is not null)
            {
                try { sprite = await SceneLoader(path); }
                catch (Exception ex) { Log.Exception(ex, "loading scene " + bgName); }
            }
            if (IsDestroyed) return;
            // A newer scene was asked for while this one loaded: that one shows.
            if (ticket != changeTicket) return;
            // An image of height 0 is no image.
            if (sprite is { Region.Height: <= 0 } or { Region.Width: <= 0 }) sprite = null;
            if (sprite is null) Log.Warning($"UIBackground: scene \"{bgName}\" has no image; the scene stays empty.");
            ShowNewImage(sprite);
            RemoveSpecialScene(ref scGO);
            board?.SetSceneBgRes(bgName, board.GetSceneBgDynamic(chat));
            ResetBgPos(chat, true);
        }
        await Wait.EndOfFrame(this);
        if (IsDestroyed) return;
        if (board?.GetSceneBgDynamic(chat) is { } dynamic && scGO is null)
        {
            // A moving background still downloading holds the node until it is in place (or failed).
            var fetching = PendingDownload(dynamic) is not null;
            var load = LoadSpecialSceneAsync(dynamic, true);
            if (bgName.Length > 0) board.SetSceneBgRes(bgName, dynamic);
            if (fetching)
            {
                try { await load; }
                catch (Exception ex) { Log.Exception(ex, "special scene " + dynamic.res); }
                if (IsDestroyed) return;
            }
        }
        RemoveSpecialScene(ref afterObj);
        RemoveSpecialScene(ref allSceneObj);
        if (bgObj is not null && !Lists(chat, "bg", bgObj.Name)) RemoveSpecialScene(ref bgObj);
        if (fxObj is not null && !Lists(chat, "fx", fxObj.Name)) RemoveSpecialScene(ref fxObj);
    }

    /// <summary>The scene of the nearest node before this one, walking the graph back; "" when none has one.</summary>
    public static string SceneLeadingTo(StoryBoard board, ChatInfoModel chat)
    {
        var before = new Dictionary<string, List<ChatInfoModel>>(StringComparer.Ordinal);
        void Link(string? to, ChatInfoModel from)
        {
            if (string.IsNullOrEmpty(to)) return;
            if (!before.TryGetValue(to, out var list)) before[to] = list = new List<ChatInfoModel>();
            list.Add(from);
        }
        foreach (var node in board.GetAllChatInfo().Values)
        {
            Link(node.next_id, node);
            if (node.options is { } options) foreach (var o in options) Link(o, node);
            if (node.selection_nodes is { } items) foreach (var i in items) Link(i.nextId, node);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal) { chat.id };
        var queue = new Queue<string>();
        queue.Enqueue(chat.id);
        while (queue.Count > 0)
        {
            if (!before.TryGetValue(queue.Dequeue(), out var list)) continue;
            foreach (var node in list)
            {
                if (node.scene_bg.Length > 0) return node.scene_bg;
                if (seen.Add(node.id)) queue.Enqueue(node.id);
            }
        }
        return "";
    }

    private static bool Lists(ChatInfoModel chat, string type, string res)
    {
        if (chat.specialSceneInfos is null) return false;
        foreach (var s in chat.specialSceneInfos)
            if (s.type == type && s.res == res) return true;
        return false;
    }

    private void ShowNewImage(Sprite? sprite)
    {
        Tween.Kill(image);
        image.Sprite = sprite;
        if (sprite is null)
        {
            // No picture: an empty scene, never a white sheet.
            image.Color = Color.White.WithAlpha(0);
        }
        else
        {
            image.SetNativeSize();
            Adapt();
        }
        if (isFirst)
        {
            isFirst = false;
            if (sprite is not null) image.Color = Color.White;
            _ = RevealSoon();
            return;
        }
        if (sprite is null) return;
        image.Color = Color.White.WithAlpha(0);
        Tween.ToAlpha(() => image.Color, c => image.Color = c, 1f, FadeInTime, image);
    }

    private async Task RevealSoon()
    {
        await Wait.Seconds(0.1f, this);
        Reveal();
    }

    /// <summary>The reader becomes visible: the UI camera, the cover and the host's mask go.</summary>
    private static void Reveal()
    {
        try
        {
            IOC.Resolve<UINodeManager>()?.ShowUICamera();
            Stage.Get<IBookCover>()?.CloseBookCover();
            NXAPIManager.CloseMask();
            Stage.Get<ITitleBarControls>()?.HomeCanClick();
        }
        catch (Exception ex) { Log.Exception(ex, "revealing the reader"); }
    }

    // ---- the pipeline -------------------------------------------------------------------------

    public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        if (chat is null) return;
        var board = NarrixManager.StoryBoard;
        currentChat = chat;
        moveTime = NarrixManager.GetBgMoveTime(chat, previous);
        var bgName = board?.GetSceneBgName(chat) ?? "";
        if (isFirst && bgName.Length == 0)
        {
            Reveal();
            isFirst = false;
        }
        if (NarrixManager.IsSpecialScene(chat))
        {
            ResetBgPos(chat, false);
        }
        else
        {
            var cameraPos = chat.camera_pos.Length > 0
                ? chat.camera_pos
                : (board?.GetSceneBgPos(chat) ?? PosType.Center).ToString().ToLowerInvariant();
            if (chat.scene_around) MoveBackground(BgMotion.Rotate, cameraPos);
            else if (MotionOf(cameraPos) is { } motion) MoveBackground(motion, cameraPos);
        }
        if (bgName.Length > 0) currentBg = bgName;
        if (chat.specialSceneInfos is { } scenes)
            foreach (var s in scenes)
                if (s.type is not ("dx" or "sc")) LoadSpecialScene(s, true);
        PreLoad(chat);
    }

    public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next)
    {
        if (chat is null) return;
        var opened = currentChat ?? chat;
        if (opened.camera_pos.Length > 0)
            NarrixManager.StoryBoard?.SetSceneBgPos(NarrixManager.StoryBoard.GetSceneBgName(opened), opened.cameraPosType);
        RemoveSpecialScene(ref afterObj);
        if (chat.GetAfterSceneInfo() is null) RemoveSpecialScene(ref beforeObj);
    }

    private static BgMotion? MotionOf(string cameraPos) => cameraPos switch
    {
        "left" => BgMotion.MoveToLeft,
        "center" => BgMotion.MoveToCenter,
        "right" => BgMotion.MoveToRight,
        _ => null,
    };

    /// <summary>Fades the scene towards its end-of-chapter look over 1.6 s.</summary>
    public void ChangBgColor() =>
        Tween.To(() => material.GetFloat(FadeMaterial.FadeProperty), v => material.SetFloat(FadeMaterial.FadeProperty, v), 1f, 1.6f, material);
}
