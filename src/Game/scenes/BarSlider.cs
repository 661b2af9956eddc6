using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// A bar that shows <see cref="value"/> out of <see cref="maxValue"/> by the fill of an image
/// (the streak bar). Stands in until the engine's slider widget is available.
/// </summary>
public class BarSlider : Component
{
    public Image? fill;
    public float minValue;

    private float maxValueField = 1f;
    private float valueField;

    public float maxValue
    {
        get => maxValueField;
        set { maxValueField = value; valueField = Math.Clamp(valueField, minValue, Math.Max(minValue, value)); Refresh(); }
    }

    public float value
    {
        get => valueField;
        set { valueField = Math.Clamp(value, minValue, Math.Max(minValue, maxValueField)); Refresh(); }
    }

    private void Refresh()
    {
        if (fill is null) return;
        float range = maxValueField - minValue;
        fill.fillAmount = range <= 0f ? 0f : (valueField - minValue) / range;
    }
}
