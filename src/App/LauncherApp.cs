using System.Net.Sockets;
using Engine;
using TamselApp.Automation;
using TamselGame;
using TamselGame.Platform;
using ThirdParty.Ui;

namespace TamselApp;

/// <summary>Puts the pieces together: logs, data folder, content server, engine host, automation, the entry scene.</summary>
public static class LauncherApp
{
    /// <summary>The built-in entry scene; its GameLauncher starts the road.</summary>
    public const string EntryScene = "Launch";

    /// <summary>The built-in resource drawn as the window's icon (the executable carries the same art as an .ico).</summary>
    public const string AppIconPath = "Icon/app_icon";

    /// <summary>The file in the data folder a run holds locked while it runs.</summary>
    public const string LockFileName = "launcher.lock";

    public static int Run(AppOptions options)
    {
        Prepared prepared;
        try
        {
            prepared = Prepare(options);
        }
        catch (StartupProblem ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 2;
        }
        // Methods the last start compiled are compiled again on spare cores, ahead of their first call.
        System.Runtime.ProfileOptimization.SetProfileRoot(options.DataDir);
        System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        Log.AddSink(new ConsoleLogSink());
        if (prepared.LogFile is not null) Log.AddSink(prepared.LogFile);
        WarnOfUnknownChannel(options.Channel);

        IAsyncDisposable? server = null;
        try
        {
            var source = prepared.Source;
            string cdnRoot;
            string? trustedKey;
            if (source.Embedded)
            {
                var overrides = options.ConfigOverrides.ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
                (cdnRoot, trustedKey, server) = prepared.EmbeddedServer!(options.DataDir, overrides, Log.Info).GetAwaiter().GetResult();
            }
            else
            {
                (cdnRoot, trustedKey) = (source.CdnRoot!, source.TrustedKey);
            }
            var engineOptions = new EngineOptions
            {
                DataDir = options.DataDir,
                Headless = options.Headless,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
                AppVersion = typeof(LauncherApp).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            };
            var build = engineOptions.Layer<BuildOverrides>();
            build.CdnRoot = cdnRoot;
            build.Channel = options.Channel;
            // The embedded server signs with this data folder's own key; a server of one's own needs its key
            // from --manifest-key or the build settings.
            build.ManifestPublicKey = trustedKey;
            return options.Headless ? RunHeadless(options, prepared, engineOptions) : RunWindow(options, prepared, engineOptions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Log.Error($"The launcher could not start: {ex.Message}");
            return 1;
        }
        finally
        {
            prepared.Automation?.Dispose();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            prepared.FolderLock.Dispose();
        }
    }

    /// <summary>What the command line names, opened before anything starts.</summary>
    private sealed record Prepared(FileStream FolderLock, JsonLinesLogSink? LogFile, SimulatedDevice Device, TcpListener? Automation, ContentSource Source, ContentSource.EmbeddedStart? EmbeddedServer);

    /// <summary>A data folder, file or port named on the command line that cannot be used: one line, exit code 2.</summary>
    private sealed class StartupProblem(string message) : Exception(message);

    /// <summary>
    /// The data folder holds what the app trusts without asking the server again: the verified cache
    /// (the game's code among it), the settings and, for the embedded default, the signing key. Another
    /// user who can write into it, or whose folder it is, could plant any of them.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void RefuseOthersDataFolder(string dataDir)
    {
        var mode = File.GetUnixFileMode(dataDir);
        if ((mode & UnixFileMode.OtherWrite) != 0)
            throw new StartupProblem($"the data folder {dataDir} can be written by every user of this machine: make it yours alone (chmod 700) or choose another");
        try
        {
            // Only its owner may change a folder's mode: setting it to what it is tells whose it is.
            File.SetUnixFileMode(dataDir, mode);
        }
        catch (UnauthorizedAccessException)
        {
            throw new StartupProblem($"the data folder {dataDir} belongs to another user: choose a folder of your own");
        }
    }

    /// <summary>
    /// One run per data folder: two (a double click on the icon) would fetch into the same partial
    /// files, which the first holds, and overwrite each other's settings. The lock goes with the
    /// process, also when it is killed.
    /// </summary>
    private static FileStream LockDataFolder(string dataDir)
    {
        try
        {
            return new FileStream(Path.Combine(dataDir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new StartupProblem($"the data folder {dataDir} is in use by another run of the launcher: close that one, or choose another folder");
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new StartupProblem($"the data folder {dataDir} cannot be used: {ex.Message}");
        }
    }

    // Everything the command line names that may be unusable is tried first, so the user learns of
    // it at once and in one line: a data or screenshot folder that is a file, a log that cannot be
    // written, an unreadable device scenario, an automation port in use.
    private static Prepared Prepare(AppOptions options)
    {
        // A window needs a display; without one SDL would run on in an invisible window and end with 0.
        if (!options.Headless && NoDisplay(Environment.GetEnvironmentVariable))
            throw new StartupProblem("there is no display to open the window on: run under a display (or xvfb-run -a) or with --headless");

        ContentSource source;
        try
        {
            source = ContentSource.Choose(options, ContentSource.ReadBuildSettings(Path.Combine(AppContext.BaseDirectory, "Resources")));
        }
        catch (ArgumentException ex)
        {
            throw new StartupProblem(ex.Message);
        }
        var embedded = !source.Embedded ? null : ContentSource.FindEmbeddedServer()
            ?? throw new StartupProblem("this build names no content server and carries no embedded one: set DefaultCdnRoot and ManifestPublicKey in its build settings, or pass --cdn-root");

        if (File.Exists(options.DataDir)) throw new StartupProblem($"the data folder {options.DataDir} is a file, not a folder");
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataDir);
            else
            {
                Directory.CreateDirectory(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                RefuseOthersDataFolder(options.DataDir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupProblem($"the data folder {options.DataDir} cannot be used: {ex.Message}");
        }

        // Made on the first screenshot; a file of that name could never take one.
        if (options.Automation is not null && File.Exists(options.ScreenshotFolder))
            throw new StartupProblem($"the screenshot folder {options.ScreenshotFolder} is a file, not a folder");

        SimulatedDevice device;
        try
        {
            device = options.DeviceSdkFile is null ? SimulatedDevice.Default : SimulatedDevice.FromFile(options.DeviceSdkFile);
        }
        catch (DeviceScenarioException ex)
        {
            throw new StartupProblem(ex.Message);
        }

        JsonLinesLogSink? logFile = null;
        try
        {
            if (options.LogFile is not null) logFile = new JsonLinesLogSink(options.LogFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupProblem($"the log file {options.LogFile} cannot be written: {ex.Message}");
        }

        FileStream folderLock;
        try
        {
            folderLock = LockDataFolder(options.DataDir);
        }
        catch (StartupProblem)
        {
            logFile?.Dispose();
            throw;
        }

        try
        {
            return new Prepared(folderLock, logFile, device, options.Automation is null ? null : AutomationServer.Listen(options.Automation), source, embedded);
        }
        catch (SocketException ex)
        {
            logFile?.Dispose();
            folderLock.Dispose();
            throw new StartupProblem($"the automation port {options.Automation} cannot be used: {ex.Message}");
        }
    }

    /// <summary>
    /// True on a Linux or BSD desktop without an X or Wayland display named in the environment.
    /// Windows and macOS always have their own window system.
    /// </summary>
    internal static bool NoDisplay(Func<string, string?> environment) =>
        !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() &&
        string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    // A number no table knows runs as a channel of its own (the default path of the platform
    // start); most likely it is a typing error or an aggregator number, so say so.
    private static void WarnOfUnknownChannel(int? channel)
    {
        if (channel is not { } c || ChannelIDUtil.IsGameChannelID(c)) return;
        var aggregator = ChannelIDUtil.GetGameChannelID(c);
        Log.Warning(aggregator != 0
            ? $"Channel {c} is not a channel number but the aggregator's number of channel {aggregator}; running as channel {c}"
            : $"Channel {c} is not in the channel table; running as a channel of its own");
    }

    private static int RunHeadless(AppOptions options, Prepared prepared, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions);
        using var automation = StartCommon(options, prepared, host.Context, screenshot: null);
        using var termination = TerminationRequest.QuitOn(host.Context);
        host.RunRealtime(options.ExitAfter);
        Log.Info("Launcher stopped");
        return 0;
    }

    private static int RunWindow(AppOptions options, Prepared prepared, EngineOptions engineOptions)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(engineOptions);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // No display (a server, a CI machine): say how to run instead of a stack trace.
            Console.Error.WriteLine($"error: the window could not be opened ({ex.Message.ReplaceLineEndings(" ")}): run under a display (or xvfb-run -a) or with --headless");
            return 2;
        }
        using (host)
        {
            SetIdentity(host);
            string? Screenshot(string path)
            {
                try { host.SaveScreenshot(path); return null; }
                catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException) { return ex.Message; }
            }
            using var automation = StartCommon(options, prepared, host.Context, Screenshot);
            using var termination = TerminationRequest.QuitOn(host.Context);
            host.Run(options.ExitAfter);
            // While the engine is still this flow's, so the line carries its last frame.
            Log.Info("Launcher stopped");
        }
        return 0;
    }

    /// <summary>The game's name as the title and the app's own icon; a broken icon file leaves the default one.</summary>
    private static void SetIdentity(WindowHost host)
    {
        var name = BuildSettings.Current.DisplayName;
        if (!string.IsNullOrWhiteSpace(name)) host.Title = name;
        try
        {
            if (BuiltinResources.Load<TextureAsset>(AppIconPath) is { Width: > 0 } icon) host.Icon = icon;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or IOException)
        {
            Log.Warning($"The window icon '{AppIconPath}' could not be read: {ex.Message}");
        }
    }

    /// <summary>Simulated device SDK, automation port and the entry scene: the same for both hosts.</summary>
    private static AutomationServer? StartCommon(AppOptions options, Prepared prepared, EngineContext engine, Func<string, string?>? screenshot)
    {
        prepared.Device.Install();
        AutomationServer? automation = null;
        if (prepared.Automation is not null)
        {
            var commands = new AutomationCommands(AutomationTree.Roots, screenshot, new ScreenshotFolder(options.ScreenshotFolder));
            automation = new AutomationServer(prepared.Automation, engine, commands, options.AutomationToken);
            Log.Info($"Automation port at {automation.EndPoint}");
        }
        SceneManager.LoadScene(EntryScene);
        return automation;
    }
}
