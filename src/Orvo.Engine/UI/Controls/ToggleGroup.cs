namespace Orvo.Engine.UI;

/// <summary>Makes its toggles exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> toggles = new();

    /// <summary>Whether the last toggle that is on may be turned off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.Set(false, notify);
    }

    protected internal override void OnCloned(Component original, CloneMap map) => toggles = new List<Toggle>();
}
