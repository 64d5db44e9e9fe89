/*
 * Test components that turn the pointer events reaching their element into "name:event" strings.
 * The interfaces a component implements decide which events it can take, so putting ClickOnly
 * below a Recorder lets a test split a click from its down and up.
 */
using Orvo.Engine.Input;

namespace Orvo.Engine.Tests.UI;

/// <summary>Records every pointer event its element receives, as "name:event".</summary>
internal sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILongPressHandler
{
    /// <summary>
    /// Can be replaced, so that tests can point several handlers at one list and see their events
    /// in a single order.
    /// </summary>
    public List<string> Events { get; set; } = new();

    private void Add(string e) => Events.Add($"{Name}:{e}");

    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
    public void OnScroll(PointerEventData d) => Add("scroll");
    public void OnLongPress(PointerEventData d) => Add("long");
}

/// <summary>Only clicks.</summary>
internal sealed class ClickOnly : Component, IPointerClickHandler
{
    public List<string> Events { get; set; } = new();
    public void OnPointerClick(PointerEventData d) => Events.Add($"{Name}:click");
}
