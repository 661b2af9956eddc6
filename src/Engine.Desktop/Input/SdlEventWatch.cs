using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>
/// Every key, typed text and mouse-button event as SDL delivers it, in order. MonoGame only offers
/// the keyboard and mouse state at the moment it is polled, once a frame, so a key tap or click
/// shorter than a frame would be lost and two taps in one frame would count once; an SDL event
/// watch sees each press and release. The mouse's moves come the same way: the polled position
/// stands still while a button is held on some window systems, so a drag would arrive in one jump
/// at the release. Where SDL cannot be reached, the reader falls back to polling.
/// </summary>
internal sealed class SdlEventWatch
{
    private const int WindowEvent = 0x200, KeyDown = 0x300, KeyUp = 0x301, TextInput = 0x303;
    private const int MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte WindowExposed = 3;
    private const byte LeftButton = 1;
    private const uint TouchMouseId = 0xFFFFFFFF;   // SDL's mouse events made from touches: touches come separately
    private const ushort AltMods = 0x0100 | 0x0200;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userdata);

    private readonly ConcurrentQueue<HostEvent> _events = new();
    private readonly EventFilter _filter;   // kept alive as long as SDL may call it

    private SdlEventWatch() => _filter = OnEvent;

    public static SdlEventWatch? TryInstall(Action<string> log)
    {
        try
        {
            var sdl = typeof(Microsoft.Xna.Framework.Game).Assembly;
            IntPtr lib = IntPtr.Zero;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.dylib" })
                if (NativeLibrary.TryLoad(name, sdl, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib)) break;
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add))
            {
                log("Input: SDL not found; keys and clicks are polled once a frame");
                return null;
            }
            var watcher = new SdlEventWatch();
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(Marshal.GetFunctionPointerForDelegate(watcher._filter), IntPtr.Zero);
            return watcher;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            log($"Input: keys and clicks are polled once a frame ({ex.Message})");
            return null;
        }
    }

    public bool TryDequeue(out HostEvent e) => _events.TryDequeue(out e);

    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        if (Decode(e) is { } decoded) _events.Enqueue(decoded);
        return 1;
    }

    /// <summary>Reads one SDL_Event (SDL2's layout); null for the kinds the game does not use.</summary>
    internal static HostEvent? Decode(IntPtr e)
    {
        int type = Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case MouseMotion:
                if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId) return null;
                return HostEvent.MouseMoved(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
            case MouseButtonDown or MouseButtonUp:
                if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId || Marshal.ReadByte(e, 16) != LeftButton) return null;
                return HostEvent.MouseButton(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
            case KeyDown or KeyUp:
            {
                var key = SdlKeys.ToKey(Marshal.ReadInt32(e, 20));
                if (key == Key.None) return null;
                bool repeat = Marshal.ReadByte(e, 13) != 0;
                bool alt = ((ushort)Marshal.ReadInt16(e, 24) & AltMods) != 0;
                return HostEvent.KeyChange(key, type == KeyDown, repeat, alt);
            }
            case TextInput:
            {
                int length = 0;
                while (length < 32 && Marshal.ReadByte(e, 12 + length) != 0) length++;
                if (length == 0) return null;
                var bytes = new byte[length];
                Marshal.Copy(e + 12, bytes, 0, length);
                return HostEvent.Typed(Encoding.UTF8.GetString(bytes));
            }
            case WindowEvent when Marshal.ReadByte(e, 12) == WindowExposed:
                return new HostEvent(HostEventKind.Exposed);
            default:
                return null;
        }
    }
}
