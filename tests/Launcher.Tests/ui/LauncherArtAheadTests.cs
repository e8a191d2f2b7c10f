using Engine;
using StbImageSharp;
using TamselGame;
using ThirdParty.Ui;

namespace Launcher.Tests.ui;

/// <summary>The launcher screen's art made ready while the health notice shows, in the real window.</summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class LauncherArtAheadTests
{
    [SkippableFact]
    public void Art_prepared_under_the_notice_is_on_the_device_when_the_screen_opens_and_looks_as_drawn_without()
    {
        var missing = new List<string>();
        var ahead = Shot("launcher_art_ahead", prepare: true, missing);
        Assert.Empty(missing);
        var plain = Shot("launcher_art_at_draw", prepare: false, missing);
        Assert.Equal(plain.Width, ahead.Width);
        int worst = 0;
        for (int i = 0; i < plain.Data.Length; i++) worst = Math.Max(worst, Math.Abs(plain.Data[i] - ahead.Data[i]));
        Assert.True(worst <= 2, $"the screen drawn from prepared art differs by up to {worst} in a channel");
    }

    /// <summary>
    /// Shows the notice for the 1 s the launcher does, then opens the launcher screen; with
    /// <paramref name="prepare"/> the art is asked for ahead, the notice stays until it is on the device
    /// (a loaded machine may take longer than the second; how fast is the benchmarks' business, at most
    /// 10 s here), and images not yet uploaded at the opening go to <paramref name="missing"/>.
    /// </summary>
    private static ImageResult Shot(string name, bool prepare, List<string> missing)
    {
        long openedAt = -1;
        WindowHost? window = null;
        return WindowShot.Take(name, 540, 960, host =>
        {
            window = host;
            HealthAdviceView.Open();
            if (prepare) LauncherView.PrepareArt();
        }, () =>
        {
            if (openedAt < 0)
            {
                if (GameTime.Time < 1) return false;
                // Made, not opened: it registers the UI package, and nothing of it is drawn yet.
                var view = LauncherView.Instance;
                if (prepare)
                {
                    var package = UiToolkit.Packages.GetByPath("UI/Launcher/Launcher")!;
                    var notYet = package.Data.Images.Where(i => package.GetImage(i.Name)?.DeviceTexture is null).Select(i => i.Name).ToList();
                    if (notYet.Count > 0 && GameTime.Time < 10) return false;
                    missing.AddRange(notYet);
                }
                HealthAdviceView.Close();
                view.Open();
                openedAt = window!.FramesRendered;
                return false;
            }
            return window!.FramesRendered >= openedAt + 10;
        });
    }
}
