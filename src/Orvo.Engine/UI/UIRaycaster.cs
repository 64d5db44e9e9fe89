using System.Numerics;

namespace Orvo.Engine.UI;

/// <summary>
/// Pointer hit testing: the topmost raycast-target graphic under a canvas point, that is the last
/// one in drawing order, over canvases in sort order. Groups that do not block raycasts are
/// transparent to it; masks cut off what lies outside them.
/// </summary>
public static class UIRaycaster
{
    /// <summary>The graphic hit at <paramref name="canvasPoint"/>, or null.</summary>
    public static Graphic? Raycast(UISystem ui, Vector2 canvasPoint)
    {
        Graphic? top = null;
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || UIRenderer.IsNested(c)) continue;
            Walk(c.Element, canvasPoint, true, ref top, null);
        }
        return top;
    }

    /// <summary>Every graphic hit at <paramref name="canvasPoint"/>, topmost first.</summary>
    public static void RaycastAll(UISystem ui, Vector2 canvasPoint, List<Graphic> results)
    {
        results.Clear();
        Graphic? top = null;
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || UIRenderer.IsNested(c)) continue;
            Walk(c.Element, canvasPoint, true, ref top, results);
        }
        results.Reverse();
    }

    private static void Walk(Element e, Vector2 p, bool blocks, ref Graphic? top, List<Graphic>? all)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    if (!m.CanvasRect.Contains(p)) return;
                    break;
            }
        }
        if (blocks)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { RaycastTarget: true } g || !g.IsActiveAndEnabled) continue;
                if (!g.Raycast(p)) continue;
                top = g;
                all?.Add(g);
            }
        }
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], p, blocks, ref top, all);
    }
}
