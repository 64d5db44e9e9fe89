/*
 * Turns pointer calls on the element into script callbacks without arguments, the engine reaching
 * four of the slots through the pointer interfaces the class implements.
 */
using Orvo.Engine.Input;

namespace Orvo.Scripting;

/// <summary>Pointer notifications of the element. The engine reports no hovering, so enter, over and exit fire only when called.</summary>
public sealed class MouseMessage : _Message<MouseMessage>, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public readonly OnMessageEvent enter = new();
    public readonly OnMessageEvent over = new();
    public readonly OnMessageEvent exit = new();
    public readonly OnMessageEvent down = new();
    public readonly OnMessageEvent drag = new();
    public readonly OnMessageEvent up = new();
    public readonly OnMessageEvent upAsButton = new();

    public void OnMouseEnter() => enter.Invoke();
    public void OnMouseOver() => over.Invoke();
    public void OnMouseExit() => exit.Invoke();

    /// <summary>
    /// The event data is dropped here and in the three handlers below, because these slots carry no
    /// argument; a callback learns that something happened, not where.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => down.Invoke();
    public void OnDrag(PointerEventData eventData) => drag.Invoke();
    public void OnPointerUp(PointerEventData eventData) => up.Invoke();
    /// <summary>
    /// Driven by the click notification, separately from the release that fires up.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => upAsButton.Invoke();
}
