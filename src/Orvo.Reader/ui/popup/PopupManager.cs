using System.Reflection;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Input;
using Orvo.Engine.Resources;
using Orvo.Narrix.Contracts;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// Makes popups from their templates on demand, under its own element, and keeps one live
/// instance per popup type until it is closed.
/// </summary>
public class PopupManager : AutoRegisterComponent, IPopupStage
{
    private readonly Dictionary<Type, IPopup> popupDict = new();
    private readonly HashSet<Type> preloading = new();
    private readonly Dictionary<Type, Task> drawingAhead = new();
    private Element? heldStageTarget;

    /// <summary>The live instance of a popup type, if any.</summary>
    public T? Get<T>() where T : class, IPopup => Live(typeof(T)) as T;

    public IPopup? Live(Type popupType)
    {
        if (!popupDict.TryGetValue(popupType, out var popup)) return null;
        if (popup is Component { IsDestroyed: true })
        {
            // Destroyed from outside (a scene change): the next open makes a new one.
            popupDict.Remove(popupType);
            return null;
        }
        return popup;
    }

    public T? OpenPopup<T>(bool isShow = true) where T : Component, IPopup => OpenPopup(typeof(T), isShow) as T;

    /// <summary>Creates the popup if it has no live instance, then shows or hides it.</summary>
    public IPopup? OpenPopup(Type popupType, bool isShow)
    {
        var popup = Live(popupType);
        if (popup is null)
        {
            if (TemplatePath(popupType) is not { } path) return null;
            var template = ChromeTemplates.Load(path);
            if (template is null)
            {
                Log.Error(path + "无法加载");
                return null;
            }
            popup = Make(popupType, template);
            if (popup is null) return null;
            popupDict[popupType] = popup;
        }
        if (isShow) popup.OnShow();
        else popup.OnHide();
        return popup;
    }

    public Task PreLoadPopup<T>() where T : Component, IPopup => PreLoadPopup(typeof(T));

    /// <summary>
    /// Starts drawing a popup's shapes on a worker, leaving the loop free: making the popup later (a
    /// pre-load, or its first open) then costs the loop only the building of its tree.
    /// </summary>
    public void DrawAhead<T>() where T : Component, IPopup
    {
        if (drawingAhead.ContainsKey(typeof(T)) || TemplatePath(typeof(T)) is not { } path) return;
        drawingAhead[typeof(T)] = Task.Run(() => SpriteWarmup.DrawAhead(path));
    }

    /// <summary>Creates the popup hidden, loading its template in the background; nothing when it already lives.</summary>
    public async Task PreLoadPopup(Type popupType)
    {
        if (Live(popupType) is not null || preloading.Contains(popupType)) return;
        if (TemplatePath(popupType) is not { } path) return;
        preloading.Add(popupType);
        try
        {
            var request = ChromeTemplates.LoadAsync(path);
            await Wait.For(request, this);
            if (IsDestroyed) return;
            if (request.Result is not { } template)
            {
                Log.Error(path + "无法加载");
                return;
            }
            // Opened meanwhile: that instance is the one; this load makes none.
            if (Live(popupType) is not null) return;
            if (drawingAhead.TryGetValue(popupType, out var drawing))
            {
                await drawing.OnLoop();
                if (IsDestroyed || Live(popupType) is not null) return;
            }
            var popup = Make(popupType, template);
            if (popup is null) return;
            if (Live(popupType) is not null)
            {
                // Its OnCreate opened the same type: keep the first registered, drop the late one.
                Element.Destroy(((Component)popup).Element);
                return;
            }
            popup.OnHide();
            popupDict[popupType] = popup;
        }
        finally { preloading.Remove(popupType); }
    }

    public void HidePopup<T>() where T : IPopup => HidePopup(typeof(T));

    public void HidePopup(Type popupType) => Live(popupType)?.OnHide();

    public void ClosePopup<T>() where T : IPopup => ClosePopup(typeof(T));

    /// <summary>Closes the live instance and forgets it; the next open makes a new one.</summary>
    public void ClosePopup(Type popupType)
    {
        if (Live(popupType) is not { } popup) return;
        popupDict.Remove(popupType);
        popup.OnClose();
    }

    /// <summary>The popup drawn on top among those shown, for the desktop's Escape.</summary>
    public IPopup? TopmostShown()
    {
        IPopup? top = null;
        var topIndex = -1;
        foreach (var popup in popupDict.Values)
        {
            if (popup is not Component c || c.IsDestroyed || popup is CurtainPopup or ToolsPopup { PanelsShown: false } || !c.Element.ActiveInHierarchy) continue;
            if (c.Element.Parent != Element) continue;
            if (c.Element.SiblingIndex > topIndex)
            {
                top = popup;
                topIndex = c.Element.SiblingIndex;
            }
        }
        return top;
    }

    // Space, Enter and the arrow tap the stage directly; while a popup asks something, they must not
    // read on beneath it.
    protected override void LateUpdate()
    {
        var events = EventSystem.Of(Loop);
        if (TopmostShown() is not null)
        {
            if (events.StageTapTarget is { } target)
            {
                heldStageTarget = target;
                events.StageTapTarget = null;
            }
        }
        else if (heldStageTarget is not null)
        {
            if (events.StageTapTarget is null && !heldStageTarget.IsDestroyed) events.StageTapTarget = heldStageTarget;
            heldStageTarget = null;
        }
    }

    protected override void OnDestroy()
    {
        if (heldStageTarget is { IsDestroyed: false } held && EventSystem.Of(Loop).StageTapTarget is null)
            EventSystem.Of(Loop).StageTapTarget = held;
        heldStageTarget = null;
        base.OnDestroy();
    }

    private static string? TemplatePath(Type popupType)
    {
        var attribute = popupType.GetCustomAttribute<PopupAttribute>(false);
        if (attribute is null || !typeof(IPopup).IsAssignableFrom(popupType) || !typeof(Component).IsAssignableFrom(popupType))
        {
            Log.Error("Not Found Popup of " + popupType.FullName);
            return null;
        }
        return attribute.Path;
    }

    private IPopup? Make(Type popupType, Template template)
    {
        var element = template.Instantiate(Element);
        if (element is null)
        {
            Log.Error(template.Name + "无法加载");
            return null;
        }
        TemplateLook.SliceShapes(element);
        var popup = element.GetComponent(popupType) as IPopup ?? element.AddComponent(popupType) as IPopup;
        if (popup is null)
        {
            Element.Destroy(element);
            return null;
        }
        try { popup.OnCreate(); }
        catch (Exception ex) { Log.Exception(ex, popupType.Name + ".OnCreate"); }
        return popup;
    }

    // ---- what the story flow asks of the popups ---------------------------------------------

    public void ShowTransitionPopup(int type) => OpenPopup<TransitionPopup>()?.ShowByType(type);

    public void ShowLoadingPopup() => OpenPopup<LoadingPopup>()?.Cover();

    public void HideLoadingPopup()
    {
        // The loading curtain ends by fading itself out; hiding alone would leave it opaque.
        Get<LoadingPopup>()?.ShowByType(0);
        HidePopup<LoadingPopup>();
    }

    public void ShowChapterEndReward()
    {
        // A popup that cannot be made must not hold the reader at the chapter's end.
        if (OpenPopup<ChapterEndRewardPopup>() is null) NarrixManager.NextChapter();
    }
}
