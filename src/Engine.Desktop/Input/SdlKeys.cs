namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>
/// SDL key codes as the engine names them. Letters and digits follow the keyboard layout (SDL's
/// key code is the character the key types); the rest are layout-free codes (scan code with bit 30).
/// </summary>
internal static class SdlKeys
{
    private const int ScancodeMask = 1 << 30;

    public static Key ToKey(int sym)
    {
        if (sym >= 'a' && sym <= 'z') return Key.A + (sym - 'a');
        if (sym >= '0' && sym <= '9') return Key.Alpha0 + (sym - '0');
        switch (sym)
        {
            case '\r': return Key.Enter;
            case 27: return Key.Escape;
            case 8: return Key.Backspace;
            case 9: return Key.Tab;
            case ' ': return Key.Space;
            case 127: return Key.Delete;
        }
        if ((sym & ScancodeMask) == 0) return Key.None;
        int scan = sym & ~ScancodeMask;
        if (scan >= 58 && scan <= 69) return Key.F1 + (scan - 58);
        if (scan >= 89 && scan <= 97) return Key.Alpha1 + (scan - 89);   // keypad 1-9
        return scan switch
        {
            98 => Key.Alpha0,            // keypad 0
            88 => Key.Enter,             // keypad enter
            79 => Key.Right, 80 => Key.Left, 81 => Key.Down, 82 => Key.Up,
            74 => Key.Home, 75 => Key.PageUp, 77 => Key.End, 78 => Key.PageDown,
            224 => Key.LeftControl, 225 => Key.LeftShift, 226 => Key.LeftAlt,
            228 => Key.RightControl, 229 => Key.RightShift, 230 => Key.RightAlt,
            _ => Key.None,
        };
    }
}
