/*
 * Drives one tile of a picture choice: it loads the option's texture, shows the selected mark and
 * dimming, and reports a tap by option id. OnCreate must run first, since it finds the template
 * parts the other methods touch; OnOpen then binds an option. A tap does not change the tile's
 * look by itself: it goes to the callback, and the owner answers through SetIsSelectById.
 */
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

/// <summary>One picture of a picture choice; a tap selects its option.</summary>
public class OptionImageItem : Component, IUINode
{
    public const float UnselectedAlpha = 0.7f;

    protected RawImage? itemRawImage;
    protected Element? isSelectObj;
    protected CanvasGroup? canvasGroup;
    protected Button? clickBtn;
    public string resPath = "";
    public ChatInfoModel? currentChat;
    protected Action<string>? selectCallback;
    private int openVersion;

    /// <summary>Whether taps select: off while a payment is outstanding or after the confirm.</summary>
    public Func<bool>? CanSelect { get; set; }

    public string OptionId => currentChat?.id ?? "";
    public bool IsSelectShown => isSelectObj?.ActiveSelf ?? false;
    public float Alpha => canvasGroup?.Alpha ?? 1f;

    public void OnCreate()
    {
        itemRawImage = Element.Find("RawImage")?.GetComponent<RawImage>();
        isSelectObj = Element.Find("choose");
        canvasGroup = Element.GetOrAddComponent<CanvasGroup>();
        clickBtn = GetComponent<Button>();
        if (clickBtn is not null)
        {
            // Cleared first, so that running OnCreate again does not make one tap report twice.
            clickBtn.OnClick.RemoveAllListeners();
            clickBtn.OnClick.AddListener(OnClick);
        }
    }

    private void OnClick()
    {
        if (selectCallback is null || currentChat is null) return;
        if (CanSelect is { } can && !can()) return;
        selectCallback(currentChat.id);
    }

    public void SetSelectCallback(Action<string>? action) => selectCallback = action;

    public void SetIsSelect(bool isSelect)
    {
        isSelectObj?.SetActive(isSelect);
        if (canvasGroup is not null) canvasGroup.Alpha = isSelect ? 1f : UnselectedAlpha;
    }

    /// <summary>
    /// A tile without a chat is never the selected one, even when the id is null.
    /// </summary>
    public void SetIsSelectById(string? id) => SetIsSelect(currentChat is not null && currentChat.id == id);

    public void OnOpen(ChatInfoModel? chat)
    {
        resPath = NarrixManager.ChapterRes + "/item";
        Element.SetActive(true);
        currentChat = chat;
        // Raised before the early return, so reopening without a picture also makes a load that is
        // still running stale.
        var version = ++openVersion;
        if (chat is null || string.IsNullOrEmpty(chat.option_res)) return;
        _ = LoadPicture(chat.option_res, version);
    }

    private async Task LoadPicture(string name, int version)
    {
        try
        {
            var task = FileUtil.LoadTextureAsync(resPath, name);
            if (!task.IsCompleted) await Wait.Until(() => task.IsCompleted, this);
            var texture = await task;
            // Loads may finish out of order: when the tile was opened as version 1 and then 2, the
            // texture of load 1 is dropped here.
            if (version != openVersion || IsDestroyed || texture is null || itemRawImage is null) return;
            itemRawImage.Texture = texture;
            itemRawImage.Color = Color.White;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "OptionImageItem picture " + name);
        }
    }

    public void OnClose() => Element.SetActive(false);
}
