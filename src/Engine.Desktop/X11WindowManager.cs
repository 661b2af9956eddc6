using System.Runtime.InteropServices;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Whether an X server has a window manager that can make a window full screen: one that
/// follows the desktop conventions announces itself in the root window's
/// _NET_SUPPORTING_WM_CHECK property. A bare X server (a virtual screen, a kiosk) has none.
/// </summary>
internal static class X11WindowManager
{
    private const string Library = "libX11.so.6";

    /// <summary>True: an X display without a window manager; false: a window manager, or no X display at all.</summary>
    public static bool IsBareXServer()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            try
            {
                nint atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", onlyIfExists: 1);
                if (atom == 0) return true;
                int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, 0, 0,
                    out _, out _, out nuint items, out _, out nint data);
                if (data != 0) XFree(data);
                return status != 0 || items == 0;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Library)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(Library)]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport(Library)]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint requestedType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [DllImport(Library)]
    private static extern int XFree(nint data);
}
