/*
 * Holds an on/off state that a toggle group may override. Clicks and assignments both end in Set,
 * which stores the state, lets the group force it back on, updates the checkmark and then
 * notifies. The group takes part only while the toggle is active: OnEnable adds it and OnDisable
 * removes it.
 */
using Orvo.Engine.Input;

namespace Orvo.Engine.UI;

/// <summary>An on/off control; a click flips it. The checkmark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public Graphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; RefreshCheckmark(); }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            // An inactive toggle only keeps the reference and is added later by OnEnable. One that
            // is already on announces itself to the group at once.
            if (group is not null && IsActiveAndEnabled) { group.Add(this); if (isOn) group.NotifyToggleOn(this, true); }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        var before = isOn;
        isOn = value;
        if (group is not null && IsActiveAndEnabled)
        {
            // The last toggle that is on stays on unless the group allows none.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                // Switching off the only toggle that is on ends here when AllowSwitchOff is false:
                // the state returns to true, equals before, and OnValueChanged is not raised.
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        RefreshCheckmark();
        if (before != isOn && notify) OnValueChanged.Invoke(isOn);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Only button 0 flips the toggle, and only while it is interactable; assigning IsOn has no
        // such check.
        if (eventData.Button != 0 || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.Add(this);
        RefreshCheckmark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Remove(this);
    }

    private void RefreshCheckmark()
    {
        if (checkmark is not null && !checkmark.IsDestroyed) checkmark.Enabled = isOn;
    }

    protected internal override void OnCloned(Component original, CloneMap map) => OnValueChanged = new UIEvent<bool>();
}
