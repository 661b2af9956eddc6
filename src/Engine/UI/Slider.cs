using System.Numerics;

namespace SprigoRecycle.Engine.UI;

/// <summary>
/// A horizontal bar between <see cref="minValue"/> and <see cref="maxValue"/>. The value is clamped
/// (and rounded with <see cref="wholeNumbers"/>); the fill rect's right anchor follows it. Pressing or
/// dragging sets the value from the pointer's place across the handle's track: the handle's parent
/// when that is an area of its own (inset so the handle stays on the bar), else the slider itself,
/// so the handle stays under the pointer.
/// </summary>
public class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }

    public override void Start() => UpdateVisuals();

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.position);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.position);

    private RectTransform? Track => handleRect?.ParentRect is { } area && area != rectTransform ? area : rectTransform;

    private void SetFromPointer(Vector2 canvasPoint)
    {
        if (!IsInteractable() || Track is not { } rt) return;
        var local = rt.CanvasToLocal(canvasPoint);
        var r = rt.rect;
        if (r.width <= 0f) return;
        normalizedValue = (local.X - r.x) / r.width;
    }
}
