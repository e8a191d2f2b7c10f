using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few calls into SDL (the window layer under MonoGame DesktopGL) that MonoGame does not
/// offer: the display's usable area, the window icon, and a watch for the window being exposed,
/// which must be painted again even when nothing in the frame changed, and for mouse presses and
/// releases as they happen (a poll once a frame misses a quick click). Each call does nothing
/// where SDL cannot be reached.
/// </summary>
internal static unsafe class SdlWindow
{
    private const uint WindowEvent = 0x200, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const byte Shown = 1, Exposed = 3, Restored = 9;
    private const uint PixelFormatRgba32 = 0x16762004; // byte order R, G, B, A on little-endian machines

    private static readonly nint Library = LoadLibrary();
    private static bool _watching;
    private static volatile bool _exposed;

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

    /// <summary>The usable area (without task bars) of the first display, or null when unknown.</summary>
    public static (int Width, int Height)? UsableBounds()
    {
        var f = (delegate* unmanaged[Cdecl]<int, int*, int>)Export("SDL_GetDisplayUsableBounds");
        if (f == null) return null;
        int* rect = stackalloc int[4];
        return f(0, rect) == 0 && rect[2] > 0 && rect[3] > 0 ? (rect[2], rect[3]) : null;
    }

    /// <summary>Sets one of SDL's hints (read by SDL as the window opens).</summary>
    public static void SetHint(string name, string value)
    {
        var set = (delegate* unmanaged[Cdecl]<byte*, byte*, int>)Export("SDL_SetHint");
        if (set == null) return;
        fixed (byte* n = System.Text.Encoding.UTF8.GetBytes(name + "\0"), v = System.Text.Encoding.UTF8.GetBytes(value + "\0")) set(n, v);
    }

    /// <summary>Sets the window's icon from RGBA pixels.</summary>
    public static void SetIcon(nint window, byte[] rgba, int width, int height)
    {
        var create = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, nint>)Export("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = (delegate* unmanaged[Cdecl]<nint, nint, void>)Export("SDL_SetWindowIcon");
        var free = (delegate* unmanaged[Cdecl]<nint, void>)Export("SDL_FreeSurface");
        if (window == 0 || create == null || set == null || free == null || rgba.Length < width * height * 4) return;
        fixed (byte* pixels = rgba)
        {
            // SDL copies the pixels when it sets the icon, so the surface may go at once.
            nint surface = create(pixels, width, height, 32, width * 4, PixelFormatRgba32);
            if (surface == 0) return;
            set(window, surface);
            free(surface);
        }
    }

    /// <summary>Starts watching for expose events (once per process).</summary>
    public static void WatchExposure()
    {
        if (_watching) return;
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)Export("SDL_AddEventWatch");
        if (add == null) return;
        add(&OnEvent, 0);
        _watching = true;
    }

    /// <summary>Where left-button presses and releases go as SDL takes them in (null: nowhere).</summary>
    public static InputEdges? Buttons { get; set; }

    /// <summary>Whether the watch runs, so <see cref="Buttons"/> hears every press and release.</summary>
    public static bool Watching => _watching;

    /// <summary>Whether the window was exposed since the last call (and so must be painted again).</summary>
    public static bool TakeExposed()
    {
        bool was = _exposed;
        _exposed = false;
        return was;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userData, byte* sdlEvent)
    {
        // SDL_WindowEvent: type (u32), timestamp (u32), window id (u32), event (u8) ...
        uint type = *(uint*)sdlEvent;
        if (type == WindowEvent && sdlEvent[12] is Shown or Exposed or Restored) _exposed = true;
        // SDL_MouseButtonEvent: type, timestamp, window id, mouse id (u32 each), button (u8), state, clicks, padding, x (i32), y (i32).
        else if (type is MouseButtonDown or MouseButtonUp && sdlEvent[16] == LeftButton)
            Buttons?.Button(type == MouseButtonDown, *(int*)(sdlEvent + 20), *(int*)(sdlEvent + 24));
        return 1;
    }
}
