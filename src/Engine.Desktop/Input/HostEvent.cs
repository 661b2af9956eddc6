namespace SprigoRecycle.Engine.Desktop.Input;

public enum HostEventKind { MouseButton, MouseMove, Key, Text, Exposed }

/// <summary>
/// One keyboard, mouse-button, text or window event as the window system delivered it, in the
/// order it happened. Positions are window pixels.
/// </summary>
public readonly record struct HostEvent(
    HostEventKind Kind,
    bool Down = false,
    int X = 0,
    int Y = 0,
    Key Key = Key.None,
    bool Repeat = false,
    bool Alt = false,
    string? Text = null)
{
    public static HostEvent MouseButton(bool down, int x, int y) => new(HostEventKind.MouseButton, down, x, y);
    public static HostEvent MouseMoved(int x, int y) => new(HostEventKind.MouseMove, X: x, Y: y);
    public static HostEvent KeyChange(Key key, bool down, bool repeat = false, bool alt = false) =>
        new(HostEventKind.Key, down, Key: key, Repeat: repeat, Alt: alt);
    public static HostEvent Typed(string text) => new(HostEventKind.Text, Text: text);
}
