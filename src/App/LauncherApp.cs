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

    public static int Run(AppOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        // Methods the last start compiled are compiled again on spare cores, ahead of their first call.
        System.Runtime.ProfileOptimization.SetProfileRoot(options.DataDir);
        System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        Log.AddSink(new ConsoleLogSink());
        if (options.LogFile is not null) Log.AddSink(new JsonLinesLogSink(options.LogFile));

        EmbeddedServer? server = null;
        try
        {
            if (options.CdnRoot is null)
            {
                var overrides = options.ConfigOverrides.ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
                server = EmbeddedServer.StartAsync(options.DataDir, overrides).GetAwaiter().GetResult();
            }
            BuildSettings.CdnRootOverride = options.CdnRoot ?? server!.BaseUrl;
            BuildSettings.ChannelOverride = options.Channel;

            var engineOptions = new EngineOptions
            {
                DataDir = options.DataDir,
                Headless = options.Headless,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
                AppVersion = typeof(LauncherApp).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            };
            return options.Headless ? RunHeadless(options, engineOptions) : RunWindow(options, engineOptions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Log.Error($"The launcher could not start: {ex.Message}");
            return 1;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunHeadless(AppOptions options, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions);
        using var automation = StartCommon(options, host.Context, screenshot: null);
        host.RunRealtime(options.ExitAfter);
        Log.Info("Launcher stopped");
        return 0;
    }

    private static int RunWindow(AppOptions options, EngineOptions engineOptions)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(engineOptions) { Title = "Tamsel" };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // No display (a server, a CI machine): say how to run instead of a stack trace.
            Log.Error($"The window could not be opened ({ex.Message}). Run with --headless on a machine without a display.");
            return 1;
        }
        using (host)
        {
            string? Screenshot(string path)
            {
                try { host.SaveScreenshot(path); return null; }
                catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException) { return ex.Message; }
            }
            using var automation = StartCommon(options, host.Context, Screenshot);
            host.Run(options.ExitAfter);
        }
        Log.Info("Launcher stopped");
        return 0;
    }

    /// <summary>Simulated device SDK, automation port and the entry scene: the same for both hosts.</summary>
    private static AutomationServer? StartCommon(AppOptions options, EngineContext engine, Func<string, string?>? screenshot)
    {
        (options.DeviceSdkFile is null ? SimulatedDevice.Default : SimulatedDevice.FromFile(options.DeviceSdkFile)).Install();
        AutomationServer? automation = null;
        if (options.Automation is not null)
        {
            automation = new AutomationServer(options.Automation, engine, new AutomationCommands(AutomationTree.Roots, screenshot));
            Log.Info($"Automation port at {automation.EndPoint}");
        }
        SceneManager.LoadScene(EntryScene);
        return automation;
    }
}
