using System.Numerics;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.UI;

/// <summary>
/// Fills a draw list from the loop's canvases: canvases by sort order, elements in drawing order
/// (a parent before its children, children in sibling order), inactive elements and disabled
/// graphics skipped, group alpha multiplied down the tree, masks as clip push/pop pairs.
/// </summary>
public static class UIRenderer
{
    public static void Build(EngineLoop loop, DrawList list)
    {
        var ui = UISystem.Of(loop);
        list.Clear();
        var scale = loop.Screen.Height / Canvas.ReferenceHeight;
        list.PixelsPerUnit = scale;
        list.CanvasSize = new Vector2(loop.Screen.Width / scale, Canvas.ReferenceHeight);
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            Walk(list, c.Element, 1f, false, default, false);
        }
    }

    /// <summary>A canvas inside another canvas draws as part of that one.</summary>
    internal static bool IsNested(Canvas c) => c.Element.Parent?.GetComponentInParent<Canvas>() is not null;

    private static void Walk(DrawList list, Element e, float alpha, bool hasClip, Rect clip, bool contrast)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        RectMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case TextLook look when look.IsActiveAndEnabled:
                    contrast = look.HighContrast;
                    break;
            }
        }
        // Nothing under a fully transparent group shows.
        if (alpha <= 0f) return;

        if (mask is not null)
        {
            var r = mask.CanvasRect;
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            if (clip.Width <= 0 || clip.Height <= 0) return;
            list.PushClip(clip);
        }

        var ctx = new DrawContext(alpha, hasClip, clip, contrast);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUIDrawable d || !comps[i].IsActiveAndEnabled) continue;
            if (hasClip && comps[i] is Graphic && !clip.Overlaps(e.Transform.WorldRect)) continue;
            try { d.Populate(list, ctx); }
            catch (Exception ex) { Log.Exception(ex, $"{comps[i]} drawing"); }
        }

        var children = e.Children;
        for (var i = 0; i < children.Count; i++) Walk(list, children[i], alpha, hasClip, clip, contrast);

        if (mask is not null) list.PopClip();
    }
}
