/*
 * Reduces the layout components of an element to one number per kind of size and axis, for the
 * groups and fitters that ask. The getters choose a Kind and Property scans the components for it.
 * Nothing is cached, so asking about a nested group measures that group again.
 */
namespace Orvo.Engine.UI;

/// <summary>The sizes an element offers to layout, from all its <see cref="ILayoutElement"/> components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(Element e, Axis axis) =>
        Property(e, axis == Axis.Horizontal ? Kind.MinWidth : Kind.MinHeight, 0);

    /// <summary>
    /// Raised to the minimum, so callers can blend from minimum to preferred without going
    /// backwards.
    /// </summary>
    public static float GetPreferredSize(Element e, Axis axis) =>
        MathF.Max(GetMinSize(e, axis), Property(e, axis == Axis.Horizontal ? Kind.PreferredWidth : Kind.PreferredHeight, 0));

    public static float GetFlexibleSize(Element e, Axis axis) =>
        Property(e, axis == Axis.Horizontal ? Kind.FlexibleWidth : Kind.FlexibleHeight, 0);

    /// <summary>Whether layout groups skip this element.</summary>
    public static bool IsIgnored(Element e)
    {
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true } le && le.IsActiveAndEnabled) return true;
        return false;
    }

    private enum Kind { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    private static float Property(Element e, Kind kind, float fallback)
    {
        var result = fallback;
        var priority = int.MinValue;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement le || !comps[i].IsActiveAndEnabled) continue;
            var p = le.LayoutPriority;
            if (p < priority) continue;
            var v = kind switch
            {
                Kind.MinWidth => le.MinWidth,
                Kind.PreferredWidth => le.PreferredWidth,
                Kind.FlexibleWidth => le.FlexibleWidth,
                Kind.MinHeight => le.MinHeight,
                Kind.PreferredHeight => le.PreferredHeight,
                _ => le.FlexibleHeight,
            };
            // Skipped before the priority is raised, so a component without an opinion does not
            // hide lower ones. With -1 at priority 1 and 64 at priority 0 the result is 64; with
            // 20 at priority 1 it is 20.
            if (v < 0 || !float.IsFinite(v)) continue;
            if (p > priority) { result = v; priority = p; }
            else if (v > result) result = v;
        }
        return result;
    }
}
