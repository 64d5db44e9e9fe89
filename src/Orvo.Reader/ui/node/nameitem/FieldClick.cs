using Orvo.Engine;
using Orvo.Engine.Input;

namespace Orvo.Narrix.UI.Node;

/// <summary>Makes a plain element (the name field's text) report clicks; the press still reaches the field below it.</summary>
public sealed class FieldClick : Component, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        try { Clicked?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "FieldClick"); }
    }
}
