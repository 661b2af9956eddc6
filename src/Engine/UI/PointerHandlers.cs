using System.Numerics;

namespace SprigoRecycle.Engine.UI;

/// <summary>Data of a pointer event; one instance per pointer, reused.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Position in canvas pixels (top-left origin, y down).</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object that took the press (a down or click handler), if any.</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit under the pointer by the latest raycast.</summary>
    public GameObject? pointerCurrentRaycast;
    public bool dragging;
    public Vector2 scrollDelta;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Release over the same object that was pressed.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>The pointer, while pressed, left the pressed object.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>The pointer, while pressed, came back over the pressed object.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Wheel scroll over the object; <see cref="PointerEventData.scrollDelta"/> holds the amount.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
