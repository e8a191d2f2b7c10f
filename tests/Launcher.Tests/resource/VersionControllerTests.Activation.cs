using TamselGame;
using TestSupport;
using ThirdParty.Packages;

namespace Launcher.Tests.resource;

// What the road leaves behind for the next start: the accepted manifest made active, and the
// retries of the manifest dialog asking only for what is missing.
public sealed partial class VersionControllerTests
{
    private string? ActiveVersionOnDisk()
    {
        var path = Path.Combine(CacheDir, "active.version");
        return File.Exists(path) ? PackageVersionFile.Parse(File.ReadAllBytes(path), path).PackageVersion : null;
    }

    // Its text depends on why the manifest failed; here only that the road waits at it.
    private void ShowsRetryDialog()
    {
        Run(() => AlertProbe.IsShowing);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        Assert.Equal(0, Completions - _completionsSeen);
    }

    private int _completionsSeen;

    // The stand-in game package holds no code, so the loader that completion starts ends in its dialog.
    private void DismissLoaderDialog()
    {
        Run(() => AlertProbe.IsShowing && AlertProbe.Message == "游戏加载失败，请重试。");
        AlertProbe.Reset();
    }

    [Fact]
    public void After_the_road_the_new_manifest_is_active_and_a_second_start_fetches_only_the_version()
    {
        new TestPackage(_root, version: "v4") { Sequence = 4 }.Write(TestPackage.Simple(2));
        LauncherConfig.manifest_v = "";
        VersionController.Instance.Init();
        Run(() => Completions == 1);
        Assert.Equal("v4", ActiveVersionOnDisk());
        DismissLoaderDialog();

        // The next start: a new package over the same cache; the version is asked for at every start.
        AssetPackages.Shutdown();
        int before = _server.Requests.Count;
        VersionController.Instance.Init();
        Run(() => Completions == 2);
        Assert.Equal(["PC/GameLogic/HostPlay/GameLogic.version"], _server.Requests.Skip(before).Select(r => r.Path));
        DismissLoaderDialog();

        // Made active means accepted: an older release is now a rollback.
        new TestPackage(_root, version: "v3") { Sequence = 3 }.Write(TestPackage.Simple(2, size: 700));
        AssetPackages.Shutdown();
        LauncherConfig.manifest_v = "v3";
        _completionsSeen = Completions;
        VersionController.Instance.Init();
        ShowsRetryDialog();
        Assert.Contains(_engine.Logs.Texts(Engine.LogLevel.Error), t => t.StartsWith("Manifest GameLogic_v3.manifest refused") && t.Contains("release 4"));
        Assert.Equal("v4", ActiveVersionOnDisk());
    }

    // A directory where a file of the cache must be replaced: the update fails while writing, after
    // the initialisation succeeded, so the failure is the update's own.
    [Theory]
    [InlineData("release.sequence")]
    [InlineData("active.version")]
    public void A_storage_failure_during_the_manifest_update_names_the_storage_and_its_retry_goes_on(string blocked)
    {
        new TestPackage(_root).Write(TestPackage.Simple(2));
        LauncherConfig.manifest_v = "v1";
        Directory.CreateDirectory(Path.Combine(CacheDir, blocked, "in-the-way"));
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.True(AssetPackages.DefaultPackage.IsInitialized);
        Assert.Equal("资源缓存无法写入，更新版本信息失败！请检查存储权限后重试。", AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        Assert.Contains(_engine.Logs.Texts(Engine.LogLevel.Warning), t => t.StartsWith("file error: "));

        Directory.Delete(Path.Combine(CacheDir, blocked), recursive: true);
        AlertProbe.Press("重试");
        Run(() => Completions == 1);
        Assert.Equal("v1", ActiveVersionOnDisk());
    }

    [Fact]
    public void A_manifest_retry_with_a_version_in_hand_does_not_ask_for_the_version_again()
    {
        Publish(version: "v6");
        LauncherConfig.manifest_v = "";
        _server.SetFault("GameLogic_v6.manifest", Fault.ServerError, times: 1);
        VersionController.Instance.Init();
        ShowsRetryDialog();
        Assert.Equal("v6", VersionController.Instance.PackageVersion);

        AlertProbe.Press("重试");
        Run(() => Completions == 1);
        Assert.Equal(1, _server.CountRequests("GameLogic.version"));
    }
}
