using System.Numerics;
using System.Runtime.InteropServices;

namespace SprigoRecycle.Engine;

/// <summary>Key and pointer state of the current frame, as components read it.</summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];

    private readonly List<Key> _presses = new(8);

    /// <summary>
    /// The keys pressed this frame, in the order they were pressed, each press once (two taps of a
    /// key inside one frame are two entries; a held key's repeats are none).
    /// </summary>
    public ReadOnlySpan<Key> keyPresses => CollectionsMarshal.AsSpan(_presses);

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];
    public bool anyKeyDown { get; private set; }
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool backKeyDown { get; private set; }

    /// <summary>Last known pointer position in canvas pixels.</summary>
    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerDown { get; private set; }
    public bool pointerUp { get; private set; }

    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _presses.Clear();
        anyKeyDown = false;
        backKeyDown = false;
        pointerDown = false;
        pointerUp = false;
    }

    internal void ApplyKey(Key key, bool pressed)
    {
        int i = (int)key;
        if ((uint)i >= (uint)KeyCount) return;
        if (pressed)
        {
            if (!_held[i])
            {
                _down[i] = true;
                _presses.Add(key);
            }
            _held[i] = true;
            anyKeyDown = true;
            if (key is Key.Escape or Key.Back) backKeyDown = true;
        }
        else
        {
            _held[i] = false;
            _up[i] = true;
        }
    }

    internal void ApplyBack()
    {
        backKeyDown = true;
        _down[(int)Key.Back] = true;
        anyKeyDown = true;
    }

    internal void ApplyPointer(in InputEvent e)
    {
        pointerPosition = e.position;
        switch (e.type)
        {
            case InputEventType.PointerDown: pointerHeld = true; pointerDown = true; anyKeyDown = true; break;
            case InputEventType.PointerUp: pointerHeld = false; pointerUp = true; break;
        }
    }
}
