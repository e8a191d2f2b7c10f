using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The two things the window needs from SDL (the window layer under MonoGame DesktopGL) that
/// MonoGame does not offer: an icon from pixels, and every press and release of the left button
/// as SDL takes it in (MonoGame only tells the button's state when asked, once a frame, and a
/// click that comes and goes between two frames, a touchpad tap, is lost that way). Only SDL's
/// functions are called, with numbers and pointers, never its structures: an event watch learns
/// nothing from the event itself and asks SDL for the mouse's state, which SDL has brought up to
/// date by then. Where SDL cannot be reached each call does nothing, and the window falls back
/// to MonoGame's once-a-frame state and to presenting its frame again now and then.
/// </summary>
internal static unsafe class SdlWindow
{
    private const uint LeftButtonMask = 1;
    private const uint PixelFormatRgba32 = 0x16762004; // byte order R, G, B, A on little-endian machines

    private static readonly nint Library = LoadLibrary();
    private static readonly delegate* unmanaged[Cdecl]<int*, int*, uint> MouseState = (delegate* unmanaged[Cdecl]<int*, int*, uint>)Export("SDL_GetMouseState");
    private static bool _watching;
    private static uint _buttons;
    private static int _x, _y;
    private static volatile bool _repaint;

    // MonoGame loads SDL from the same places; the loader hands back the library already loaded.
    private static nint LoadLibrary()
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string rid = (OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx" : "linux-") +
                     (OperatingSystem.IsMacOS() ? "" : RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant());
        foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file), file })
            if (NativeLibrary.TryLoad(path, out var handle)) return handle;
        return 0;
    }

    private static nint Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;

    /// <summary>Sets the window's icon from RGBA pixels; false where SDL cannot be reached (the window keeps the default icon).</summary>
    public static bool SetIcon(nint window, byte[] rgba, int width, int height)
    {
        var create = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, nint>)Export("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = (delegate* unmanaged[Cdecl]<nint, nint, void>)Export("SDL_SetWindowIcon");
        var free = (delegate* unmanaged[Cdecl]<nint, void>)Export("SDL_FreeSurface");
        if (window == 0 || create == null || set == null || free == null || rgba.Length < width * height * 4) return false;
        fixed (byte* pixels = rgba)
        {
            // SDL copies the pixels when it sets the icon, so the surface may go at once.
            nint surface = create(pixels, width, height, 32, width * 4, PixelFormatRgba32);
            if (surface == 0) return false;
            set(window, surface);
            free(surface);
        }
        return true;
    }

    /// <summary>Starts watching SDL's events (once per process); false where SDL cannot be reached.</summary>
    public static bool Watch()
    {
        if (_watching) return true;
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)Export("SDL_AddEventWatch");
        var hint = (delegate* unmanaged[Cdecl]<byte*, byte*, int>)Export("SDL_SetHint");
        if (add == null || hint == null || MouseState == null) return false;
        // SDL otherwise queues a marker event at every poll, which the watch would take for one that
        // needs the frame presented again: a still window would be copied out every frame.
        fixed (byte* name = "SDL_POLL_SENTINEL\0"u8, off = "0\0"u8) hint(name, off);
        add(&OnEvent, 0);
        _watching = true;
        return true;
    }

    /// <summary>Where left-button presses and releases go as SDL takes them in (null: nowhere).</summary>
    public static InputEdges? Buttons { get; set; }

    /// <summary>Whether the watch runs, so <see cref="Buttons"/> hears every press and release.</summary>
    public static bool Watching => _watching;

    /// <summary>
    /// Whether an event came since the last call that was neither a move nor a press of the mouse
    /// (a window uncovered, shown or restored among them), so the frame should be presented again.
    /// </summary>
    public static bool TakeRepaint()
    {
        bool was = _repaint;
        _repaint = false;
        return was;
    }

    // Called by SDL on the thread that pumps its events (the window's), as each event is queued; SDL
    // has applied the event to the mouse's state by then.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userData, nint sdlEvent)
    {
        int x, y;
        uint buttons = MouseState(&x, &y);
        if (((buttons ^ _buttons) & LeftButtonMask) != 0) Buttons?.Button((buttons & LeftButtonMask) != 0, x, y);
        else if (buttons == _buttons && x == _x && y == _y) _repaint = true;
        (_buttons, _x, _y) = (buttons, x, y);
        return 1;
    }
}
