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

    /// <summary>Called from the window's text event; printable characters only (control keys come as keys).</summary>
    public void OnTextInput(char c)
    {
        if (c >= ' ' && c != '\u007f') _typed.Enqueue(c);
    }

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
        bool down = mouse.LeftButton == ButtonState.Pressed && windowActive;
        if (down && !_mouseDown) queue.PointerDown(canvas, 0);
        else if (pos != _mouse && windowActive && _mouse.X != int.MinValue) queue.PointerMove(canvas, 0);
        if (!down && _mouseDown) queue.PointerUp(canvas, 0);
        _mouseDown = down;
        _mouse = pos;

        if (_wheelKnown && mouse.ScrollWheelValue != _wheel && windowActive)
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
