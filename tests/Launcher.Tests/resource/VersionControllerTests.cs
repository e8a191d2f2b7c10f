/*
 * Drives VersionController from Init to the hand-over to the code loader, with real HTTP requests
 * against a server that can inject faults into what it serves from a temporary folder. A typical
 * test writes a package into that folder, sets LauncherConfig, calls Init and lets Run turn the
 * engine until a dialog appears or the update completes; package and configuration must be in
 * place before Init. Results are read from the launcher's text and bar, AlertProbe, the engine log
 * and the server's request counts. The overrides for the package key and the code loader are
 * static, so DisposeAsync clears them.
 */
using System.Reflection;
using Engine;
using Launcher.Tests.hotupdate;
using TamselGame;
using TamselGame.Launcher;
using TestSupport;
using ThirdParty.Packages;

namespace Launcher.Tests.resource;

/// <summary>The resource update against a real loopback server: version, manifest, size question, download, dialogs.</summary>
// Sets the launcher's configuration (LauncherConfig), which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed partial class VersionControllerTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tamsel-vc-tests", Guid.NewGuid().ToString("N"));
    private FaultServer _server = null!;
    private FakeGamePackage _code = null!;

    /// <summary>
    /// The server's address is known only once it runs, so CDN_ROOT is set after the start. With
    /// 100 MB as the limit, the small packages download without a question unless a test lowers it,
    /// and the zero delay lets automatic attempts follow at once.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _server = await FaultServer.StartAsync(_root);
        LauncherConfig.CDN_ROOT = _server.BaseUrl.TrimEnd('/');
        LauncherConfig.promptSizeMB = 100;
        TestEngine.Overrides.ManifestPublicKey = TestPackage.PublicKey;
        AssetPackages.RetryDelay = TimeSpan.Zero;
        // The code loader that completion starts: a recording package, so completion is visible and nothing else runs.
        _code = new FakeGamePackage(_root);
        HotUpdateCodeLoader.PackageOverride = _code;
        LauncherView.Instance.Open();
    }

    /// <summary>
    /// The packages and the server stop before their folder is deleted. An IOException from the
    /// deletion, such as a file still held open, is swallowed and does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        HotUpdateCodeLoader.PackageOverride = null;
        TestEngine.Overrides.ManifestPublicKey = null;
        AlertProbe.Reset();
        AssetPackages.Shutdown();
        await _server.DisposeAsync();
        _engine.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The code loader starts only at completion and its first request to the fake package is
    /// recorded, so one event is enough.
    /// </summary>
    private bool Completed => _code.Events.Count > 0;

    /// <summary>
    /// Writes the package into the served folder and returns it for its file names and manifest.
    /// Bundle files start with b00_, b01_ and so on, which is how the fault and count calls pick
    /// one.
    /// </summary>
    private TestPackage Publish(int bundles = 2, int size = 1000, string version = "v1") =>
        new TestPackage(_root, version: version).Write(TestPackage.Simple(bundles, size));

    /// <summary>
    /// The predicate is evaluated repeatedly while the engine runs, so a test can also sample the
    /// screen in it. If it never turns true, the assertion prints the log.
    /// </summary>
    private void Run(Func<bool> until) => Assert.True(_engine.WaitFor(until), string.Join("\n", _engine.Logs.Texts()));

    private static string ViewText => Ui("m_txtDescLeft") is { } t ? (string)t.GetType().GetProperty("Text")!.GetValue(t)! : "";

    private static double ViewProgress
    {
        get
        {
            var bar = Ui("m_progressBar1")!;
            var target = bar.GetType().GetField("target")!.GetValue(bar)!;
            return Convert.ToDouble(target.GetType().GetProperty("Value")!.GetValue(target));
        }
    }

    private static bool BarVisible => Ui("m_groupBar") is ThirdParty.Ui.UiObject { Visible: true };

    private static object? Ui(string field)
    {
        // _ui is private, hence the reflection. A view without UI and an unknown field name both
        // give null, so a misspelt name shows up as an empty text or a hidden bar, not as an
        // exception here.
        var ui = typeof(LauncherView).GetField("_ui", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(LauncherView.Instance);
        return ui?.GetType().GetField(field)?.GetValue(ui);
    }

    [Fact]
    public void A_fixed_version_is_used_without_asking_the_server_and_the_download_completes()
    {
        var package = Publish(version: "v3", size: 4000);
        _server.ThrottleBytesPerSecond = 20_000; // long enough for progress frames before the hand-over
        LauncherConfig.manifest_v = "v3";
        VersionController.Instance.Init();
        var shown = new List<string>();
        bool barWhileDownloading = true;
        // The predicate doubles as a sampler: it appends the text when it differs from the last
        // one, and a single poll with a hidden bar during the download turns the flag false for
        // good. Sampling comes before Completed is returned, so the final text is recorded too.
        Run(() =>
        {
            if (shown.LastOrDefault() != ViewText) shown.Add(ViewText);
            if (ViewText.StartsWith("正在下载资源", StringComparison.Ordinal)) barWhileDownloading &= BarVisible;
            return Completed;
        });

        Assert.Equal("v3", VersionController.Instance.PackageVersion);
        Assert.Equal(0, _server.CountRequests("GameLogic.version"));
        Assert.Contains(_server.Requests, r => r.Path == "PC/GameLogic/HostPlay/GameLogic_v3.manifest");
        Assert.Contains("Found total 2 files that need download ！", _engine.Logs.Texts(LogLevel.Info));
        Assert.False(AlertProbe.IsShowing);
        Assert.Equal(["load Assets/ResIn/Dll/AOT/System.Private.CoreLib.dll.bytes"], _code.Events.Take(1));
        Assert.Same(AssetPackages.DefaultPackage, AssetPackages.GetPackage(VersionController.DefaultPackage));
        // Progress reached the launcher screen (the last report and the hand-over share a frame).
        var total = package.Manifest.Bundles.Sum(b => b.Size) / 1048576f;
        // Two bundles of some 4000 bytes come to about 0.008 MB, so the total is printed as 0.0.
        Assert.Contains(shown, t => System.Text.RegularExpressions.Regex.IsMatch(t, $@"^正在下载资源，[0-2]/2  \d+\.\dMB/{total:F1}MB$"));
        Assert.Equal("正在初始化...  ", shown[^1]);
        Assert.True(barWhileDownloading, "the progress bar was hidden while the download ran");
    }

    [Fact]
    public void Without_a_fixed_version_the_server_is_asked()
    {
        Publish(version: "v9");
        LauncherConfig.manifest_v = "";
        VersionController.Instance.Init();
        Run(() => Completed);
        Assert.Equal("v9", VersionController.Instance.PackageVersion);
        Assert.Contains("远端最新版本为: v9", _engine.Logs.Texts(LogLevel.Info));
        // The time stamp keeps a cache between us and the server from answering with an old version.
        Assert.Matches(@"^\?t=\d+$", Assert.Single(_server.Requests, r => r.Path == "PC/GameLogic/HostPlay/GameLogic.version").Query);
    }

    /// <summary>
    /// The first row trickles the version file; the second has a fixed version and so trickles at
    /// the manifest request. Both end in the same dialog.
    /// </summary>
    [Theory]
    [InlineData("", "GameLogic.version")]
    [InlineData("v1", "GameLogic_v1.manifest")]
    public void A_server_that_trickles_reaches_the_manifest_dialog_at_the_time_out(string fixedVersion, string file)
    {
        Publish();
        LauncherConfig.manifest_v = fixedVersion;
        _server.ThrottleBytesPerSecond = 10; // the version file alone takes ten seconds, the signature half a minute
        VersionController.Instance.Init();
        Run(() => _server.CountRequests(file) > 0);
        double start = _engine.Context.Time;
        // One engine second a frame, with enough real time between frames for a byte or two to arrive:
        // the request never stalls, so only a deadline for the whole request can end it.
        while (_engine.Context.Time - start < 59)
        {
            // Fifty-nine rounds take about 1.2 s of real time, enough for a dozen bytes at 10 a
            // second, so the answer is still incomplete when the engine clock nears the limit.
            _engine.Host.Step(1, dt: 1);
            Thread.Sleep(20);
        }
        // At 59 s the request is still within its 60 s. The next frame brings the clock to 62 s,
        // which also covers a watchdog that began a frame late.
        Assert.False(AlertProbe.IsShowing);
        // The watchdog starts its count on the first frame it sees the request: within a frame of the start.
        _engine.Host.Step(1, dt: 3);
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("更新版本信息失败，请检测网络链接后重试。", AlertProbe.Message);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.Contains("timed out: not complete within 60 s"));
    }

    [Fact]
    public void Nothing_to_download_completes_at_once_without_a_question_or_progress()
    {
        // Without tags the bundles are not picked for the download, although the manifest still
        // lists them. Zero bytes are not above a threshold of zero, so no question comes either.
        new TestPackage(_root).Write(TestPackage.Simple(2).Select(b => b with { Tags = [] }));
        LauncherConfig.manifest_v = "v1";
        LauncherConfig.promptSizeMB = 0;
        LauncherView.Instance.SetDesc("before", "", false);
        VersionController.Instance.Init();
        Run(() => VersionController.Instance.PackageVersion is not null && AssetPackages.DefaultPackage.ActiveManifest is not null);
        Run(() => Completed);
        Assert.False(AlertProbe.IsShowing);
        Assert.DoesNotContain(_engine.Logs.Texts(), t => t.StartsWith("Found total"));
        Assert.Equal("正在初始化...  ", ViewText);
        Assert.Equal(0, _server.CountRequests(".bundle"));
    }

    /// <summary>
    /// The file has 112 bytes (16 header, 2 + 18 + 16 index, 60 data), about 0.0001 MB, yet the
    /// dialog says 0.1 and not 0.0. The empty prompt is replaced in LauncherConfig itself by the
    /// default text, which the test reads back.
    /// </summary>
    [Fact]
    public void A_tiny_download_above_a_zero_threshold_asks_with_0_1_and_the_default_text()
    {
        // One bundle of about 100 bytes.
        new TestPackage(_root).Write([new("tiny", [("Assets/ResIn/t.txt", new byte[60])])]);
        LauncherConfig.manifest_v = "v1";
        LauncherConfig.promptSizeMB = 0;
        LauncherConfig.updateResPrompt = "";
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("游戏有新的内容，需要更新0.1MB大小的资源", AlertProbe.Message);
        Assert.Equal(["更新"], AlertProbe.Buttons);
        Assert.Equal("游戏有新的内容，需要更新{0}MB大小的资源", LauncherConfig.updateResPrompt);
        Assert.Equal(0, _server.CountRequests(".bundle"));

        AlertProbe.Press("更新");
        Run(() => Completed);
        Assert.Equal(1, _server.CountRequests(".bundle"));
    }

    [Fact]
    public void A_download_exactly_at_the_threshold_starts_without_a_question()
    {
        // A bundle file of exactly 1 MiB: archive header (16), index (2 + name + 16), then the data.
        const string location = "Assets/ResIn/one.bytes";
        // The name has 22 characters, so the overhead is 16 + 2 + 22 + 16 = 56 bytes and the data
        // 1,048,520. The question needs a size strictly above promptSizeMB.
        new TestPackage(_root).Write([new("one", [(location, new byte[1048576 - 16 - (2 + location.Length + 16)])])]);
        LauncherConfig.manifest_v = "v1";
        LauncherConfig.promptSizeMB = 1;
        VersionController.Instance.Init();
        Run(() => Completed);
        Assert.Equal(1048576, AssetPackages.DefaultPackage.ActiveManifest!.Bundles[0].Size);
        Assert.False(AlertProbe.IsShowing);
    }

    [Fact]
    public void A_prompt_text_with_other_braces_is_filled_without_breaking()
    {
        // 300,000 bytes are 0.286 MB, shown as 0.3. Only {0} is replaced; string.Format with one
        // argument would throw on {1}.
        new TestPackage(_root).Write(TestPackage.Simple(1, size: 300_000));
        LauncherConfig.manifest_v = "v1";
        LauncherConfig.promptSizeMB = 0;
        LauncherConfig.updateResPrompt = "下载{0}MB {1}";
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("下载0.3MB {1}", AlertProbe.Message);
    }

    // The megabytes beside the bar are the share the bar shows: none while it starts to move, the
    // reported figure cut to the bar's whole percent once it got there.
    [Theory]
    [InlineData(12, 3, 40 * 1048576L, (long)(5.5 * 1048576), "正在下载资源，3/12  0.0MB/40.0MB", "正在下载资源，3/12  5.2MB/40.0MB", 13)]
    [InlineData(2, 0, 0L, 0L, "正在下载资源，0/2  0.0MB/0.0MB", "正在下载资源，0/2  0.0MB/0.0MB", 0)]
    [InlineData(4, 4, 3 * 1048576L, 3 * 1048576L, "正在下载资源，4/4  0.0MB/3.0MB", "正在下载资源，4/4  3.0MB/3.0MB", 100)]
    public void Progress_reports_counts_and_the_megabytes_the_bar_shows(int total, int current, long totalBytes, long currentBytes, string atOnce, string later, int percent)
    {
        // First row: 5.5 of 40 MB is 13.75 percent, cut to 13, and 13 percent of 40 is 5.2. The
        // second row has a total of zero bytes, which must give 0 and not a failed division. The
        // arguments are total count, current count, total bytes, current bytes.
        var handler = typeof(VersionController).GetMethod("OnDownloadProgressUpdateFunction", BindingFlags.Static | BindingFlags.NonPublic)!;
        handler.Invoke(null, [total, current, totalBytes, currentBytes]);
        Assert.Equal(atOnce, ViewText);
        // The bar moves over time, so the first call still reads it at zero. By now it has
        // arrived, and the second call writes the text from its new position.
        _engine.Host.Advance(2);
        handler.Invoke(null, [total, current, totalBytes, currentBytes]);
        Assert.Equal(later, ViewText);
        Assert.Equal(percent, ViewProgress);
    }

    [Theory]
    [InlineData(Fault.NotFound, "HTTP 404 (Not Found)")]
    [InlineData(Fault.WrongHash, "SHA-256 mismatch")]
    [InlineData(Fault.Truncated, "connection lost")]
    [InlineData(Fault.ResetMidBody, "connection lost")]
    [InlineData(Fault.WrongSize, "size mismatch")]
    [InlineData(Fault.ServerError, "HTTP 500 (Internal Server Error)")]
    public void A_failed_download_shows_its_dialog_and_retry_resumes_on_the_same_downloader(Fault fault, string error)
    {
        var package = Publish(bundles: 3);
        LauncherConfig.manifest_v = "v1";
        _server.SetFault("b01_", fault);
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);

        Assert.Equal("下载失败！请检查网络状态后重试。", AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        var logged = Assert.Single(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith("加载"));
        Assert.StartsWith($"加载{package.FileNames[1]}失败 {error}", logged);
        // One first attempt and three automatic repeats; the dialog comes after the last of them
        // fails.
        Assert.Equal(4, _server.CountRequests("b01_"));
        Assert.False(Completed);
        // Nothing bad was kept: the file is still missing.
        Assert.False(File.Exists(Path.Combine(_engine.DataDir, "cache", "GameLogic", "bundles", package.FileNames[1])));

        _server.ClearFaults();
        // Equal counts before and after the retry show that the two finished bundles are not
        // fetched again.
        int others = _server.CountRequests("b00_") + _server.CountRequests("b02_");
        AlertProbe.Press("重试");
        Run(() => Completed);
        Assert.Equal(others, _server.CountRequests("b00_") + _server.CountRequests("b02_"));
        Assert.Equal(1, _code.Events.Count(e => e == "load Assets/ResIn/Dll/AOT/System.Private.CoreLib.dll.bytes"));
    }

    /// <summary>
    /// Four attempts are starved in turn. The loop waits for the part file to grow on each one,
    /// because a repeat adds to the bytes already received instead of starting from zero.
    /// </summary>
    [Fact]
    public void A_stalled_download_times_out_on_the_engine_clock_and_ends_in_the_dialog()
    {
        var package = Publish(bundles: 1, size: 100_000);
        LauncherConfig.manifest_v = "v1";
        _server.SetFault("b00_", Fault.Stall);
        VersionController.Instance.Init();
        // The part file holds what each attempt received: the stalled response's first bytes are in before the clock moves.
        var part = Path.Combine(_engine.DataDir, "cache", "GameLogic", "partial", package.FileNames[0] + ".part");
        long received = 0;
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            var before = received;
            Run(() => File.Exists(part) && new FileInfo(part).Length > before);
            received = new FileInfo(part).Length;
            // One ordinary frame lets the engine take in the received bytes; the 61 s frame then
            // exceeds the 60 s allowed without data.
            _engine.Step(1);
            _engine.Host.Step(1, dt: 61);
        }
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("下载失败！请检查网络状态后重试。", AlertProbe.Message);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.EndsWith("失败 timed out: no data for 60 s"));
    }

    [Fact]
    public void A_refused_manifest_waits_at_its_dialog_until_a_retry_succeeds()
    {
        new TestPackage(_root).Write(TestPackage.Simple(2), sign: false);
        LauncherConfig.manifest_v = "v1";
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("版本校验失败，请稍后重试。", AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.Contains("has no signature"));
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith("Manifest GameLogic_v1.manifest refused"));

        // Still broken: the same dialog again, and nothing is downloaded meanwhile.
        AlertProbe.Press("重试");
        // The press takes the dialog away at once, so the wait below can only be met by a new one.
        Assert.False(AlertProbe.IsShowing);
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("版本校验失败，请稍后重试。", AlertProbe.Message);
        _engine.Step(10);
        Assert.Equal(0, _server.CountRequests(".bundle"));
        Assert.DoesNotContain(_engine.Logs.Texts(), t => t.StartsWith("Found total"));

        new TestPackage(_root).Write(TestPackage.Simple(2));
        AlertProbe.Press("重试");
        Run(() => Completed);
        Assert.Equal(2, _server.CountRequests(".bundle"));
    }

    /// <summary>
    /// A null and an empty manifest_v both mean that the server is asked. The fault lasts for one
    /// request, so the retry gets through and the count ends at two.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void After_a_failed_version_request_the_manifest_retry_asks_for_the_version_again(string? fixedVersion)
    {
        Publish(version: "v5");
        LauncherConfig.manifest_v = fixedVersion;
        _server.SetFault("GameLogic.version", Fault.ServerError, times: 1);
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("更新版本信息失败，请检测网络链接后重试。", AlertProbe.Message);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.StartsWith("HTTP 500"));
        Assert.Null(VersionController.Instance.PackageVersion);

        AlertProbe.Press("重试");
        Run(() => Completed);
        Assert.Equal("v5", VersionController.Instance.PackageVersion);
        Assert.Equal(2, _server.CountRequests("GameLogic.version"));
    }

    /// <summary>
    /// The signature is present but made with a fresh key that does not belong to
    /// ManifestPublicKey, so the log names a mismatch instead of a missing signature.
    /// </summary>
    [Fact]
    public void A_manifest_signed_with_another_key_is_refused()
    {
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        new TestPackage(_root).Write(TestPackage.Simple(1), signingKey: other);
        LauncherConfig.manifest_v = "v1";
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("版本校验失败，请稍后重试。", AlertProbe.Message);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.Contains("signature does not match"));
    }

    [Fact]
    public void A_refused_connection_ends_in_the_manifest_dialog()
    {
        LauncherConfig.CDN_ROOT = FaultServer.RefusingUrl().TrimEnd('/');
        LauncherConfig.manifest_v = "";
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("更新版本信息失败，请检测网络链接后重试。", AlertProbe.Message);
        var warnings = _engine.Logs.Texts(LogLevel.Warning).ToList();
        Assert.Contains(warnings, t => t.StartsWith("connection failed"));
        Assert.Null(VersionController.Instance.PackageVersion);
    }

    [Theory]
    [InlineData(RuntimePlatform.PC, "http://cdn.example/", "http://cdn.example//PC/GameLogic/HostPlay")]
    [InlineData(RuntimePlatform.IOS, "http://cdn.example", "http://cdn.example/IOS/GameLogic/HostPlay")]
    [InlineData(RuntimePlatform.Android, "http://cdn.example", "http://cdn.example/Android/GameLogic/HostPlay")]
    [InlineData(RuntimePlatform.WebGL, "http://cdn.example", "http://cdn.example/WebGL/GameLogic/HostPlay")]
    public void The_host_server_address_joins_root_platform_and_package_as_they_are(RuntimePlatform platform, string root, string expected)
    {
        // The parts are joined with plain slashes and not tidied: a root ending in a slash gives a
        // double one, as the first row shows. That is why InitializeAsync trims the server's
        // address.
        _engine.Context.Options.Platform = platform;
        LauncherConfig.CDN_ROOT = root;
        var url = typeof(VersionController).GetMethod("GetHostServerURL", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(VersionController.Instance, ["GameLogic"]);
        Assert.Equal(expected, url);
    }
}
