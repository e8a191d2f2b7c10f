using Engine;
using TamselGame;

namespace Launcher.Tests.launcher;

/// <summary>The entry scene and the version checker, from the app's built-in scene files.</summary>
// Runs the boot, which sets the launcher's configuration and GameLauncher.Instance, both the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class BootTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public BootTests()
    {
        AlertProbe.Reset();
        // Nothing answers here; the boot only has to reach the fetch.
        TestEngine.Overrides.CdnRoot = TestSupport.LoopbackServer.RefusingUrl();
    }

    public void Dispose()
    {
        AlertProbe.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// False both when the singleton object is missing and when it exists without the tool.
    /// </summary>
    private static bool FetchStarted => SceneObject.Find("SingletonObject")?.GetComponent<HttpTool>() is not null;

    private static string[] SceneNames => SceneManager.LoadedScenes.Select(s => s.Name).ToArray();

    [Fact]
    public void The_entry_scene_stays_resident_and_moves_on_to_the_version_checker()
    {
        SceneManager.LoadScene("Launch");
        _engine.Step();
        var launcher = GameLauncher.Instance;
        Assert.NotNull(launcher);
        Assert.True(launcher.Owner.IsKeptAcrossLoads);
        Assert.Equal(ThirdParty.Packages.PackagePlayMode.HostPlay, launcher.PlayMode);

        // The first step brought up the entry scene with its GameLauncher; this second one
        // completes the move to the version checker.
        _engine.Step();
        Assert.Equal(["VersionChecker"], SceneNames);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(App.RunInBackground);
        Assert.True(EngineObject.IsAlive(launcher));

        // The toolkit's root and camera are kept (the log viewer keeps itself); the checker's own object is not.
        Assert.True(SceneObject.Find("UiToolkit")!.IsKeptAcrossLoads);
        Assert.True(SceneObject.Find("Stage Camera")!.IsKeptAcrossLoads);
        Assert.False(SceneObject.Find("VersionChecker")!.IsKeptAcrossLoads);
        Assert.True(SceneObject.Find("Reporter")!.IsKeptAcrossLoads);
        Assert.Equal(LauncherConfig.EnumNetType.PUBLIC, LauncherConfig.netType);
        Assert.Equal("cfg_tamsel", LauncherConfig.cfgName);

        // An empty scene replaces the checker, which tests the keep flags by their effect: only
        // the kept objects can still be found.
        SceneManager.LoadScene(new SceneData { Name = "Game" }, "Game");
        _engine.Step();
        Assert.True(EngineObject.IsAlive(GameLauncher.Instance));
        Assert.NotNull(SceneObject.Find("Stage Camera"));
        Assert.NotNull(SceneObject.Find("Reporter"));
        Assert.Null(SceneObject.Find("VersionChecker"));
    }

    [Theory]
    [InlineData(LauncherConfig.EnumNetType.PUBLIC, 1.0)]
    [InlineData(LauncherConfig.EnumNetType.LOCAL, 1.0)]
    [InlineData(LauncherConfig.EnumNetType.DEV, 1.0)]
    [InlineData(LauncherConfig.EnumNetType.TEMP, 1.0)]
    [InlineData(LauncherConfig.EnumNetType.TISHEN, 10.0)]
    public void The_health_advice_stays_for_the_delay_of_the_network_environment(LauncherConfig.EnumNetType net, double seconds)
    {
        TestEngine.Overrides.NetType = net;
        SceneManager.LoadScene("Launch");
        _engine.Step(2);
        Assert.Equal(net, LauncherConfig.netType);

        Assert.NotNull(HealthAdviceView.Overlay);
        _engine.Host.Advance(seconds - 0.1);
        Assert.False(FetchStarted);
        Assert.NotNull(HealthAdviceView.Overlay);
        _engine.Host.Advance(0.15);
        Assert.True(FetchStarted);
        Assert.Null(HealthAdviceView.Overlay);
    }

    [Fact]
    public void A_root_object_named_like_the_camera_in_other_letter_case_is_not_kept()
    {
        var data = BuiltinResources.LoadScene("VersionChecker")!;
        // Added to the scene data before loading, so both objects are present when the checker
        // picks what to keep. A comparison that ignored letter case would keep this one too.
        data.Objects.Add(new ObjectData { Name = "stage camera" });
        SceneManager.LoadScene(data, "VersionChecker");
        _engine.Step();
        Assert.False(SceneObject.Find("stage camera")!.IsKeptAcrossLoads);
        Assert.True(SceneObject.Find("Stage Camera")!.IsKeptAcrossLoads);
    }
}
