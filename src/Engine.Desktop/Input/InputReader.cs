using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>
/// Turns MonoGame's polled mouse, touch and keyboard state into the world's input events, once
/// per frame, with positions mapped through the letterbox into canvas pixels. The mouse is
/// pointer 0; touches use their own ids plus one. Escape is the back key.
/// </summary>
public sealed class InputReader
{
    private readonly Queue<char> _typed = new();
    private KeyboardState _keys;
    private bool _mouseDown;
    private int _wheel;
    private bool _wheelKnown;
    private Point _mouse = new(int.MinValue, int.MinValue);
    private readonly SdlMouseButtons? _buttons;

    public InputReader(Action<string>? log = null) => _buttons = SdlMouseButtons.TryInstall(log ?? (static _ => { }));

    /// <summary>Called from the window's text event; printable characters only (control keys come as keys).</summary>
    public void OnTextInput(char c)
    {
        if (c >= ' ' && c != '\u007f') _typed.Enqueue(c);
    }

    /// <param name="windowActive">Whether the window has the keyboard focus. The mouse is read either
    /// way (a click on an unfocused window still lands where it points), but only over the window.</param>
    public void Read(InputQueue queue, Letterbox box, bool windowActive)
    {
        var keys = Keyboard.GetState();
        if (keys.IsKeyDown(Keys.Escape) && !_keys.IsKeyDown(Keys.Escape)) queue.Back();
        var map = KeyMap.Keys;
        for (int i = 0; i < map.Length; i++)
        {
            var (key, engineKey) = map[i];
            bool now = keys.IsKeyDown(key), before = _keys.IsKeyDown(key);
            if (now == before) continue;
            // The number row and the keypad share names: report each change once.
            if (now) queue.KeyDown(engineKey);
            else queue.KeyUp(engineKey);
        }
        _keys = keys;
        while (_typed.Count > 0) queue.Text(_typed.Dequeue());

        var mouse = Mouse.GetState();
        var pos = new Point(mouse.X, mouse.Y);
        var canvas = box.WindowToCanvas(pos.X, pos.Y);
        bool inside = pos.X >= 0 && pos.Y >= 0 && pos.X < box.WindowWidth && pos.Y < box.WindowHeight;
        if (pos != _mouse && (inside || _mouseDown) && _mouse.X != int.MinValue) queue.PointerMove(canvas, 0);
        if (_buttons is not null)
        {
            // Every press and release in order, each where it happened (SDL only reports them over the window).
            while (_buttons.TryDequeue(out var b))
            {
                var at = box.WindowToCanvas(b.X, b.Y);
                if (b.Down && !_mouseDown) { queue.PointerDown(at, 0); _mouseDown = true; }
                else if (!b.Down && _mouseDown) { queue.PointerUp(at, 0); _mouseDown = false; }
            }
        }
        else
        {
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
}
