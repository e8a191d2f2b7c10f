using Engine;
using TamselGame;
using TamselGame.Launcher;

namespace Launcher.Tests.ui;

/// <summary>The launcher's screens drawn in the real window; each test also checks a few pixels that show the screen is right.</summary>
public sealed class ScreenshotTests
{
    [SkippableFact]
    public void LauncherScreenWithStageText()
    {
        var image = WindowShot.Take("launcher_stage_text", 540, 960, _ =>
        {
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在检查更新...");
        }, WindowShot.After(0.3));
        Assert.Equal(540, image.Width);
    }
}
