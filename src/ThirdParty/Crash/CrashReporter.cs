using System.Text.Json;
using Engine;

namespace ThirdParty.Crash;

/// <summary>
/// Writes a report file under &lt;data&gt;/crashes/ for every exception that escapes to the engine
/// (component and frame hooks, routines, main-thread work) and for unhandled exceptions of the
/// process, and uploads the reports left by earlier runs once it is started with an application
/// identifier. A report file is deleted only after the server took it (2xx).
/// </summary>
public static class CrashReporter
{
    /// <summary>Reports written per run at most; a fault that repeats every frame must not fill the disk.</summary>
    public const int MaxReportsPerRun = 20;

    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Report texts are cut to this many characters so an upload stays well within server limits.</summary>
    public const int MaxTextLength = 64 * 1024;

    // The process-level handlers are added once. They report into the reporter of the engine in
    // whose flow the exception was raised, or, on a thread no engine's flow started, into every
    // reporter that captures (in the app: its one engine's).
    private static readonly object HookGate = new();
    private static bool _processHooked;
    private static readonly List<RunState> CapturingStates = new();

    // One reporter per engine: a new engine starts with nothing seen, nothing written, not capturing.
    private static RunState State => EngineServices.Current.Get<RunState>();

    /// <summary>When on, the reporter logs what it does (start, each report written, uploads).</summary>
    public static bool DebugMode => State.DebugMode;

    /// <summary>The application identifier given to <see cref="Start"/>, or null.</summary>
    public static string? AppId => State.AppId;

    public static bool IsCapturing => State.Capturing;

    /// <summary>Folder of the report files of the running engine.</summary>
    public static string CrashDirectory => Path.Combine(App.DataPath, "crashes");

    public static void SetDebugMode(bool on) => State.DebugMode = on;

    /// <summary>The package version running and the device's identifier, written into every later report of this run.</summary>
    public static void SetRelease(string? packageVersion, string? deviceId)
    {
        var state = State;
        lock (state)
        {
            state.PackageVersion = string.IsNullOrEmpty(packageVersion) ? null : packageVersion;
            state.DeviceId = string.IsNullOrEmpty(deviceId) ? null : deviceId;
        }
    }

    /// <summary>
    /// Starts the reporter under an application identifier. With an upload address, the reports
    /// that earlier runs left behind are sent there now (POST, JSON body), off the main thread.
    /// </summary>
    public static void Start(string appId, string? uploadUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        State.AppId = appId;
        Remember();
        Debug($"Crash reporter started for {appId}");
        if (uploadUrl is not null) UploadPending(uploadUrl);
    }

