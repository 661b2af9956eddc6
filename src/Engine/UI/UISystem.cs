/*
 * Turns input events into calls on component handlers: Raycast finds the object hit, FindHandler
 * picks the receiver among it and its parents, and Execute calls the receiver's components. What a
 * press found is kept in a PointerState, so later moves and the release act on the objects chosen
 * at the press. Keys go to the focused input field while it is active and otherwise to keyboard
 * navigation, whose Enter and Space come back through HandlePointer as a press and a release.
 */
using System.Numerics;

namespace SprigoRecycle.Engine.UI;

/// <summary>
/// The world's UI event system. A pointer press hits the topmost raycast-target graphic: canvases in
/// descending sorting order, then last sibling first, children before their parent; inactive objects,
/// disabled graphics and subtrees under a canvas group with <c>blocksRaycasts</c> false are skipped.
/// The event goes to the enabled components of the hit object that handle it, or else up the parents to
/// the first object that does. A click is a release over the object that took the press; leaving that
/// object while pressed sends exit (coming back sends enter). Pointer moves while pressed go to the drag
/// handler found at the press. Typed text and editing keys go to the focused input field.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>Pixels a press must travel before it turns into a drag of a scroll view.</summary>
    public const float DragThreshold = 10f;
    private readonly World _world;
    private readonly List<Canvas?> _canvases = new(8);
    /// <summary>
    /// Scratch array behind the span that SortedCanvasesTopFirst returns. A nested call refills it,
    /// as when Collect's loop reaches Raycast, so the outer loop stays right only while the
    /// canvases and their sorting orders do not change.
    /// </summary>
    private Canvas[] _sorted = new Canvas[8];
    /// <summary>
    /// Grows with each canvas added, so on equal sorting orders the one added last is on top, and a
    /// canvas removed and added again moves above its equals.
    /// </summary>
    private int _registrations;
    private readonly PointerState[] _pointers = new PointerState[4];
    internal readonly List<LayoutGroup?> _layouts = new(8);

    internal UISystem(World world)
    {
        _world = world;
        for (int i = 0; i < _pointers.Length; i++) _pointers[i] = new PointerState();
    }

    /// <summary>The input field receiving typed text, if any.</summary>
    public InputField? focusedField { get; private set; }

    internal void AddCanvas(Canvas c)
    {
        c._registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Canvases enabled now, topmost first.</summary>
    internal ReadOnlySpan<Canvas> SortedCanvasesTopFirst()
    {
        int n = 0;
        // Grows to twice the need: a ninth canvas replaces the 8 slots with 18. Slots past n may
        // hold old entries, which the returned span leaves out.
        if (_sorted.Length < _canvases.Count) _sorted = new Canvas[_canvases.Count * 2];
        foreach (var c in _canvases) if (c is not null) _sorted[n++] = c;
        // Insertion sort. With sorting orders 0, 5, 0 for A, B, C added in that order, B passes A,
        // then C passes A on its later registration but stops at B, giving B, C, A.
        for (int i = 1; i < n; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Above(x, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        return _sorted.AsSpan(0, n);
    }

    private static bool Above(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a._registration > b._registration;

    /// <summary>The object of the topmost raycast-target graphic at a canvas point.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        foreach (var canvas in SortedCanvasesTopFirst())
        {
            var hit = RaycastNode(canvas.gameObject, canvasPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Children are tried even when the point lies outside their parent's own graphic. The object
    /// returned need not handle anything: a plain raycast-target graphic on top still hides the
    /// controls beneath it, because the search for a handler goes up its parents and not to what
    /// lies behind.
    /// </summary>
    private static GameObject? RaycastNode(GameObject g, Vector2 p)
    {
        if (!g._activeInHierarchy) return null;
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup cg && cg._enabledState && !cg.blocksRaycasts) return null;
        var children = g._children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], p);
            if (hit is not null) return hit;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr._enabledState && gr.raycastTarget && gr.ContainsCanvasPoint(p)) return g;
        return null;
    }

    private PointerState StateFor(int pointerId)
    {
        foreach (var s in _pointers) if (s.inUse && s.data.pointerId == pointerId) return s;
        foreach (var s in _pointers) if (!s.inUse) { s.inUse = true; s.data.pointerId = pointerId; return s; }
        // With the four states in use, a further pointer id takes over the first one; what that
        // state had pressed is forgotten without an Up, Exit or EndDrag.
        var first = _pointers[0];
        first.Reset();
        first.inUse = true;
        first.data.pointerId = pointerId;
        return first;
    }

    internal void HandlePointer(in InputEvent e)
    {
        var s = StateFor(e.pointerId);
        var data = s.data;
        // Taken before position is overwritten, since it is measured from the position this state
        // stored last.
        data.delta = e.position - data.position;
        data.position = e.position;
        switch (e.type)
        {
            case InputEventType.PointerDown:
            {
                var hit = Raycast(e.position);
                data.pointerCurrentRaycast = hit;
                data.pressPosition = e.position;
                data.dragging = false;
                var downTarget = FindHandler(hit, Handler.Down);
                var clickTarget = FindHandler(hit, Handler.Click);
                s.pressed = true;
                // An object that handles clicks but not presses still becomes the press target, so
                // it can get Up, Exit and Enter. The two can differ: a child that handles Down
                // inside a parent that handles Click gives press the child and click the parent.
                s.press = downTarget ?? clickTarget;
                s.click = clickTarget;
                s.drag = FindHandler(hit, Handler.Drag);
                s.over = s.press is not null;
                data.pointerPress = s.press;
                if (e.pointerId != KeyboardPointer) focusVisible = false;
                // Ends the old field's editing before the down handlers run, so a field that one
                // of them focuses is not dropped by this same press.
                UpdateFocus(hit);
                if (downTarget is not null) Execute(downTarget, Handler.Down, data);
                break;
            }
            case InputEventType.PointerMove:
            {
                // Moves without a press send nothing, so Enter and Exit are not hover events.
                if (!s.pressed) break;
                var hit = Raycast(e.position);
                data.pointerCurrentRaycast = hit;
                if (s.press is not null)
                {
                    bool over = IsSelfOrDescendant(hit, s.press);
                    if (s.over && !over) Execute(s.press, Handler.Exit, data);
                    else if (!s.over && over) Execute(s.press, Handler.Enter, data);
                    s.over = over;
                }
                // The distance is measured straight from the press position, not added up over the
                // moves: after a press at (100, 100), a move to (100, 106) is still a click and
                // one to (100, 112) starts the drag.
                if (s.drag is not null)
                {
                    if (!data.dragging)
                    {
                        // a press on the dragged object itself (a slider) drags at once; a press on a
                        // button inside a scroll view becomes a drag only past the threshold, and then
                        // it is no longer a click
                        if (s.drag != s.press && Vector2.Distance(data.pressPosition, e.position) < DragThreshold) break;
                        data.dragging = true;
                        if (s.press is not null && s.press != s.drag)
                        {
                            // The press target learns here that it lost the press, unless the
                            // check above already sent Exit. With press and click cleared, the
                            // release sends it neither Up nor Click.
                            if (s.over) Execute(s.press, Handler.Exit, data);
                            s.over = false;
                            s.click = null;
                            s.press = null;
                        }
                        Execute(s.drag, Handler.BeginDrag, data);
                    }
                    Execute(s.drag, Handler.Drag, data);
                }
                break;
            }
            case InputEventType.PointerUp:
            {
                if (!s.pressed) { s.Reset(); break; }
                var hit = Raycast(e.position);
                data.pointerCurrentRaycast = hit;
                if (s.press is not null) Execute(s.press, Handler.Up, data);
                // Compares handlers, not hit objects, so pressing a button's label and releasing
                // on its icon still clicks. The null check matters after a scroll drag, when click
                // is null and a release over nothing would match it.
                var clickNow = FindHandler(hit, Handler.Click);
                if (clickNow is not null && clickNow == s.click) Execute(clickNow, Handler.Click, data);
                if (s.drag is not null && data.dragging) Execute(s.drag, Handler.EndDrag, data);
                // Comes after the handlers, which can still read dragging and pointerPress from
                // the data.
                s.Reset();
                break;
            }
        }
    }

    /// <summary>
    /// Kept apart from the pointer states so that scrolling during a press leaves the press data
    /// alone; reused for each scroll.
    /// </summary>
    private readonly PointerEventData _scrollData = new();

    internal void HandleScroll(in InputEvent e)
    {
        var hit = Raycast(e.position);
        var target = FindHandler(hit, Handler.Scroll);
        if (target is null) return;
        _scrollData.position = e.position;
        _scrollData.scrollDelta = e.delta;
        _scrollData.pointerCurrentRaycast = hit;
        Execute(target, Handler.Scroll, _scrollData);
    }

    private void UpdateFocus(GameObject? hit)
    {
        if (focusedField is null) return;
        if (hit is not null && IsSelfOrDescendant(hit, focusedField.gameObject)) return;
        var old = focusedField;
        // Cleared before EndEdit, so a field focused by code that EndEdit runs is not wiped
        // afterwards. Focus sets the new field first for the same reason.
        focusedField = null;
        old.EndEdit();
    }

    internal void Focus(InputField field)
    {
        if (focusedField == field) return;
        var old = focusedField;
        focusedField = field;
        old?.EndEdit();
    }

    internal void Unfocus(InputField field)
    {
        // A call for a field that has already lost the focus leaves the new holder in place.
        if (focusedField == field) focusedField = null;
    }

    internal void HandleKey(Key key, bool repeat = false)
    {
        var f = focusedField;
        if (f is null || !f.isActiveAndEnabled)
        {
            NavigateByKey(key, repeat);
            return;
        }
        // Tab leaves the field and moves the focus on; other keys, arrows and Enter included, stay
        // with the field.
        if (key == Key.Tab)
        {
            f.DeactivateInputField();
            NavigateByKey(key, repeat);
            return;
        }
        f.KeyDown(key);
    }

    internal void HandleText(char c)
    {
        var f = focusedField;
        if (f is null || !f.isActiveAndEnabled) return;
        f.Type(c);
    }

    private static bool IsSelfOrDescendant(GameObject? g, GameObject ancestor)
    {
        for (; g is not null; g = g.parent) if (g == ancestor) return true;
        return false;
    }

    private enum Handler { Down, Up, Click, Exit, Enter, BeginDrag, Drag, EndDrag, Scroll }

    /// <summary>
    /// The last arm stands for Scroll, so a new Handler value needs its own arm here as well as a
    /// case in Execute.
    /// </summary>
    private static bool Handles(Component c, Handler h) => h switch
    {
        Handler.Down => c is IPointerDownHandler,
        Handler.Up => c is IPointerUpHandler,
        Handler.Click => c is IPointerClickHandler,
        Handler.Exit => c is IPointerExitHandler,
        Handler.Enter => c is IPointerEnterHandler,
        Handler.BeginDrag => c is IBeginDragHandler,
        Handler.Drag => c is IDragHandler,
        Handler.EndDrag => c is IEndDragHandler,
        _ => c is IScrollHandler,
    };

    /// <summary>
    /// Looks for one kind of handler at a time, so a single hit can lead to different objects for
    /// Down, Click and Drag. A null start gives null.
    /// </summary>
    private static GameObject? FindHandler(GameObject? start, Handler h)
    {
        for (var g = start; g is not null; g = g.parent)
        {
            var comps = g._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i]._enabledState && Handles(comps[i], h)) return g;
        }
        return null;
    }

    /// <summary>
    /// Calls the matching components of this one object, without going on to its parents. An
    /// exception is reported and the next component still runs. The count and enabled state are
    /// read at each step, so changes made by a handler take effect at once.
    /// </summary>
    private void Execute(GameObject target, Handler h, PointerEventData data)
    {
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._enabledState || !Handles(c, h)) continue;
            try
            {
                switch (h)
                {
                    case Handler.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
                    case Handler.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
                    case Handler.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
                    case Handler.Exit: ((IPointerExitHandler)c).OnPointerExit(data); break;
                    case Handler.Enter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
                    case Handler.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
                    case Handler.Drag: ((IDragHandler)c).OnDrag(data); break;
                    case Handler.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
                    case Handler.Scroll: ((IScrollHandler)c).OnScroll(data); break;
                }
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, c);
            }
        }
    }

    internal void AddLayout(LayoutGroup g) => _layouts.Add(g);
    internal void RemoveLayout(LayoutGroup g) => _layouts.Remove(g);

    /// <summary>Arranges the children of every enabled layout group (run at the end of each frame).</summary>
    public void ArrangeLayouts()
    {
        // Runs in the order of registration. An index loop, unlike foreach, does not throw if
        // Arrange adds or removes a group.
        for (int i = 0; i < _layouts.Count; i++)
        {
            var l = _layouts[i];
            if (l is null || !l._enabledState) continue;
            try { l.Arrange(); }
            catch (Exception ex) { _world.ReportException(ex, l); }
        }
    }

    /// <summary>
    /// The press of one pointer. The over flag remembers whether the pointer was last on the press
    /// target, so Exit and Enter are sent on a change and not on every move.
    /// </summary>
    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool inUse;
        public bool pressed;
        public bool over;
        public GameObject? press;
        public GameObject? click;
        public GameObject? drag;

        public void Reset()
        {
            pressed = false;
            over = false;
            press = null;
            click = null;
            drag = null;
            data.pointerPress = null;
            data.dragging = false;
        }
    }
}
