using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The GLX side of <see cref="KeptBackBuffer"/>. GLX keeps the back buffer across a swap only where
/// the frame buffer configuration says so (GLX_OML_swap_method's copy method). SDL picks a visual
/// without looking at that, so the window is asked for a copying visual before it opens, and the
/// promise is checked on the window's visual and on the context's configuration before any frame
/// is built on the last one.
/// </summary>
internal static unsafe class GlxSwapCopy
{
    private const string Extension = "GLX_OML_swap_method";
    private const int DoubleBuffer = 5, RedSize = 8, GreenSize = 9, BlueSize = 10, AlphaSize = 11, DepthSize = 12, StencilSize = 13;
    private const int ConfigCaveat = 0x20, XVisualType = 0x22, None = 0x8000, TrueColor = 0x8002, VisualId = 0x800B, Screen = 0x800C;
    private const int DrawableType = 0x8010, RenderType = 0x8011, XRenderable = 0x8012, FbConfigId = 0x8013, WindowBit = 1, RgbaBit = 1;
    private const int SampleBuffers = 100000, SwapMethod = 0x8060, SwapCopy = 0x8062;

    private static readonly nint Gl = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var g) ? g : 0;
    private static readonly nint X11 = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libX11.so.6", out var x) ? x : 0;

    private static readonly delegate* unmanaged[Cdecl]<nint> CurrentContext = (delegate* unmanaged[Cdecl]<nint>)Export(Gl, "glXGetCurrentContext");
    private static readonly delegate* unmanaged[Cdecl]<nint> CurrentDisplay = (delegate* unmanaged[Cdecl]<nint>)Export(Gl, "glXGetCurrentDisplay");
    private static readonly delegate* unmanaged[Cdecl]<nint> CurrentDrawable = (delegate* unmanaged[Cdecl]<nint>)Export(Gl, "glXGetCurrentDrawable");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint, int, int*, int> QueryContext = (delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)Export(Gl, "glXQueryContext");
    private static readonly delegate* unmanaged[Cdecl]<nint, int, int*, nint*> FbConfigs = (delegate* unmanaged[Cdecl]<nint, int, int*, nint*>)Export(Gl, "glXGetFBConfigs");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint, int, int*, int> ConfigAttrib = (delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)Export(Gl, "glXGetFBConfigAttrib");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> VisualOf = (delegate* unmanaged[Cdecl]<nint, nint, nint>)Export(Gl, "glXGetVisualFromFBConfig");
    private static readonly delegate* unmanaged[Cdecl]<nint, int, nint> Extensions = (delegate* unmanaged[Cdecl]<nint, int, nint>)Export(Gl, "glXQueryExtensionsString");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint> OpenDisplay = (delegate* unmanaged[Cdecl]<nint, nint>)Export(X11, "XOpenDisplay");
    private static readonly delegate* unmanaged[Cdecl]<nint, int> CloseDisplay = (delegate* unmanaged[Cdecl]<nint, int>)Export(X11, "XCloseDisplay");
    private static readonly delegate* unmanaged[Cdecl]<nint, int> DefaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)Export(X11, "XDefaultScreen");
    private static readonly delegate* unmanaged[Cdecl]<nint, int, int> DefaultDepth = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(X11, "XDefaultDepth");
    private static readonly delegate* unmanaged[Cdecl]<nint, int> Free = (delegate* unmanaged[Cdecl]<nint, int>)Export(X11, "XFree");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint, byte*, int> WindowAttributes = (delegate* unmanaged[Cdecl]<nint, nint, byte*, int>)Export(X11, "XGetWindowAttributes");
    private static readonly delegate* unmanaged[Cdecl]<nint, nuint> VisualIdOf = (delegate* unmanaged[Cdecl]<nint, nuint>)Export(X11, "XVisualIDFromVisual");

    private static nint _checkedContext, _checkedDrawable;
    private static bool _holds;

    private static nint Export(nint library, string name) => library != 0 && NativeLibrary.TryGetExport(library, name, out var f) ? f : 0;

    private static bool Loaded => CurrentContext != null && CurrentDisplay != null && CurrentDrawable != null && QueryContext != null &&
                                  FbConfigs != null && ConfigAttrib != null && VisualOf != null && Extensions != null && OpenDisplay != null &&
                                  CloseDisplay != null && DefaultScreen != null && DefaultDepth != null && Free != null && WindowAttributes != null && VisualIdOf != null;

    /// <summary>
    /// The id of a visual for the window whose configuration copies the back buffer to the screen at a
    /// swap and leaves it as drawn (true colour, 8 bits a colour, the display's own depth, no depth
    /// buffer), or null where the display offers none or cannot be reached.
    /// </summary>
    public static nuint? CopyingVisual()
    {
        if (!Loaded || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = OpenDisplay(0);
        if (display == 0) return null;
        try
        {
            int screen = DefaultScreen(display);
            if (!Offered(display, screen)) return null;
            int count = 0;
            nint* configs = FbConfigs(display, screen, &count);
            if (configs == null) return null;
            try
            {
                nuint? best = null;
                int bestCost = int.MaxValue;
                for (int i = 0; i < count; i++)
                {
                    int Get(int attribute) => Attribute(display, configs[i], attribute);
                    if (Get(SwapMethod) != SwapCopy || Get(DoubleBuffer) != 1 || Get(XRenderable) != 1 || (Get(DrawableType) & WindowBit) == 0 ||
                        (Get(RenderType) & RgbaBit) == 0 || Get(XVisualType) != TrueColor || Get(ConfigCaveat) != None || Get(SampleBuffers) != 0 ||
                        Get(RedSize) != 8 || Get(GreenSize) != 8 || Get(BlueSize) != 8 || Get(VisualId) <= 0 ||
                        VisualDepth(display, configs[i]) != DefaultDepth(display, screen)) continue;
                    // As little as possible beside the colour: the window draws 2D only (no depth, no stencil).
                    int cost = Get(DepthSize) * 4 + Get(StencilSize) + (Get(AlphaSize) == 8 ? 0 : 1000);
                    if (cost < bestCost) (best, bestCost) = ((nuint)Get(VisualId), cost);
                }
                return best;
            }
            finally { Free((nint)configs); }
        }
        finally { CloseDisplay(display); }
    }

    /// <summary>Drops the answer for the last context and window: a new window may get the same addresses.</summary>
    public static void Forget() => (_checkedContext, _checkedDrawable) = (0, 0);

    /// <summary>
    /// Whether the current GLX context and the window it draws to both promise a copying swap. Asked
    /// again only when the context or the window changes (a new window starts its own).
    /// </summary>
    public static bool Holds()
    {
        if (!Loaded) return false;
        nint context = CurrentContext(), drawable = CurrentDrawable();
        if (context == 0 || drawable == 0) return false;
        if (context == _checkedContext && drawable == _checkedDrawable) return _holds;
        nint display = CurrentDisplay();
        _holds = display != 0 && Promised(display, context, drawable);
        (_checkedContext, _checkedDrawable) = (context, drawable);
        return _holds;
    }

    private static bool Promised(nint display, nint context, nint drawable)
    {
        int screen = 0, contextConfig = 0, contextVisual = 0;
        if (QueryContext(display, context, Screen, &screen) != 0 || !Offered(display, screen)) return false;
        // A context made from a visual (as SDL makes legacy ones) has no configuration id, only its visual.
        if (QueryContext(display, context, FbConfigId, &contextConfig) != 0) contextConfig = 0;
        if (QueryContext(display, context, VisualId, &contextVisual) != 0) contextVisual = 0;
        // XWindowAttributes: x, y, width, height, border width, depth (ints), then the Visual pointer.
        byte* attributes = stackalloc byte[256];
        if (WindowAttributes(display, drawable, attributes) == 0) return false;
        long windowVisual = (long)VisualIdOf(*(nint*)(attributes + 24));
        int count = 0;
        nint* configs = FbConfigs(display, screen, &count);
        if (configs == null) return false;
        try
        {
            bool? contextCopies = null, windowCopies = null;
            for (int i = 0; i < count; i++)
            {
                bool copies = Attribute(display, configs[i], SwapMethod) == SwapCopy;
                int visual = Attribute(display, configs[i], VisualId);
                // Every configuration that may stand for the context or the window must copy, not just one.
                if (contextConfig > 0 ? Attribute(display, configs[i], FbConfigId) == contextConfig : contextVisual > 0 && visual == contextVisual)
                    contextCopies = (contextCopies ?? true) && copies;
                if (visual == windowVisual) windowCopies = (windowCopies ?? true) && copies;
            }
            return contextCopies == true && windowCopies == true;
        }
        finally { Free((nint)configs); }
    }

    // The X depth of a configuration's visual: a 32-bit one would make the window see-through under a compositor.
    private static int VisualDepth(nint display, nint config)
    {
        // XVisualInfo: the Visual pointer, the visual id, the screen (int), then the depth (int).
        nint info = VisualOf(display, config);
        if (info == 0) return -1;
        int depth = *(int*)(info + 20);
        Free(info);
        return depth;
    }

    private static bool Offered(nint display, int screen)
    {
        var names = Marshal.PtrToStringUTF8(Extensions(display, screen));
        return names is not null && names.Split(' ').Contains(Extension);
    }

    private static int Attribute(nint display, nint config, int attribute)
    {
        int value = 0;
        return ConfigAttrib(display, config, attribute, &value) == 0 ? value : -1;
    }
}