    /// <summary>Switches on the capture of exceptions that reach the engine or the process unhandled.</summary>
    public static void EnableExceptionCapture()
    {
        Remember();
        var state = State;
        lock (state)
        {
            if (!state.Capturing) Log.ExceptionLogged += state.OnEngineException;
            state.Capturing = true;
        }
        lock (HookGate)
        {
            if (!CapturingStates.Contains(state)) CapturingStates.Add(state);
            if (!_processHooked)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                TaskScheduler.UnobservedTaskException += OnUnobservedTask;
                _processHooked = true;
            }
        }
        Debug("Crash reporter captures unhandled exceptions");
    }

    /// <summary>Writes one report now; returns its file, or null when it was not written.</summary>
    public static string? Report(Exception exception, string source)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return Report(State, exception, source);
    }

    private static string? Report(RunState state, Exception exception, string source)
    {
        string? dir, packageVersion, deviceId;
        lock (state)
        {
            dir = state.Directory;
            (packageVersion, deviceId) = (state.PackageVersion, state.DeviceId);
            if (dir is null) return null;
            // One report per distinct fault and run: type, message and the throwing frame.
            var signature = $"{exception.GetType().FullName}|{exception.Message}|{exception.StackTrace?.Split('\n')[0]}";
            if (state.Written >= MaxReportsPerRun || !state.Seen.Add(signature)) return null;
            state.Written++;
        }
        var report = new CrashReport
        {
            AppId = state.AppId ?? "",
            Time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            // Reports leave the device: credentials in a message are masked as in the log.
            Text = Cut(LogRedaction.Redact($"[{source}] {exception}")),
            Platform = state.Platform,
            Version = state.Version,
            PackageVersion = packageVersion,
            DeviceId = deviceId,
        };
        var file = Path.Combine(dir, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid().ToString("N")[..8]}.json");
        try
        {
            AtomicFile.WriteAllBytes(file, JsonSerializer.SerializeToUtf8Bytes(report));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Crash report could not be written: {ex.Message}");
            return null;
        }
        Log.Error($"Crash report written: {file}");
        return file;
    }

    /// <summary>Report files waiting for upload, oldest first.</summary>
    public static string[] PendingReports()
    {
        var dir = State.Directory ?? CrashDirectory;
        if (!Directory.Exists(dir)) return [];
        var files = Directory.GetFiles(dir, "crash-*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Sends every waiting report; the returned task ends when all were tried. One upload runs at a
    /// time: a call while one runs goes after it and skips what it sent, so no report goes twice.
    /// </summary>
    public static Task UploadPending(string uploadUrl)
    {
        var files = PendingReports();
        if (files.Length == 0) return Task.CompletedTask;
        var transport = WebRequest.Transport;
        var state = State;
        Debug(state, $"Uploading {files.Length} crash report(s) to {uploadUrl}");
        lock (state)
        {
            var running = state.Upload;
            return state.Upload = Task.Run(async () =>
            {
                if (running is not null) await running.ConfigureAwait(false);
                await UploadAsync(state, files, transport, uploadUrl).ConfigureAwait(false);
            });
        }
    }

    private static async Task UploadAsync(RunState state, string[] files, IWebTransport transport, string uploadUrl)
    {
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            try
            {
                var body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                using var timeout = new CancellationTokenSource(UploadTimeout);
                var response = await transport.SendAsync(
                    new WebRequestMessage(uploadUrl, "POST", [new("Content-Type", "application/json")], body), timeout.Token).ConfigureAwait(false);
                if (response.StatusCode is >= 200 and < 300)
                {
                    File.Delete(file);
                    Debug(state, $"Crash report uploaded: {Path.GetFileName(file)}");
                }
                else
                {
                    Log.Warning($"Crash report {Path.GetFileName(file)} not taken (HTTP {response.StatusCode}); kept for the next start");
                }
            }
            catch (Exception ex)
            {
                Log.Warning($"Crash report {Path.GetFileName(file)} not uploaded ({(ex is OperationCanceledException ? "time-out" : ex.Message)}); kept for the next start");
            }
        }
    }

    /// <summary>Stops capturing and forgets the run's state (the engine's end does the same).</summary>
    public static void Reset() => State.Reset();

    // The process-level handlers may run when no engine is current any more, so the folder,
    // platform and version are taken while one is.
    private static void Remember()
    {
        if (EngineContext.CurrentOrNull is not { } engine) return;
        var state = State;
        lock (state)
        {
            state.Directory = CrashDirectory;
            state.Engine = engine;
        }
        state.Platform = App.Platform.ToString();
        state.Version = App.Version;
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception ex) return;
        foreach (var state in ProcessTargets()) Report(state, ex, "unhandled");
    }

    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        foreach (var state in ProcessTargets()) Report(state, e.Exception, "task");
    }

    private static RunState[] ProcessTargets()
    {
        if (EngineContext.CurrentOrNull is { } engine)
            return engine.Services.Find<RunState>() is { Capturing: true } state ? [state] : [];
        lock (HookGate) return CapturingStates.ToArray();
    }

    private static string Cut(string text) => text.Length <= MaxTextLength ? text : text[..MaxTextLength] + "\n…(cut)";

    private static void Debug(string text) => Debug(State, text);

    private static void Debug(RunState state, string text)
    {
        if (state.DebugMode) Log.Info(text);
    }

    private sealed class RunState : IDisposable
    {
        public readonly HashSet<string> Seen = new(StringComparer.Ordinal);
        public int Written;
        public bool Capturing;
        public string? Directory;
        public string Platform = "";
        public string Version = "";
        public string? PackageVersion;
        public string? DeviceId;
        public bool DebugMode;
        public string? AppId;
        public EngineContext? Engine;
        public Task? Upload; // the upload running or last run

        // The engine log is the process's: only what this reporter's engine caught is its to report.
        public void OnEngineException(Exception ex)
        {
            if (Engine is null || ReferenceEquals(Engine, EngineContext.CurrentOrNull)) Report(this, ex, "engine");
        }

        public void Reset()
        {
            lock (this)
            {
                if (Capturing) Log.ExceptionLogged -= OnEngineException;
                Capturing = false;
                lock (HookGate) CapturingStates.Remove(this);
                Seen.Clear();
                Written = 0;
                Directory = null;
                PackageVersion = null;
                DeviceId = null;
            }
            AppId = null;
            DebugMode = false;
        }

        public void Dispose() => Reset();
    }
}
