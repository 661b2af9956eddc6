using System.Numerics;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>What the window reports each frame, already in canvas pixels (top-left origin, y down).</summary>
public interface IHostInput
{
    void PointerDown(int pointerId, Vector2 canvas);
    void PointerMove(int pointerId, Vector2 canvas);
    void PointerUp(int pointerId, Vector2 canvas);
    void KeyDown(HostKey key);
    void KeyUp(HostKey key);
    void TypedCharacter(char c);
    void FocusChanged(bool focused);
}
