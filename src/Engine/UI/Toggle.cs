/*
 * Implements a switch and a group that turns its other toggles off when one goes on. A new state
 * goes through Set, which stores it, redraws, tells the group and then invokes the listeners. The
 * group keeps no record of which toggle is on; it reads isOn from those registered.
 */
namespace SprigoRecycle.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic;
    public UIEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // Turning off the group's last lit toggle is refused here, before the state or the
        // listeners are touched.
        if (!value && _group is not null && !_group.allowSwitchOff && _group.OnlyOn(this)) return;
        _isOn = value;
        UpdateGraphic();
        // Must follow the assignment: NotifyOn sends the others through Set(false), and OnlyOn
        // lets them go off because it finds this one already on.
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic is not null) graphic.enabled = _isOn;
    }

    public override void Start() => UpdateGraphic();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}

/// <summary>At most one of its toggles is on.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy, as a listener run by the setter may change the group's list.
        foreach (var t in _toggles.ToArray()) if (t != on && t.isOn) t.isOn = false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.isOn) return true;
        return false;
    }
}
