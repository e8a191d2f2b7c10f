using Engine;
using ThirdParty.Ui;

namespace TamselGame;

/// <summary>
/// The scene "VersionChecker": keeps the UI toolkit's resident objects, writes the build's
/// configuration, shows the health advice and, after a short delay, hands over to the launcher
/// screen and the controller.
/// </summary>
public class VersionCheker : Component
{
    public const string StageCameraName = "Stage Camera";

    // Stateless; made once and reused.
    private static readonly Action<object?> OnTimer = _ =>
    {
        HealthAdviceView.Close();
        LauncherView.Instance.Open();
        LauncherController.InitLauncherCfg();
    };

    protected override void OnCreated()
    {
        foreach (var root in Owner.Scene.GetRootObjects())
        {
            if (root.Name == UiToolkitHost.RootObjectName || root.Name == StageCameraName) root.KeepAcrossLoads();
        }
        LauncherConfig.InitScriptCompilation();
        HealthAdviceView.Open();
        // The launcher screen opens when the timer ends; its art gets ready while the notice shows.
        LauncherView.PrepareArt();
        var delay = LauncherConfig.netType == LauncherConfig.EnumNetType.TISHEN ? 10f : 1f;
        UiToolkit.Timers.Add(delay, 1, OnTimer);
    }
}
