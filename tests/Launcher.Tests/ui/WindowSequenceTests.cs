using Engine;
using TestSupport;

namespace Launcher.Tests.ui;

/// <summary>Engines run one after another in the test run's one window, as the window tests do.</summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class WindowSequenceTests
{
    [SkippableFact]
    public void Each_engine_in_the_window_draws_its_own_frame_at_its_own_size_and_a_failing_one_does_not_stop_the_next()
    {
        var sizes = new[] { (200, 200, new Rgba(200, 30, 30)), (320, 240, new Rgba(30, 200, 30)), (200, 300, new Rgba(30, 30, 200)) };
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h, colour) = sizes[i];
            var image = WindowShot.Take($"sequence_{i}", w, h, host => host.ClearColor = colour, WindowShot.After(0.1));
            Assert.Equal((w, h), (image.Width, image.Height));
            Assert.Equal((colour.R, colour.G, colour.B), WindowShot.Pixel(image, w / 2, h / 2));

            if (i == 0)
            {
                // A frame that throws ends its engine; the exception comes back to the caller.
                var thrown = Assert.Throws<InvalidOperationException>(() => TestWindow.Run(() =>
                {
                    var host = new WindowHost(new EngineOptions
                    {
                        DataDir = Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
                        ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
                        ScreenWidth = 100,
                        ScreenHeight = 100,
                        Headless = false,
                    }) { ExitAfterSeconds = 30 };
                    host.BeforeFrame += () => { if (host.FramesRendered >= 3) throw new InvalidOperationException("frame 3 failed"); };
                    return host;
                }));
                Assert.Equal("frame 3 failed", thrown.Message);
            }
        }
    }
}
