using System.Runtime.CompilerServices;
using Orvo.Engine.Input;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.UI;

/// <summary>
/// The UI of one loop: its canvases, the event system (input phase), the layout pass (layout
/// phase) and the frame's draw list (render phase, read by the window backend afterwards).
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<EngineLoop, UISystem> systems = new();

    private readonly EngineLoop loop;
    private readonly List<Canvas> canvases = new();
    private readonly List<ILayoutController> layoutControllers = new();
    private readonly List<(int Depth, int Kind, int Index, ILayoutController Controller)> layoutOrder = new();
    private readonly List<ScrollRect> scrollRects = new();
    private bool layoutDirty = true;
    private int lastHierarchyVersion = -1;
    private long[] controllerSignatures = [];

    private UISystem(EngineLoop loop)
    {
        this.loop = loop;
        Events = new EventSystem(loop, this);
        loop.AddSystem(FramePhase.Input, "UI.Events", Events.Process, order: -100);
        loop.AddSystem(FramePhase.Layout, "UI.Layout", RunLayout, order: -100);
        loop.AddSystem(FramePhase.Render, "UI.Render", () => UIRenderer.Build(loop, DrawList), order: -100);
        loop.Screen.Resized += FitCanvases;
    }

    /// <summary>Sets the UI up on <paramref name="loop"/> once; later calls return the same system.</summary>
    public static UISystem Install(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        lock (systems) return systems.GetValue(loop, static l => new UISystem(l));
    }

    /// <summary>The loop's UI (installed on first use).</summary>
    public static UISystem Of(EngineLoop loop) => Install(loop);

    public EventSystem Events { get; }

    /// <summary>What the UI drew this frame, canvases in sort order.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Active canvases, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Asks for a layout pass this frame (text, sprite or layout settings changed).</summary>
    public void MarkLayoutDirty() => layoutDirty = true;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        SortCanvases();
        layoutDirty = true;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Stable by sort order: equal orders keep the order in which they were enabled.</summary>
    internal void SortCanvases()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    internal void RegisterLayout(ILayoutController c)
    {
        if (!layoutControllers.Contains(c)) layoutControllers.Add(c);
        layoutDirty = true;
    }

    internal void UnregisterLayout(ILayoutController c)
    {
        if (layoutControllers.Remove(c)) layoutDirty = true;
    }

    internal void RegisterScroll(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void UnregisterScroll(ScrollRect s) => scrollRects.Remove(s);

    internal void FitCanvases()
    {
        for (var i = 0; i < canvases.Count; i++) canvases[i].FitToScreen();
    }

    /// <summary>Runs the layout pass now if anything it depends on changed; then moves scroll views.</summary>
    public void RunLayout()
    {
        FitCanvases();
        if (NeedsLayout())
        {
            LayoutPass();
            layoutDirty = false;
            lastHierarchyVersion = loop.HierarchyVersion;
            RecordSignatures();
        }
        var dt = loop.Time.UnscaledDeltaTime;
        for (var i = 0; i < scrollRects.Count; i++)
        {
            try { scrollRects[i].Tick(dt); }
            catch (Exception ex) { Log.Exception(ex, $"{scrollRects[i]} scrolling"); }
        }
    }

    private bool NeedsLayout()
    {
        if (layoutDirty || lastHierarchyVersion != loop.HierarchyVersion) return true;
        if (controllerSignatures.Length != layoutControllers.Count) return true;
        for (var i = 0; i < layoutControllers.Count; i++)
            if (Signature(layoutControllers[i]) != controllerSignatures[i]) return true;
        return false;
    }

    private void RecordSignatures()
    {
        if (controllerSignatures.Length != layoutControllers.Count) controllerSignatures = new long[layoutControllers.Count];
        for (var i = 0; i < layoutControllers.Count; i++) controllerSignatures[i] = Signature(layoutControllers[i]);
    }

    /// <summary>A cheap fingerprint of what a controller reads: its own size and its children's sizes and activity.</summary>
    private static long Signature(ILayoutController controller)
    {
        var e = ((Component)controller).Element;
        var r = e.Transform.Rect;
        var h = new HashCode();
        h.Add(r.Width);
        h.Add(r.Height);
        var children = e.Children;
        h.Add(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            h.Add(RuntimeHelpers.GetHashCode(c)); // a reorder moves children even when sizes match
            h.Add(c.ActiveSelf);
            h.Add(c.Transform.SizeDelta);
        }
        return h.ToHashCode();
    }

    private void LayoutPass()
    {
        layoutOrder.Clear();
        for (var i = 0; i < layoutControllers.Count; i++)
        {
            var c = layoutControllers[i];
            var e = ((Component)c).Element;
            if (!((Component)c).IsActiveAndEnabled) continue;
            var depth = 0;
            for (var p = e.Parent; p is not null; p = p.Parent) depth++;
            layoutOrder.Add((depth, c is ContentSizeFitter ? 0 : 1, i, c));
        }
        // Parents before children, so a child lays out inside the size its parent gave it; on one
        // element the fitter sizes the rectangle before a group arranges children inside it.
        layoutOrder.Sort(static (a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) :
            a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Index.CompareTo(b.Index));
        foreach (var axis in (ReadOnlySpan<Axis>)[Axis.Horizontal, Axis.Vertical])
        {
            for (var i = 0; i < layoutOrder.Count; i++)
            {
                var c = layoutOrder[i].Controller;
                try { c.SetLayout(axis); }
                catch (Exception ex) { Log.Exception(ex, $"{c} layout"); }
            }
        }
    }
}
