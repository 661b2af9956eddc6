using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>
/// Turns the window's input into the world's input events, with positions mapped through the
/// letterbox into canvas pixels. Keys, typed text and mouse buttons come from SDL's event stream,
/// each press and release in the order it happened; the pointer's position, the wheel and touches
/// are read once a frame. The mouse is pointer 0; touches use their own ids plus one. Escape is
/// the back key. Without SDL the keyboard and buttons are polled once a frame instead.
/// </summary>
public sealed class InputReader
{
    private readonly Queue<char> _typed = new();
    private readonly SdlEventWatch? _watch;
    private KeyboardState _keys;
    private bool _mouseDown;
    private int _wheel;
    private bool _wheelKnown;
    private Point _mouse = new(int.MinValue, int.MinValue);

    public InputReader(Action<string>? log = null, bool watchSdl = true)
    {
        if (watchSdl) _watch = SdlEventWatch.TryInstall(log ?? (static _ => { }));
    }

    /// <summary>True when every press is seen as an event (false: polled once a frame).</summary>
    public bool SeesEveryPress => _watch is not null;

    /// <summary>The host's own shortcuts (full screen): a key event it returns true for does not reach the world.</summary>
    public Func<HostEvent, bool>? Shortcut { get; set; }

    /// <summary>Raised when the window system says the window's content was lost and must be drawn again.</summary>
    public event Action? Exposed;

    /// <summary>Called from the window's text event; used only when SDL's own text events are not watched.</summary>
    public void OnTextInput(char c)
    {
        if (_watch is null && IsPrintable(c)) _typed.Enqueue(c);
    }

    /// <param name="windowActive">Whether the window has the keyboard focus. The mouse is read either
    /// way (a click on an unfocused window still lands where it points), but only over the window.</param>
    public void Read(InputQueue queue, Letterbox box, bool windowActive)
    {
        var mouse = Mouse.GetState();
        var pos = new Point(mouse.X, mouse.Y);
        var canvas = box.WindowToCanvas(pos.X, pos.Y);
        bool inside = pos.X >= 0 && pos.Y >= 0 && pos.X < box.WindowWidth && pos.Y < box.WindowHeight;
        if (_watch is null && pos != _mouse && (inside || _mouseDown) && _mouse.X != int.MinValue) queue.PointerMove(canvas, 0);

        if (_watch is not null)
        {
            // the moves between two other events count as one, the last
            HostEvent? move = null;
            while (_watch.TryDequeue(out var e))
            {
                if (e.Kind == HostEventKind.MouseMove) { move = e; continue; }
                if (move is { } m) { Apply(m, queue, box); move = null; }
                Apply(e, queue, box);
            }
            if (move is { } last) Apply(last, queue, box);
        }
        else
        {
            PollKeys(queue);
            // A press starts only over the window; once held it lasts until released, wherever the mouse went.
            bool down = mouse.LeftButton == ButtonState.Pressed && (inside || _mouseDown);
            if (down && !_mouseDown) queue.PointerDown(canvas, 0);
            if (!down && _mouseDown) queue.PointerUp(canvas, 0);
            _mouseDown = down;
        }
        _mouse = pos;

        if (_wheelKnown && mouse.ScrollWheelValue != _wheel && inside)
            queue.Scroll(canvas, new System.Numerics.Vector2(0f, mouse.ScrollWheelValue - _wheel));
        _wheel = mouse.ScrollWheelValue;
        _wheelKnown = true;

        var touches = TouchPanel.GetState();
        foreach (var touch in touches)
        {
            var p = box.WindowToCanvas(touch.Position.X, touch.Position.Y);
            int id = touch.Id + 1;
            switch (touch.State)
            {
                case TouchLocationState.Pressed: queue.PointerDown(p, id); break;
                case TouchLocationState.Moved: queue.PointerMove(p, id); break;
                case TouchLocationState.Released: queue.PointerUp(p, id); break;
            }
        }
    }

    /// <summary>Posts one window event to the world: the order of events is kept exactly.</summary>
    internal void Apply(in HostEvent e, InputQueue queue, Letterbox box)
    {
        switch (e.Kind)
        {
            case HostEventKind.MouseButton:
            {
                // Every press and release, each where it happened (SDL only reports them over the window).
                var at = box.WindowToCanvas(e.X, e.Y);
                if (e.Down && !_mouseDown) { queue.PointerDown(at, 0); _mouseDown = true; }
                else if (!e.Down && _mouseDown) { queue.PointerUp(at, 0); _mouseDown = false; }
                break;
            }
            case HostEventKind.MouseMove:
            {
                bool over = e.X >= 0 && e.Y >= 0 && e.X < box.WindowWidth && e.Y < box.WindowHeight;
                if (over || _mouseDown) queue.PointerMove(box.WindowToCanvas(e.X, e.Y), 0);
                break;
            }
            case HostEventKind.Key:
                if (Shortcut?.Invoke(e) == true) break;
                if (e.Key == Key.Escape)
                {
                    if (e.Down && !e.Repeat) queue.Back();
                }
                else if (e.Down) queue.KeyDown(e.Key, e.Repeat);
                else queue.KeyUp(e.Key);
                break;
            case HostEventKind.Text when e.Text is { } text:
                foreach (char c in text)
                    if (IsPrintable(c)) queue.Text(c);
                break;
            case HostEventKind.Exposed:
                Exposed?.Invoke();
                break;
        }
    }

    private void PollKeys(InputQueue queue)
    {
        var keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (keys.IsKeyDown(Keys.Escape) && !_keys.IsKeyDown(Keys.Escape)) queue.Back();
        var map = KeyMap.Keys;
        for (int i = 0; i < map.Length; i++)
        {
            var (key, engineKey) = map[i];
            bool now = keys.IsKeyDown(key), before = _keys.IsKeyDown(key);
            if (now == before) continue;
            var change = HostEvent.KeyChange(engineKey, now, alt: alt);
            if (Shortcut?.Invoke(change) == true) continue;
            // The number row and the keypad share names: report each change once.
            if (now) queue.KeyDown(engineKey);
            else queue.KeyUp(engineKey);
        }
        _keys = keys;
        while (_typed.Count > 0) queue.Text(_typed.Dequeue());
    }

    private static bool IsPrintable(char c) => c >= ' ' && c != '\u007f';
}
