using System.Diagnostics;

namespace Engine;

/// <summary>
/// Makes sure a window can open: with DISPLAY unset it starts one Xvfb for the process (big
/// enough for a 1536x2048 window) and points DISPLAY at it. Window tests skip when neither works.
/// </summary>
public static class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? _xvfb;
    private static bool? _available;

    /// <summary>Why no display could be had, when <see cref="EnsureAvailable"/> answered false.</summary>
    public static string? Reason { get; private set; }

    public static bool EnsureAvailable()
    {
        lock (Gate)
        {
            if (_available is { } known) return known;
            // Test and CI machines have no sound device: the null back ends keep audio start-up quiet and safe.
            // Mesa's software rasterizer with several threads sometimes leaves 64x64 tiles unfinished when a
            // frame is read back for a screenshot; one thread draws every tile.
            foreach (var (name, value) in new[] { ("ALSOFT_DRIVERS", "null"), ("SDL_AUDIODRIVER", "dummy"), ("LP_NUM_THREADS", "0") })
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) Environment.SetEnvironmentVariable(name, value);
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
        for (int display = 90 + Environment.ProcessId % 50; display < 250; display++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{display}") || File.Exists($"/tmp/.X{display}-lock")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{display}", "-screen", "0", "2200x2200x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var p = Process.Start(start);
            if (p is null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{display}")) Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                continue;
            }
            _xvfb = p;
            Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return true;
        }
        Reason = "Xvfb did not start";
        return false;
    }

    /// <summary>Stops the Xvfb this process started, if any.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            if (_xvfb is null) return;
            try { if (!_xvfb.HasExited) _xvfb.Kill(); } catch (InvalidOperationException) { }
            _xvfb.Dispose();
            _xvfb = null;
        }
    }
}
