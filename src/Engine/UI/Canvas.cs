namespace SprigoRecycle.Engine.UI;

/// <summary>
/// A screen-space overlay: its object's rect fills the reference canvas. Canvases draw (and take
/// pointer hits) in <see cref="sortingOrder"/>; higher is on top.
/// </summary>
public class Canvas : Component
{
    internal int _registration;
    public int sortingOrder;

    internal override void EngineEnable() => World.UI.AddCanvas(this);
    internal override void EngineDisable() => World.UI.RemoveCanvas(this);
}

/// <summary>
/// Alpha multiplying down its subtree; <see cref="blocksRaycasts"/> false lets pointers pass through
/// the whole subtree; <see cref="interactable"/> false makes its widgets ignore input.
/// </summary>
public class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
