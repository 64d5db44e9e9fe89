namespace Orvo.Engine.Input;

// Pointer events reach the hit element or, failing that, the nearest ancestor with a component
// implementing the handler; every enabled such component of that element is called.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Down and up on the same click handler, without a drag (or a long press) between them.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>The wheel over the element; <see cref="PointerEventData.ScrollDelta"/> &gt; 0 scrolls towards the content's end.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The pointer held still on the element for <see cref="EventSystem.LongPressSeconds"/>.</summary>
public interface ILongPressHandler { void OnLongPress(PointerEventData eventData); }
