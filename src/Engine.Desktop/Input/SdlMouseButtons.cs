using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>
/// Mouse button presses as SDL delivers them. MonoGame only offers the button state at the moment
/// it is polled, so a click shorter than a frame (a quick tap, a scripted click) would be missed;
/// an SDL event watch sees every press and release. Where SDL cannot be reached, the reader falls
/// back to polling.
/// </summary>
internal sealed class SdlMouseButtons
{
    private const int MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const uint TouchMouseId = 0xFFFFFFFF;   // SDL's mouse events made from touches: touches come separately

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userdata);

    private readonly ConcurrentQueue<(bool Down, int X, int Y)> _events = new();
    private readonly EventFilter _filter;   // kept alive as long as SDL may call it

    private SdlMouseButtons() => _filter = OnEvent;

    public static SdlMouseButtons? TryInstall(Action<string> log)
    {
        try
        {
            var sdl = typeof(Microsoft.Xna.Framework.Game).Assembly;
            IntPtr lib = IntPtr.Zero;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.dylib" })
                if (NativeLibrary.TryLoad(name, sdl, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib)) break;
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return null;
            var watcher = new SdlMouseButtons();
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(Marshal.GetFunctionPointerForDelegate(watcher._filter), IntPtr.Zero);
            return watcher;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            log($"Input: mouse clicks are polled ({ex.Message})");
            return null;
        }
    }

    public bool TryDequeue(out (bool Down, int X, int Y) e) => _events.TryDequeue(out e);

    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        int type = Marshal.ReadInt32(e, 0);
        if (type is MouseButtonDown or MouseButtonUp
            && (uint)Marshal.ReadInt32(e, 12) != TouchMouseId
            && Marshal.ReadByte(e, 16) == LeftButton)
        {
            _events.Enqueue((type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
        }
        return 1;
    }
}
