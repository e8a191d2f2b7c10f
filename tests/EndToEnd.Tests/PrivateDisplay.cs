using System.Diagnostics;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>An Xvfb of a given size on a display number of its own, stopped on dispose.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    public const string Xvfb = "/usr/bin/Xvfb";

    /// <summary>
    /// The test collection of the classes that start displays: they run one after another, so two
    /// never pick the same display number and no click lands in another test's window.
    /// </summary>
    public const string Collection = "Private X displays";

    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static PrivateDisplay Start(int width, int height)
    {
        for (int n = 150 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (VirtualDisplay.InUse(n)) continue;
            var server = Process.Start(new ProcessStartInfo(Xvfb, $":{n} -screen 0 {width}x{height}x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            while (!server.HasExited && !VirtualDisplay.Ready(n, server.Id) && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (!server.HasExited && VirtualDisplay.Ready(n, server.Id)) return new PrivateDisplay(server, $":{n}");
            VirtualDisplay.StopServer(server);
            server.Dispose();
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    /// <summary>Points a child process at this display (GL as players get it, through GLX) with no sound device.</summary>
    public void Apply(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        start.Environment["ALSOFT_DRIVERS"] = "null";
    }

    /// <summary>The app with its window on this display; its output is read and dropped.</summary>
    public Process StartApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        Apply(start);
        var app = Process.Start(start)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        return app;
    }

    public string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Apply(start);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }
        return output.Result;
    }

    public void Dispose()
    {
        VirtualDisplay.StopServer(_server);
        _server.Dispose();
    }
}
