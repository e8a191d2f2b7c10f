using Engine;
using StbImageSharp;
using TestSupport;

namespace Launcher.Tests.ui;

/// <summary>
/// Runs an engine in the test run's window (under Xvfb when DISPLAY is unset) with a set-up, waits
/// for a condition on game time, saves a screenshot next to the tests ("screenshots/NAME.png") and
/// reads it back.
/// </summary>
internal static class WindowShot
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <param name="setUp">Runs once the engine exists, before the first frame.</param>
    /// <param name="ready">Checked after each rendered frame; the screenshot is taken at the first true.</param>
    public static ImageResult Take(string name, int width, int height, Action<WindowHost> setUp, Func<bool> ready)
    {
        var path = Path.Combine(Folder, name + ".png");
        Directory.CreateDirectory(Folder);
        File.Delete(path);
        bool shot = false;
        TestWindow.Run(() =>
        {
            TestEngine.ResetStatics();
            var host = new WindowHost(new EngineOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
                ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
                ScreenWidth = width,
                ScreenHeight = height,
                Headless = false,
            }) { ExitAfterSeconds = 30 };
            host.Context.Scenes.CreateEmpty("Shot");
            setUp(host);
            host.FrameRendered += () =>
            {
                // The first frames upload every texture; the shot waits for a few frames on screen.
                if (shot || host.FramesRendered < 10 || !ready()) return;
                host.SaveScreenshot(path);
                shot = true;
                App.Quit();
            };
            return host;
        }, ended: _ => TestEngine.ResetStatics());
        Assert.True(shot, $"{name}: the condition for the screenshot never held");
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
