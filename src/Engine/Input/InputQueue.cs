using System.Numerics;

namespace SprigoRecycle.Engine;

/// <summary>
/// The one way input enters a world. Any thread may post; events are applied, in order, at the start
/// of the next frame and stamped with that frame's number. <see cref="Applied"/> lets a recorder keep
/// the stamped stream for replays.
/// </summary>
public sealed class InputQueue
{
    private readonly object _gate = new();
    private List<InputEvent> _incoming = new(32);
    private List<InputEvent> _applying = new(32);

    /// <summary>Raised for each event as it is applied (stamped with its frame).</summary>
    public event Action<InputEvent>? Applied;

    public void Post(InputEvent e)
    {
        lock (_gate) _incoming.Add(e);
    }

    public void PointerDown(Vector2 canvasPosition, int pointerId = 0) => Post(new InputEvent(InputEventType.PointerDown, pointerId, canvasPosition));
    public void PointerMove(Vector2 canvasPosition, int pointerId = 0) => Post(new InputEvent(InputEventType.PointerMove, pointerId, canvasPosition));
    public void PointerUp(Vector2 canvasPosition, int pointerId = 0) => Post(new InputEvent(InputEventType.PointerUp, pointerId, canvasPosition));

    /// <summary>Press and release at one spot (both land in the same frame).</summary>
    public void Tap(Vector2 canvasPosition, int pointerId = 0)
    {
        PointerDown(canvasPosition, pointerId);
        PointerUp(canvasPosition, pointerId);
    }

    public void Scroll(Vector2 canvasPosition, Vector2 delta) => Post(new InputEvent(InputEventType.Scroll, 0, canvasPosition, delta: delta));

    /// <param name="repeat">The key is held and the keyboard repeats it (text fields and lists act on it; a held key is not pressed again).</param>
    public void KeyDown(Key key, bool repeat = false) => Post(new InputEvent(InputEventType.KeyDown, key: key, flag: repeat));
    public void KeyUp(Key key) => Post(new InputEvent(InputEventType.KeyUp, key: key));
    public void Text(char c) => Post(new InputEvent(InputEventType.Text, character: c));

    public void Text(string text)
    {
        foreach (var c in text) Text(c);
    }

    public void Back() => Post(new InputEvent(InputEventType.Back));
    public void Focus(bool hasFocus) => Post(new InputEvent(InputEventType.Focus, flag: hasFocus));
    public void Pause(bool paused) => Post(new InputEvent(InputEventType.Pause, flag: paused));
    public void Quit() => Post(new InputEvent(InputEventType.Quit));

    internal List<InputEvent> TakeAll()
    {
        lock (_gate)
        {
            (_incoming, _applying) = (_applying, _incoming);
        }
        return _applying;
    }

    internal void OnApplied(in InputEvent e) => Applied?.Invoke(e);
}
