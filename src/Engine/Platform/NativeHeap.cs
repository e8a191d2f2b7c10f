using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C library's heap, where the graphics driver keeps textures and buffers: freed blocks between
/// live ones stay with the process until the heap is trimmed. glibc's public malloc_trim does that;
/// elsewhere (or with another C library) nothing is done.
/// </summary>
internal static partial class NativeHeap
{
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
