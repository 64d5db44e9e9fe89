using Orvo.Engine.Input;

namespace Orvo.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable()) return;
        OnClick.Invoke();
    }

    // Listeners added in code belong to the original, not to copies made from it.
    protected internal override void OnCloned(Component original, CloneMap map) => OnClick = new UIEvent();
}
