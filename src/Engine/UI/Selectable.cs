namespace SprigoRecycle.Engine.UI;

/// <summary>Base of widgets that take input: interactable unless it or a parent canvas group says no.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;

    /// <summary>Interactable itself and under no non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var g = gameObject; g is not null; g = g.parent)
        {
            var comps = g._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup cg && cg._enabledState && !cg.interactable) return false;
        }
        return true;
    }
}

/// <summary>
/// A clickable widget: <see cref="onClick"/> runs on a release over the button that was pressed.
/// While held with the pointer over it, <see cref="isPressed"/> is true and the draw list shows its
/// subtree squashed by <see cref="pressedScale"/> about its centre.
/// </summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler, IPointerEnterHandler
{
    public UIEvent onClick { get; } = new();
    public float pressedScale = 0.92f;
    private bool _held;
    private bool _over;

    public bool isPressed => _held && _over && IsInteractable();

    public virtual void OnPointerDown(PointerEventData eventData) { _held = true; _over = true; }
    public virtual void OnPointerUp(PointerEventData eventData) { _held = false; }
    public virtual void OnPointerExit(PointerEventData eventData) { _over = false; }
    public virtual void OnPointerEnter(PointerEventData eventData) { _over = true; }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnDisable()
    {
        _held = false;
        _over = false;
    }
}
