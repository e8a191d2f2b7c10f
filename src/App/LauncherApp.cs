using Engine;

namespace TamselApp;

/// <summary>Puts the pieces together: logs, data folder, content server, engine host, automation, the entry scene.</summary>
public static class LauncherApp
{
    /// <summary>The built-in entry scene; its GameLauncher starts the road.</summary>
    public const string EntryScene = "Launch";

    public static int Run(AppOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        Log.AddSink(new ConsoleLogSink());
        if (options.LogFile is not null) Log.AddSink(new JsonLinesLogSink(options.LogFile));

        var engineOptions = new EngineOptions
        {
            DataDir = options.DataDir,
            Headless = options.Headless,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            AppVersion = typeof(LauncherApp).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        };

        using var host = new HeadlessHost(engineOptions);
        SceneManager.LoadScene(EntryScene);
        host.RunRealtime(options.ExitAfter);
        Log.Info("Launcher stopped");
        return 0;
    }
}
