using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame loop without a window: for tests, servers and --headless runs. With a
/// <see cref="ManualClock"/> every step moves time by a fixed amount, so long timers run in microseconds.
/// </summary>
public sealed class HeadlessHost : HostBase
{
    public HeadlessHost(EngineOptions options) : base(options) { }

    /// <summary>A host on a manual clock with a fresh data folder under the system temp folder.</summary>
    public static HeadlessHost CreateForTests(string? resourcesDir = null, int width = 540, int height = 960, string? dataDir = null)
    {
        var options = new EngineOptions
        {
            Clock = new ManualClock(),
            DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
            ScreenWidth = width,
            ScreenHeight = height,
            Headless = true,
        };
        if (resourcesDir is not null) options.ResourcesDir = resourcesDir;
        return new HeadlessHost(options);
    }

    public ManualClock? ManualClock => Context.Clock as ManualClock;

    /// <summary>Runs frames; on a manual clock each frame first moves time by <paramref name="dt"/>.</summary>
    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            ManualClock?.Advance(dt);
            RunOneFrame();
        }
    }

    /// <summary>Moves time forward in frames of <paramref name="dt"/> until at least <paramref name="seconds"/> passed.</summary>
    public void Advance(double seconds, double dt = 1.0 / 60)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        Step(Math.Max(frames, 1), dt);
    }

    /// <summary>
    /// Runs frames until the condition holds. Background work (HTTP, files) needs real time to
    /// finish, so a wall-clock guard ends a broken wait instead of hanging the test.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 20, double dt = 1.0 / 60, int maxFrames = int.MaxValue)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Step(1, dt);
            if (ManualClock is null) Thread.Sleep(1);
            else if (i % 16 == 15) Thread.Sleep(0);
        }
        return condition();
    }

    /// <summary>Runs on real time at about 60 frames a second until quit or the time limit.</summary>
    public void RunRealtime(double? exitAfterSeconds = null)
    {
        var watch = Stopwatch.StartNew();
        while (!Context.QuitRequested && (exitAfterSeconds is null || watch.Elapsed.TotalSeconds < exitAfterSeconds))
        {
            var frameStart = watch.Elapsed.TotalSeconds;
            ManualClock?.Advance(1.0 / 60);
            RunOneFrame();
            var rest = 1.0 / 60 - (watch.Elapsed.TotalSeconds - frameStart);
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }
}
