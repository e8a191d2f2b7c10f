/*
 * Starts the launcher as a child process for end-to-end tests, watches it through its log file and
 * ends it. The start methods all go through Launch, which gives the app a log file name of its
 * own; waiting and reading then work from that file, while the app's console output is thrown
 * away. RunToExit stands apart: it passes only the caller's arguments, captures both output
 * streams and needs no instance. Dispose an instance when done, since that is what ends an app
 * still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>Runs the real launcher executable as a child process and reads its JSON-lines log.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;

    private AppProcess(Process process, string logFile)
    {
        _process = process;
        LogFile = logFile;
    }

    public string LogFile { get; }

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "TamselLauncher.dll");

    public static AppProcess Start(string dataDir, params string[] args) => Launch(null, dataDir, headless: true, args);

    /// <summary>The app with its window (the caller makes sure a display is there).</summary>
    public static AppProcess StartWindow(string dataDir, params string[] args) => Launch(null, dataDir, headless: false, args);

    /// <summary>A published app's own executable, headless.</summary>
    public static AppProcess StartExecutable(string executable, string dataDir, params string[] args) => Launch(executable, dataDir, headless: true, args);

    private static AppProcess Launch(string? executable, string dataDir, bool headless, string[] args)
    {
        // Eight random hex digits keep the logs of several launches in one data directory apart,
        // as when a test restarts the app.
        var logFile = Path.Combine(dataDir, "test-log-" + Guid.NewGuid().ToString("N")[..8] + ".jsonl");
        var start = new ProcessStartInfo(executable ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without an executable of its own the app runs as "dotnet TamselLauncher.dll ...", so the
        // DLL path must be the first argument.
        if (executable is null) start.ArgumentList.Add(AppDll);
        foreach (var a in (headless ? ["--headless"] : Array.Empty<string>()).Concat(["--data-dir", dataDir, "--log-file", logFile]).Concat(args))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Both redirected pipes must be drained, or the app would block once one is full; the
        // empty handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new AppProcess(process, logFile);
    }

    /// <summary>Runs the app with exactly these arguments to its end: exit code, standard output, standard error.</summary>
    public static (int Code, string Output, string Error) RunToExit(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: an app that fills an unread pipe would stall and never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not exit within {timeout}");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            // On timeout the app and its child processes are killed before the throw, and the
            // message carries the last 30 log texts.
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not exit within {timeout}; log:\n{string.Join("\n", Texts().TakeLast(30))}");
        }
        return _process.ExitCode;
    }

    /// <summary>Waits until a log line satisfies the condition (or the process ends).</summary>
    public bool WaitForLog(Func<string, bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Texts().Any(condition)) return true;
            // The app may have logged its last lines between the check above and its exit, so the
            // log is read once more before giving the answer.
            if (_process.HasExited) return Texts().Any(condition);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Reads the whole log anew on each call; a file that does not exist yet gives an empty list.
    /// </summary>
    public List<(string Level, string Text)> Entries()
    {
        var result = new List<(string, string)>();
        if (!File.Exists(LogFile)) return result;
        // The sharing flags let the app keep writing to the log, or delete it, while it is read
        // here.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            try
            {
                var e = JsonDocument.Parse(line).RootElement;
                result.Add((e.GetProperty("level").GetString()!, e.GetProperty("text").GetString()!));
            }
            catch (JsonException) { /* a line being written */ }
        }
        return result;
    }

    public IEnumerable<string> Texts() => Entries().Select(e => e.Text);

    /// <summary>The automation port the app bound, started with <see cref="AutomationClient.AnyPort"/>.</summary>
    public int AutomationPort(TimeSpan timeout) => AutomationClient.PortFromLog(LogFile, timeout, () => _process.HasExited);

    public void Kill() { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }

    /// <summary>Asks the app to terminate as the system does at logout or shutdown (SIGTERM; Linux and macOS).</summary>
    public void Terminate()
    {
        // kill returns 0 on success; otherwise SetLastError on the import has kept errno for the
        // message.
        if (SendSignal(_process.Id, 15) != 0) throw new InvalidOperationException($"SIGTERM to {_process.Id} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        // Process.Dispose only releases the handle and leaves the app running, so the kill comes
        // first.
        Kill();
        _process.Dispose();
    }
}
