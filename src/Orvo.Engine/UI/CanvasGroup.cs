namespace Orvo.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies down the tree; a non-interactable group still
/// catches pointer hits but passes no events to what it holds; a group that does not block
/// raycasts lets hits fall through to what lies below.
/// </summary>
public sealed class CanvasGroup : Component
{
    private bool interactable = true;

    public float Alpha { get; set; } = 1f;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (Element is null) return;
            foreach (var s in Element.GetComponentsInChildren<Selectable>(includeInactive: true)) s.RefreshState();
        }
    }

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one have no say over its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    protected internal override void OnEnable() => RefreshSelectables();
    protected internal override void OnDisable() => RefreshSelectables();

    private void RefreshSelectables()
    {
        if (interactable) return;
        foreach (var s in Element.GetComponentsInChildren<Selectable>(includeInactive: true)) s.RefreshState();
    }

    /// <summary>Whether every enabled group from <paramref name="element"/> up lets it be used.</summary>
    public static bool AllowsInteraction(Element element)
    {
        for (var e = element; e is not null; e = e.Parent)
        {
            var comps = e.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
