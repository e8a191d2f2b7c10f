using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// The window's ICCCM name (WM_NAME) under X11, which window lists, pagers and older window
/// managers read: the window layer stores the title's UTF-8 bytes there typed as Latin-1 (STRING),
/// so a Chinese title reads as mojibake. It is written again, typed as UTF-8 (UTF8_STRING), or as
/// STRING when every character is Latin-1. (_NET_WM_NAME, which newer readers prefer, is right.)
/// Through a connection of our own to the X server; the window layer's is not touched.
/// </summary>
internal static class X11WindowName
{
    private const string Lib = "libX11.so.6";
    private const nuint XaCardinal = 6, XaString = 31, XaWmName = 39;

    /// <summary>Writes WM_NAME of this process's top-level windows; does nothing off X11.</summary>
    public static void Write(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            WriteOnDisplay(title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib (a Wayland-only system): nothing reads WM_NAME there.
        }
    }

    private static unsafe void WriteOnDisplay(string title)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return;
        // Other clients' windows may go away while we look at them, and Xlib's own answer to the
        // error that brings (BadWindow) is to end the process. The handler is the process's, so it
        // is ours only for these few synchronous calls on the main thread, where the window layer
        // makes no X calls meanwhile; XSync takes every error in before it is put back.
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&IgnoreError);
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
            if (pidAtom == 0) return;
            var windows = new List<nuint>();
            Find(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, windows, depth: 0);
            bool latin1 = title.All(c => c <= '\u00FF');
            byte[] bytes = latin1 ? Encoding.Latin1.GetBytes(title) : Encoding.UTF8.GetBytes(title);
            nuint type = latin1 ? XaString : XInternAtom(display, "UTF8_STRING", onlyIfExists: false);
            foreach (var window in windows)
                XChangeProperty(display, window, XaWmName, type, 8, 0, bytes, bytes.Length);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    // The window whose _NET_WM_PID is this process: a top-level window is a child of the root, or of
    // the frame a window manager put around it.
    private static void Find(nint display, nuint window, nuint pidAtom, int pid, List<nuint> found, int depth)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
        {
            // Format-32 items come as C longs.
            if (format == 32 && items == 1 && Marshal.ReadIntPtr(data) == pid) found.Add(window);
            XFree(data);
        }
        if (found.Count > 0 || depth >= 2 || XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0 || children == 0) return;
        for (int i = 0; i < count && found.Count == 0; i++) Find(display, (nuint)(nint)Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, found, depth + 1);
        XFree(children);
    }

    [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern int XSync(nint display, int discard);
    [DllImport(Lib)] private static extern nint XSetErrorHandler(nint handler);
    [DllImport(Lib)] private static extern int XFree(nint data);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(Lib)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [DllImport(Lib)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [DllImport(Lib)]
    private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);
}
