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

    private static readonly object Gate = new();
    private static readonly HashSet<string> Seen = new(StringComparer.Ordinal);
    private static int _written;
    private static bool _capturing;
    private static bool _processHooked;
    private static string? _directory;
    private static string _platform = "";
    private static string _version = "";

    /// <summary>When on, the reporter logs what it does (start, each report written, uploads).</summary>
    public static bool DebugMode { get; private set; }

    /// <summary>The application identifier given to <see cref="Start"/>, or null.</summary>
    public static string? AppId { get; private set; }

    public static bool IsCapturing => _capturing;

    /// <summary>Folder of the report files of the running engine.</summary>
    public static string CrashDirectory => Path.Combine(App.DataPath, "crashes");

    public static void SetDebugMode(bool on) => DebugMode = on;

    /// <summary>
    /// Starts the reporter under an application identifier. With an upload address, the reports
    /// that earlier runs left behind are sent there now (POST, JSON body), off the main thread.
    /// </summary>
    public static void Start(string appId, string? uploadUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        AppId = appId;
        Remember();
        Debug($"Crash reporter started for {appId}");
        if (uploadUrl is not null) UploadPending(uploadUrl);
    }

    /// <summary>Switches on the capture of exceptions that reach the engine or the process unhandled.</summary>
    public static void EnableExceptionCapture()
    {
        Remember();
        lock (Gate)
        {
            if (!_capturing) Log.ExceptionLogged += OnEngineException;
            _capturing = true;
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
        string? dir;
        lock (Gate)
        {
            dir = _directory;
            if (dir is null) return null;
            // One report per distinct fault and run: type, message and the throwing frame.
            var signature = $"{exception.GetType().FullName}|{exception.Message}|{exception.StackTrace?.Split('\n')[0]}";
            if (_written >= MaxReportsPerRun || !Seen.Add(signature)) return null;
            _written++;
        }
        var report = new CrashReport
        {
            AppId = AppId ?? "",
            Time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            // Reports leave the device: credentials in a message are masked as in the log.
            Text = Cut(LogRedaction.Redact($"[{source}] {exception}")),
            Platform = _platform,
            Version = _version,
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
        var dir = _directory ?? CrashDirectory;
        if (!Directory.Exists(dir)) return [];
        var files = Directory.GetFiles(dir, "crash-*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Sends every waiting report; the returned task ends when all were tried.</summary>
    public static Task UploadPending(string uploadUrl)
    {
        var files = PendingReports();
        if (files.Length == 0) return Task.CompletedTask;
        var transport = WebRequest.Transport;
        Debug($"Uploading {files.Length} crash report(s) to {uploadUrl}");
        return Task.Run(async () =>
        {
            foreach (var file in files)
            {
                try
                {
                    var body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                    using var timeout = new CancellationTokenSource(UploadTimeout);
                    var response = await transport.SendAsync(
                        new WebRequestMessage(uploadUrl, "POST", [new("Content-Type", "application/json")], body), timeout.Token).ConfigureAwait(false);
                    if (response.StatusCode is >= 200 and < 300)
                    {
                        File.Delete(file);
                        Debug($"Crash report uploaded: {Path.GetFileName(file)}");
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
        });
    }

    /// <summary>Stops capturing and forgets the run's state (engine shutdown, tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            if (_capturing) Log.ExceptionLogged -= OnEngineException;
            _capturing = false;
            Seen.Clear();
            _written = 0;
            _directory = null;
        }
        AppId = null;
        DebugMode = false;
    }

    // The process-level handlers may run when no engine is current any more, so the folder,
    // platform and version are taken while one is.
    private static void Remember()
    {
        if (EngineContext.CurrentOrNull is null) return;
        lock (Gate) _directory = CrashDirectory;
        _platform = App.Platform.ToString();
        _version = App.Version;
    }

    private static void OnEngineException(Exception ex) => Report(ex, "engine");

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (_capturing && e.ExceptionObject is Exception ex) Report(ex, "unhandled");
    }

    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        if (_capturing) Report(e.Exception, "task");
    }

    private static string Cut(string text) => text.Length <= MaxTextLength ? text : text[..MaxTextLength] + "\n…(cut)";

    private static void Debug(string text)
    {
        if (DebugMode) Log.Info(text);
    }
}
