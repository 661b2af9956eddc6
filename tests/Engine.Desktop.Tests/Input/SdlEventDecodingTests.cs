/*
 * Checks how SdlEventWatch.Decode turns raw SDL2 event memory into HostEvents, or into null for
 * events the host has no use for. Each test fills a zeroed buffer at the offsets SDL uses, and the
 * local Decode copies it to unmanaged memory and passes the pointer on. No SDL window or event
 * queue is involved. Results are compared by value.
 */
using System.Runtime.InteropServices;
using System.Text;
using SprigoRecycle.Engine.Desktop.Input;

namespace SprigoRecycle.Engine.Desktop.Tests.Input;

/// <summary>SDL2 events laid out byte for byte as SDL delivers them, read back as the host's events.</summary>
public sealed class SdlEventDecodingTests
{
    private const int KeyDown = 0x300, KeyUp = 0x301, TextInput = 0x303, ButtonDown = 0x401, ButtonUp = 0x402, Window = 0x200;
    /// <summary>
    /// SDL sets this bit on key codes made from a scancode, for keys without a character; Mask | 80
    /// is the left arrow. Keys with a character use its code directly.
    /// </summary>
    private const int Mask = 1 << 30;

    private static HostEvent? Decode(Action<byte[]> fill)
    {
        var bytes = new byte[56];   // sizeof(SDL_Event)
        fill(bytes);
        // The decoder reads through a pointer, as in an SDL callback. The memory is freed before
        // the caller compares the result, so decoded text must not depend on it.
        var mem = Marshal.AllocHGlobal(bytes.Length);
        try
        {
            Marshal.Copy(bytes, 0, mem, bytes.Length);
            return SdlEventWatch.Decode(mem);
        }
        finally { Marshal.FreeHGlobal(mem); }
    }

    private static void Int(byte[] b, int at, int value) => BitConverter.GetBytes(value).CopyTo(b, at);

    private static HostEvent? KeyEvent(int type, int sym, bool repeat = false, ushort mods = 0) => Decode(b =>
    {
        Int(b, 0, type);
        // Keyboard layout: state at 12, repeat at 13, key code at 20, modifiers at 24. The
        // scancode at 16 stays 0, so the mapping has to come from the key code.
        b[12] = (byte)(type == KeyDown ? 1 : 0);
        b[13] = (byte)(repeat ? 1 : 0);
        Int(b, 20, sym);
        BitConverter.GetBytes(mods).CopyTo(b, 24);
    });

    [Theory]
    [InlineData('a', Key.A)]
    [InlineData('z', Key.Z)]
    [InlineData('1', Key.Alpha1)]
    [InlineData('4', Key.Alpha4)]
    [InlineData('p', Key.P)]
    [InlineData('\r', Key.Enter)]
    [InlineData(' ', Key.Space)]
    [InlineData(9, Key.Tab)]
    [InlineData(8, Key.Backspace)]
    [InlineData(27, Key.Escape)]
    [InlineData(Mask | 80, Key.Left)]
    [InlineData(Mask | 79, Key.Right)]
    [InlineData(Mask | 82, Key.Up)]
    [InlineData(Mask | 81, Key.Down)]
    [InlineData(Mask | 68, Key.F11)]
    [InlineData(Mask | 89, Key.Alpha1)]     // keypad 1
    [InlineData(Mask | 98, Key.Alpha0)]     // keypad 0
    [InlineData(Mask | 88, Key.Enter)]      // keypad enter
    [InlineData(Mask | 225, Key.LeftShift)]
    public void Reads_key_codes_as_engine_keys(int sym, Key key)
    {
        Assert.Equal(HostEvent.KeyChange(key, down: true), KeyEvent(KeyDown, sym));
        Assert.Equal(HostEvent.KeyChange(key, down: false), KeyEvent(KeyUp, sym));
    }

    [Fact]
    public void Keeps_the_repeat_flag_and_alt_and_drops_keys_the_game_has_no_name_for()
    {
        Assert.Equal(HostEvent.KeyChange(Key.Down, true, repeat: true), KeyEvent(KeyDown, Mask | 81, repeat: true));
        // 0x0100 is the left Alt bit and 0x0200 the right one; either must count.
        Assert.Equal(HostEvent.KeyChange(Key.Enter, true, alt: true), KeyEvent(KeyDown, '\r', mods: 0x0100));
        Assert.Equal(HostEvent.KeyChange(Key.Enter, true, alt: true), KeyEvent(KeyDown, '\r', mods: 0x0200));
        Assert.Equal(HostEvent.KeyChange(Key.Enter, true), KeyEvent(KeyDown, '\r', mods: 0x0001));   // shift is not alt
        Assert.Null(KeyEvent(KeyDown, Mask | 57));   // caps lock
        Assert.Null(KeyEvent(KeyDown, '§'));
    }

    [Fact]
    public void Reads_typed_text_as_utf8()
    {
        // The text starts at byte 12 and takes 2 + 3 bytes here. The zeros left in the buffer end
        // the string.
        var e = Decode(b => { Int(b, 0, TextInput); Encoding.UTF8.GetBytes("é€").CopyTo(b, 12); });
        Assert.Equal(HostEvent.Typed("é€"), e);
        Assert.Null(Decode(b => Int(b, 0, TextInput)));   // empty
    }

    [Fact]
    public void Reads_left_button_presses_where_they_happened_and_ignores_touch_made_and_other_buttons()
    {
        HostEvent? Button(int type, uint which, byte button) => Decode(b =>
        {
            Int(b, 0, type);
            Int(b, 12, (int)which);
            // The state byte at 17 is left 0 for presses too, so the direction has to come from
            // the event type.
            b[16] = button;
            Int(b, 20, 120);
            Int(b, 24, 340);
        });
        Assert.Equal(HostEvent.MouseButton(true, 120, 340), Button(ButtonDown, 0, 1));
        Assert.Equal(HostEvent.MouseButton(false, 120, 340), Button(ButtonUp, 0, 1));
        // SDL gives this mouse id to clicks it makes up from touches. Button 3, below, is the
        // right one.
        Assert.Null(Button(ButtonDown, 0xFFFFFFFF, 1));
        Assert.Null(Button(ButtonDown, 0, 3));
    }

    [Fact]
    public void Reads_only_the_exposed_window_event()
    {
        // For window events byte 12 holds the kind of change; 3 is exposed.
        Assert.Equal(new HostEvent(HostEventKind.Exposed), Decode(b => { Int(b, 0, Window); b[12] = 3; }));
        Assert.Null(Decode(b => { Int(b, 0, Window); b[12] = 5; }));   // resized: the window reports that itself
        Assert.Null(Decode(b => Int(b, 0, 0x100)));                    // quit: MonoGame handles it
    }
}
