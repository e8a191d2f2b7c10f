using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Asks the window's GL surface to keep the back buffer as drawn across a swap (EGL's preserved swap
/// behaviour, or a GLX visual that copies at a swap: <see cref="GlxSwapCopy"/>), so a frame need only
/// draw what changed since the last one. Where neither promises it, every frame is drawn whole.
/// </summary>
internal static unsafe class KeptBackBuffer
{
    private const int Draw = 0x3059, SwapBehavior = 0x3093, BufferPreserved = 0x3094;

    private static readonly nint Library = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libEGL.so.1", out var h) ? h : 0;
    private static readonly delegate* unmanaged[Cdecl]<nint> CurrentDisplay = (delegate* unmanaged[Cdecl]<nint>)Export("eglGetCurrentDisplay");
    private static readonly delegate* unmanaged[Cdecl]<int, nint> CurrentSurface = (delegate* unmanaged[Cdecl]<int, nint>)Export("eglGetCurrentSurface");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int> SurfaceAttrib = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int>)Export("eglSurfaceAttrib");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint, int, int*, int> QuerySurface = (delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)Export("eglQuerySurface");

    private static nint Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;

    private static (string Display, nuint? Visual)? _visual;

    /// <summary>
    /// Before a window opens: where SDL will draw through GLX on X11, has it open the window on a
    /// visual that keeps the back buffer. Nothing changes where the player or the tests chose a visual
    /// or EGL themselves. Set for every window: SDL forgets its hints when it quits.
    /// </summary>
    public static void PreferKeptVisual()
    {
        GlxSwapCopy.Forget();
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display) return;
        if (Environment.GetEnvironmentVariable("SDL_VIDEO_X11_FORCE_EGL") is { Length: > 0 } egl && egl != "0" && !egl.Equals("false", StringComparison.OrdinalIgnoreCase)) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_X11_VISUALID")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_X11_WINDOW_VISUALID"))) return;
        // The display's visuals stay as they are while it runs; asking costs a connection of its own.
        if (_visual?.Display != display) _visual = (display, GlxSwapCopy.CopyingVisual());
        if (_visual.Value.Visual is { } visual) SdlWindow.SetHint("SDL_VIDEO_X11_WINDOW_VISUALID", $"0x{visual:x}");
    }

    /// <summary>
    /// Whether the current surface keeps its back buffer across swaps, asking for it first where it does
    /// not yet. Checked every frame: a surface made anew (a new window) starts with the default again.
    /// </summary>
    public static bool Holds() => EglHolds() || GlxSwapCopy.Holds();

    private static bool EglHolds()
    {
        if (CurrentDisplay == null || CurrentSurface == null || SurfaceAttrib == null || QuerySurface == null) return false;
        nint display = CurrentDisplay(), surface = CurrentSurface(Draw);
        if (display == 0 || surface == 0) return false;
        int behaviour = 0;
        if (QuerySurface(display, surface, SwapBehavior, &behaviour) != 0 && behaviour == BufferPreserved) return true;
        return SurfaceAttrib(display, surface, SwapBehavior, BufferPreserved) != 0 &&
               QuerySurface(display, surface, SwapBehavior, &behaviour) != 0 && behaviour == BufferPreserved;
    }
}
