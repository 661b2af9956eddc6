/*
 * Reads clipboard text by calling two SDL functions bound at run time. TryOpen finds the library
 * and creates the object only when both functions are present; GetText then uses them for each
 * read.
 */
using System.Runtime.InteropServices;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>The window system's clipboard through the SDL library MonoGame ships (MonoGame has no clipboard of its own).</summary>
public sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);

    private readonly GetClipboardText _get;
    private readonly Free _free;

    private SdlClipboard(GetClipboardText get, Free free)
    {
        _get = get;
        _free = free;
    }

    public static SdlClipboard? TryOpen()
    {
        var game = typeof(Microsoft.Xna.Framework.Game).Assembly;
        // Names are tried in order; a library that loads but lacks either export is passed over
        // for the next name.
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, game, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get) && NativeLibrary.TryGetExport(lib, "SDL_free", out var free))
                return new SdlClipboard(Marshal.GetDelegateForFunctionPointer<GetClipboardText>(get), Marshal.GetDelegateForFunctionPointer<Free>(free));
        }
        return null;
    }

    /// <summary>
    /// Null when SDL hands back no pointer. Otherwise the UTF-8 text is copied into a managed
    /// string, and the finally returns SDL's buffer through SDL_free even if the copy throws.
    /// </summary>
    public string? GetText()
    {
        IntPtr text = _get();
        if (text == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(text); }
        finally { _free(text); }
    }
}
