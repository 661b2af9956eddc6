using System.Numerics;

namespace SprigoRecycle.Engine.UI;

/// <summary>
/// Keyboard focus for every control, with no set-up by the scenes: a control can take the focus
/// when a press at its centre would reach it (so controls under an open pop-up, off the screen,
/// hidden or not interactable are skipped by themselves). Tab and Shift+Tab go through them in
/// reading order, Up and Down to the nearest one above or below, Enter or Space press the focused
/// one (as a tap at its centre does), Left and Right move a focused slider. The focus ring shows
/// from the first key that moves the focus until the next pointer press; when the focused control
/// can no longer be reached (a pop-up opened over it, it closed), the focus moves to the first
/// control that can.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>The pointer id of the taps that Enter and Space make on the focused control.</summary>
    public const int KeyboardPointer = 1000;

    private readonly List<Focusable> _candidates = new(32);
    private GameObject? _selected;

    /// <summary>The control with the keyboard focus (kept while the pointer is used, shown again by the next key).</summary>
    public GameObject? selectedObject => _selected;

    /// <summary>The focus ring is shown: the keyboard moved the focus since the last pointer press.</summary>
    public bool focusVisible { get; private set; }

    /// <summary>Gives a control the keyboard focus and shows the ring (null clears it).</summary>
    public void Select(GameObject? target)
    {
        _selected = target;
        focusVisible = target is not null;
    }

    /// <summary>Where the focus ring goes this frame, in canvas pixels; false when none shows.</summary>
    public bool TryGetFocusRing(out RectF bounds)
    {
        bounds = default;
        if (!focusVisible) return false;
        if (!ReachableNow(_selected))
        {
            Collect();
            _selected = _candidates.Count > 0 ? _candidates[0].Target : null;
            if (_selected is null) return false;
        }
        bounds = ((RectTransform)_selected!.transform).canvasRect;
        return true;
    }

    private void NavigateByKey(Key key, bool repeat)
    {
        bool fresh = !repeat;
        switch (key)
        {
            case Key.Tab:
                bool back = _world.Input.GetKey(Key.LeftShift) || _world.Input.GetKey(Key.RightShift);
                MoveInReadingOrder(back ? -1 : 1);
                break;
            case Key.Down: MoveVertically(1); break;
            case Key.Up: MoveVertically(-1); break;
            case Key.Enter or Key.Space when fresh && focusVisible && ReachableNow(_selected):
                Press(_selected!);
                break;
            case Key.Left or Key.Right when focusVisible && ReachableNow(_selected) && _selected!.GetComponent<Slider>() is { } slider:
                float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
                slider.value += key == Key.Right ? step : -step;
                break;
        }
    }

    private void MoveInReadingOrder(int direction)
    {
        Collect();
        if (_candidates.Count == 0) { focusVisible = false; return; }
        int at = IndexOfSelected();
        int next = at < 0 ? (direction > 0 ? 0 : _candidates.Count - 1) : (at + direction + _candidates.Count) % _candidates.Count;
        Select(_candidates[next].Target);
    }

    private void MoveVertically(int direction)
    {
        Collect();
        if (_candidates.Count == 0) { focusVisible = false; return; }
        int at = IndexOfSelected();
        if (at < 0 || !focusVisible)
        {
            Select(_candidates[at >= 0 ? at : direction > 0 ? 0 : _candidates.Count - 1].Target);
            return;
        }
        // Only what lies clearly further that way: the nearest row first, then the nearest across it.
        var from = _candidates[at];
        float nearestRow = float.MaxValue;
        foreach (var c in _candidates)
            if (Further(from, c, direction) is var dy && dy > 0f && dy < nearestRow) nearestRow = dy;
        if (nearestRow == float.MaxValue) return;
        Focusable? best = null;
        float bestAcross = float.MaxValue;
        foreach (var c in _candidates)
        {
            float dy = Further(from, c, direction);
            if (dy <= 0f || dy > nearestRow + c.Bounds.height * 0.5f) continue;
            float across = MathF.Abs(c.Centre.X - from.Centre.X);
            if (across < bestAcross) { bestAcross = across; best = c; }
        }
        if (best is { } b) Select(b.Target);
    }

    /// <summary>How far <paramref name="c"/> lies beyond <paramref name="from"/> that way; 0 when not clearly beyond.</summary>
    private static float Further(in Focusable from, in Focusable c, int direction)
    {
        float dy = (c.Centre.Y - from.Centre.Y) * direction;
        return dy > MathF.Min(from.Bounds.height, c.Bounds.height) * 0.25f ? dy : 0f;
    }

    /// <summary>A tap at the control's centre: the same press, release and click a pointer would give.</summary>
    private void Press(GameObject target)
    {
        var centre = ((RectTransform)target.transform).canvasRect.center;
        HandlePointer(new InputEvent(InputEventType.PointerDown, KeyboardPointer, centre));
        HandlePointer(new InputEvent(InputEventType.PointerUp, KeyboardPointer, centre));
    }

    private int IndexOfSelected()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Target == _selected) return i;
        return -1;
    }

    private bool ReachableNow(GameObject? target) =>
        target is not null && !target.isDestroyed && target._activeInHierarchy && IsFocusable(target) && Reachable(target, out _);

    /// <summary>Every control that can take the focus now, in reading order.</summary>
    private void Collect()
    {
        _candidates.Clear();
        foreach (var canvas in SortedCanvasesTopFirst()) CollectUnder(canvas.gameObject);
        _candidates.Sort(static (a, b) =>
        {
            float rowTolerance = MathF.Min(a.Bounds.height, b.Bounds.height) * 0.5f;
            if (MathF.Abs(a.Centre.Y - b.Centre.Y) > rowTolerance) return a.Centre.Y.CompareTo(b.Centre.Y);
            return a.Centre.X.CompareTo(b.Centre.X);
        });
    }

    private void CollectUnder(GameObject g)
    {
        if (!g._activeInHierarchy) return;
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup cg && cg._enabledState && (!cg.blocksRaycasts || !cg.interactable)) return;
        if (IsFocusable(g) && Reachable(g, out var bounds)) _candidates.Add(new Focusable(g, bounds));
        var children = g._children;
        for (int i = 0; i < children.Count; i++) CollectUnder(children[i]);
    }

    /// <summary>Something a press acts on: an interactable widget or another click handler.</summary>
    private static bool IsFocusable(GameObject g)
    {
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._enabledState) continue;
            if (c is Selectable s) { if (s.IsInteractable() && c is IPointerClickHandler or Slider) return true; }
            else if (c is IPointerClickHandler) return true;
        }
        return false;
    }

    /// <summary>On the canvas, of some size, and what a press at its centre would reach.</summary>
    private bool Reachable(GameObject g, out RectF bounds)
    {
        bounds = default;
        if (g.transform is not RectTransform rt) return false;
        bounds = rt.canvasRect;
        if (bounds.width < 4f || bounds.height < 4f) return false;
        var centre = bounds.center;
        var size = _world.CanvasSize;
        if (centre.X < 0f || centre.Y < 0f || centre.X > size.X || centre.Y > size.Y) return false;
        var hit = Raycast(centre);
        var handler = FindHandler(hit, Handler.Click) ?? FindHandler(hit, Handler.Down);
        return handler == g;
    }

    private readonly record struct Focusable(GameObject Target, RectF Bounds)
    {
        public Vector2 Centre => Bounds.center;
    }
}
