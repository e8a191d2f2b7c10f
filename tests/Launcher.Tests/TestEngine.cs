using Engine;

namespace Launcher.Tests;

/// <summary>
/// A headless engine on the manual clock with the app's built-in resources, a log capture and
/// the launcher's process-wide state reset before and after.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int width = 540, int height = 960)
    {
        Host = HeadlessHost.CreateForTests(Path.Combine(AppContext.BaseDirectory, "Resources"), width, height);
        ResetStatics();
        // The desktop always has a Java side (the app installs a simulated device); here a silent recording one.
        Java = Launcher.Tests.platform.RecordingJava.Install();
        Log.AddSink(Logs, Context);
        Context.Scenes.CreateEmpty("Test");
    }

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public ListLogSink Logs { get; } = new();
    public Launcher.Tests.platform.RecordingJava Java { get; }
    public string DataDir => Context.Options.DataDir;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Runs frames without moving the engine clock until the condition holds, giving real I/O
    /// (loopback servers) real time; engine-clock time-outs cannot fire meanwhile.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            Host.Step(1, dt: 0);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The run's overrides of the build settings, on the options of this flow's engine.</summary>
    public static TamselGame.BuildOverrides Overrides => EngineContext.Current.Options.Layer<TamselGame.BuildOverrides>();

    /// <summary>
    /// Resets what stays process-wide (the configuration the launcher fetched, which game modules
    /// read as static fields); everything else belongs to the engine and starts afresh with the next one.
    /// </summary>
    public static void ResetStatics() => TamselGame.LauncherConfig.ResetToDefaults();

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        // While the engine still runs: the defaults take the build's values from its resources.
        ResetStatics();
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
