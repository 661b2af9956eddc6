using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>
/// Turns MonoGame's polled mouse, touch and keyboard state into events, once per frame.
/// The mouse is pointer 0; touches use their own ids plus one.
/// </summary>
public sealed class InputReader
{
    private static readonly (Keys Key, HostKey Host)[] KeyMap =
    {
        (Keys.Escape, HostKey.Back), (Keys.D1, HostKey.Alpha1), (Keys.D2, HostKey.Alpha2),
        (Keys.D3, HostKey.Alpha3), (Keys.D4, HostKey.Alpha4), (Keys.NumPad1, HostKey.Alpha1),
        (Keys.NumPad2, HostKey.Alpha2), (Keys.NumPad3, HostKey.Alpha3), (Keys.NumPad4, HostKey.Alpha4),
        (Keys.Left, HostKey.Left), (Keys.Right, HostKey.Right), (Keys.Up, HostKey.Up), (Keys.Down, HostKey.Down),
        (Keys.Space, HostKey.Space), (Keys.Enter, HostKey.Enter), (Keys.Back, HostKey.Backspace), (Keys.P, HostKey.P),
    };

    private readonly Queue<char> _typed = new();
    private KeyboardState _keys;
    private bool _mouseDown;
    private Point _mouse = new(int.MinValue, int.MinValue);

    /// <summary>Called from the window's text event; printable characters only (control keys come as keys).</summary>
    public void OnTextInput(char c)
    {
        if (c >= ' ' && c != '\u007f') _typed.Enqueue(c);
    }

    public void Read(IHostInput sink, Letterbox box, bool windowActive)
    {
        while (_typed.Count > 0) sink.TypedCharacter(_typed.Dequeue());

        var keys = Keyboard.GetState();
        foreach (var (key, host) in KeyMap)
        {
            bool now = keys.IsKeyDown(key), before = _keys.IsKeyDown(key);
            if (now && !before) sink.KeyDown(host);
            else if (!now && before) sink.KeyUp(host);
        }
        _keys = keys;

        var mouse = Mouse.GetState();
        var pos = new Point(mouse.X, mouse.Y);
        bool down = mouse.LeftButton == ButtonState.Pressed && windowActive;
        var canvas = box.WindowToCanvas(pos.X, pos.Y);
        if (down && !_mouseDown) sink.PointerDown(0, canvas);
        else if (pos != _mouse && windowActive) sink.PointerMove(0, canvas);
        if (!down && _mouseDown) sink.PointerUp(0, canvas);
        _mouseDown = down;
        _mouse = pos;

        var touches = TouchPanel.GetState();
        foreach (var touch in touches)
        {
            var p = box.WindowToCanvas(touch.Position.X, touch.Position.Y);
            int id = touch.Id + 1;
            switch (touch.State)
            {
                case TouchLocationState.Pressed: sink.PointerDown(id, p); break;
                case TouchLocationState.Moved: sink.PointerMove(id, p); break;
                case TouchLocationState.Released: sink.PointerUp(id, p); break;
            }
        }
    }
}
