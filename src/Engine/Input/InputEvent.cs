using System.Numerics;

namespace SprigoRecycle.Engine;

public enum InputEventType
{
    PointerDown, PointerMove, PointerUp,
    KeyDown, KeyUp,
    /// <summary>One typed character (after keyboard layout); control keys come as KeyDown.</summary>
    Text,
    /// <summary>The device's back key.</summary>
    Back,
    Focus, Pause, Quit,
    /// <summary>Mouse wheel or two-finger scroll at <see cref="InputEvent.position"/>; <see cref="InputEvent.delta"/> in canvas pixels (positive y: content moves down).</summary>
    Scroll,
}

/// <summary>
/// One input event. Pointer positions are in canvas pixels (top-left origin, y down; the host maps its
/// window onto the canvas). <see cref="frame"/> is stamped with the frame the event was applied in.
/// </summary>
public readonly record struct InputEvent(
    InputEventType type,
    int pointerId = 0,
    Vector2 position = default,
    Key key = Key.None,
    char character = '\0',
    bool flag = false,
    int frame = 0,
    Vector2 delta = default);
