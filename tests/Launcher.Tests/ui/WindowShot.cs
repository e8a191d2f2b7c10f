using Engine;
using StbImageSharp;
using TestSupport;

namespace Launcher.Tests.ui;

/// <summary>
/// Runs the real window (under Xvfb when DISPLAY is unset) with a set-up, waits for a condition on
/// game time, saves a screenshot next to the tests ("screenshots/NAME.png") and reads it back.
/// </summary>
internal static class WindowShot
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Skips the calling test when no display can be had.</summary>
    public static void RequireDisplay() =>
        Needs.That(VirtualDisplay.EnsureAvailable(), VirtualDisplay.Reason ?? "no display");

    /// <param name="setUp">Runs once the engine exists, before the first frame.</param>
    /// <param name="ready">Checked after each rendered frame; the screenshot is taken at the first true.</param>
    /// <param name="afterShot">Runs after the screenshot (a second step of the same run, for instance); return true to stop.</param>
    public static ImageResult Take(string name, int width, int height, Action<WindowHost> setUp, Func<bool> ready)
    {
        RequireDisplay();
        return OnWindowThread(() => TakeHere(name, width, height, setUp, ready));
    }

    // The window layer keeps per-thread state: a window opened on one thread after another thread
    // had one fails to get a graphics device. Tests run on whatever thread xunit (or an await) gives
    // them, so every window of the test run is opened on this one thread.
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> WindowWork = StartWindowThread();

    private static System.Collections.Concurrent.BlockingCollection<Action> StartWindowThread()
    {
        var work = new System.Collections.Concurrent.BlockingCollection<Action>();
        new Thread(() => { foreach (var item in work.GetConsumingEnumerable()) item(); }) { IsBackground = true, Name = "test windows" }.Start();
        return work;
    }

    private static T OnWindowThread<T>(Func<T> body)
    {
        T result = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        WindowWork.Add(() =>
        {
            try { result = body(); }
            catch (Exception ex) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    private static ImageResult TakeHere(string name, int width, int height, Action<WindowHost> setUp, Func<bool> ready)
    {
        var options = new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
            ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
            ScreenWidth = width,
            ScreenHeight = height,
            Headless = false,
        };
        var path = Path.Combine(Folder, name + ".png");
        Directory.CreateDirectory(Folder);
        File.Delete(path);
        TestEngine.ResetStatics();
        using (var host = new WindowHost(options))
        {
            host.Context.Scenes.CreateEmpty("Shot");
            setUp(host);
            bool shot = false;
            host.FrameRendered += () =>
            {
                // The first frames upload every texture; the software rasterizer under Xvfb may still be
                // finishing them when a frame is read back, so the shot waits for a settled frame.
                if (shot || host.FramesRendered < 10 || !ready()) return;
                try { host.SaveScreenshot(path); }
                catch (InvalidOperationException) { return; } // an empty read-back: the next frame
                shot = true;
                App.Quit();
            };
            try
            {
                host.Run(exitAfterSeconds: 30);
            }
            catch (Exception ex) when (ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException)
            {
                Needs.Missing($"no GL for the window: {ex.Message}");
            }
            Assert.True(shot, $"{name}: the condition for the screenshot never held");
        }
        TestEngine.ResetStatics();
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Time since the first frame, for conditions such as "half a second after the set-up".</summary>
    public static Func<bool> After(double seconds) => () => GameTime.Time >= seconds;
}
