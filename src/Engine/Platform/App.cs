using System.Diagnostics;
using System.Runtime;

namespace Engine;

public enum RuntimePlatform
{
    PC,
    Android,
    IOS,
    WebGL,
}

/// <summary>The running application: version, platform, quitting and opening addresses.</summary>
public static class App
{
    public static string Version => EngineContext.Current.Options.AppVersion;

    public static RuntimePlatform Platform => EngineContext.Current.Options.Platform;

    public static bool IsHeadless => EngineContext.Current.Options.Headless;

    /// <summary>Folder for settings, cache, logs and crash reports.</summary>
    public static string DataPath => EngineContext.Current.Options.DataDir;

    public static bool RunInBackground
    {
        get => EngineContext.Current.RunInBackground;
        set => EngineContext.Current.RunInBackground = value;
    }

    /// <summary>
    /// Gives the memory that garbage holds back to the system, the large-object heap compacted too: for
    /// the moment a program has just let much go (loading done, a level left). In a window, the
    /// textures and glyphs the frame on screen does not use go too, and come back when drawn again.
    /// A blocking collection of some milliseconds, so not for every frame.
    /// </summary>
    public static void ReleaseUnusedMemory()
    {
        EngineContext.CurrentOrNull?.ReleaseGraphicsMemory?.Invoke();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    public static bool QuitRequested => EngineContext.Current.QuitRequested;

    /// <summary>Asks the host to stop after the current frame; settings are saved on the way out.</summary>
    public static void Quit()
    {
        Log.Info("Application quit requested");
        EngineContext.Current.QuitRequested = true;
    }

    /// <summary>Raised when the running engine opens an address; tests observe it, headless runs only log it.</summary>
    public static event Action<string>? UrlOpened
    {
        add => EngineContext.Current.UrlOpened += value;
        remove => EngineContext.Current.UrlOpened -= value;
    }

    /// <summary>Opens an address in the system browser (headless: logged only).</summary>
    public static void OpenUrl(string url)
    {
        EngineContext.CurrentOrNull?.RaiseUrlOpened(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Only web addresses: a file path or other scheme would let configuration start programs.
            Log.Warning($"Refused to open address that is not http(s): {url}");
            return;
        }
        if (IsHeadless)
        {
            Log.Info($"Open url (headless, not opened): {uri.AbsoluteUri}");
            return;
        }
        Log.Info($"Open url: {uri.AbsoluteUri}");
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {ex.Message}");
        }
    }
}
