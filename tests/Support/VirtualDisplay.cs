using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Makes sure a window can open: with DISPLAY unset it starts one Xvfb for the process (big
/// enough for a 1536x2048 window) and points DISPLAY at it. The Xvfb runs under a small shell
/// watchdog that ends it when this process ends, however it ends. Window tests skip (fail under
/// CI) when neither a display nor Xvfb is there.
/// </summary>
public static class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? _watchdog;
    private static int _xvfbPid;
    private static bool? _available;

    /// <summary>Why no display could be had, when <see cref="EnsureAvailable"/> answered false.</summary>
    public static string? Reason { get; private set; }

    /// <summary>Whether a window can open here, starting an Xvfb first where DISPLAY is unset.</summary>
    public static bool EnsureAvailable()
    {
        lock (Gate)
        {
            if (_available is { } known) return known;
            _available = Start();
            return _available.Value;
        }
    }

    private static bool Start()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Reason = "DISPLAY is not set and Xvfb is not installed";
            return false;
        }
        // No sound device on such machines: the null back ends keep audio start-up quiet. GL is left as
        // players get it: through GLX on X11, with Mesa's software rasteriser where there is no GPU.
        foreach (var (name, value) in new[] { ("ALSOFT_DRIVERS", "null"), ("SDL_AUDIODRIVER", "dummy") })
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) SetEnvironment(name, value);
        for (int display = 90 + Environment.ProcessId % 50; display < 250; display++)
        {
            if (InUse(display)) continue;
            var script = $"{xvfb} :{display} -screen 0 2200x2200x24 -nolisten tcp >/dev/null 2>&1 & x=$!; echo $x; " +
                         $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
            var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(script);
            var p = Process.Start(start);
            if (p is null) continue;
            _ = int.TryParse(p.StandardOutput.ReadLine(), out var xvfbPid);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Ready(display, xvfbPid)) Thread.Sleep(20);
            if (p.HasExited || !Ready(display, xvfbPid))
            {
                Kill(p, xvfbPid);
                continue;
            }
            _watchdog = p;
            _xvfbPid = xvfbPid;
            SetEnvironment("DISPLAY", $":{display}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return true;
        }
        Reason = "Xvfb did not start";
        return false;
    }

    /// <summary>
    /// Whether an X server holds the display number. A killed one leaves its lock file behind; a lock
    /// whose process is gone is free (Xvfb takes such a number over).
    /// </summary>
    public static bool InUse(int display) => LockHolder(display) is { } holder && IsRunning(holder);

    /// <summary>Whether the Xvfb of process <paramref name="xvfbPid"/> serves the display: the lock names it and its socket is there.</summary>
    public static bool Ready(int display, int xvfbPid) => LockHolder(display) == xvfbPid && File.Exists($"/tmp/.X11-unix/X{display}");

    /// <summary>Ends an X server so that it removes its lock and socket (a plain kill leaves both behind); kills it if it does not end.</summary>
    public static void StopServer(Process server)
    {
        try
        {
            if (server.HasExited) return;
            if (OperatingSystem.IsLinux()) _ = kill(server.Id, SigTerm);
            if (!server.WaitForExit(5000)) server.Kill();
        }
        catch (InvalidOperationException) { }
    }

    private const int SigTerm = 15;

    // The process id an X server wrote into the display's lock file, or null.
    private static int? LockHolder(int display)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private static bool IsRunning(int pid) => pid < 0 || Directory.Exists($"/proc/{pid}");

    /// <summary>Stops the Xvfb this process started, if any.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            if (_watchdog is null) return;
            Kill(_watchdog, _xvfbPid);
            _watchdog.Dispose();
            _watchdog = null;
        }
    }

    private static void Kill(Process watchdog, int xvfbPid)
    {
        try
        {
            if (xvfbPid > 0) using (var x = Process.GetProcessById(xvfbPid)) StopServer(x);
        }
        catch (ArgumentException) { }
        try { if (!watchdog.HasExited) watchdog.Kill(); }
        catch (InvalidOperationException) { }
    }

    // The window and GL libraries read the process environment natively; .NET's own copy is not enough.
    private static void SetEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux()) _ = setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
