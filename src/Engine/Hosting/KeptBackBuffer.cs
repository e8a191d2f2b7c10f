using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Asks the window's GL surface to keep the back buffer as drawn across a swap (EGL's preserved swap
/// behaviour), so a frame need only draw what changed since the last one. Where the surface is not
/// EGL's, or the driver refuses, every frame is drawn whole as before.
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

    /// <summary>
    /// Whether the current surface keeps its back buffer across swaps, asking for it first where it does
    /// not yet. Checked every frame: a surface made anew (a new window) starts with the default again.
    /// </summary>
    public static bool Holds()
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
