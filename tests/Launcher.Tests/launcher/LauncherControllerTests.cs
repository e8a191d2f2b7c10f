/*
 * Runs LauncherController.InitLauncherCfg against a loopback server that answers the configuration
 * request with whatever text _document holds when the request arrives. InitializeAsync brings up
 * the server, the log viewer object and the launcher configuration; a test then usually calls
 * Start and waits for one of two outcomes, a dialog seen through AlertProbe or a rise in
 * VersionController.InitCount, which shows that the road reached the resources. Dialog buttons are
 * pressed through the probe, and a retry fetches again, so a test swaps _document before pressing.
 * Quit requests, log texts, listener counts and recorded requests show what else happened on the
 * way.
 */
using System.Text.Json;
using Engine;
using Microsoft.AspNetCore.Http;
using TamselGame;
using TamselGame.LauncherEvent;
using TestSupport;
using ThirdParty.Crash;
using ThirdParty.Events;
using ThirdParty.LogViewer;

namespace Launcher.Tests.launcher;

/// <summary>
/// The start-up road against a real configuration server: the document it serves can change
/// between fetches, and every fetch is recorded.
/// </summary>
// Sets the launcher's configuration (LauncherConfig), which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class LauncherControllerTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new();
    private LoopbackServer _server = null!;
    private InGameLogViewer _viewer = null!;
    /// <summary>
    /// Written by the test and read by the server's request handler, which runs on other threads;
    /// volatile lets a retry see the document that was set just before the button was pressed.
    /// </summary>
    private volatile string _document = "{}";

    /// <summary>
    /// The order matters: the server's address exists only once it has started, and
    /// InitScriptCompilation has to run after the override is set, which is why tests that change
    /// an override later call it again. The viewer is attached to an object with the name the
    /// controller looks for; without that object the road only logs a warning.
    /// </summary>
    public async Task InitializeAsync()
    {
        AlertProbe.Reset();
        _server = await LoopbackServer.StartAsync(async c =>
        {
            // Path leaves out the query, so the changing stamp does not affect the match. Other
            // addresses, such as the crash upload's, get 404 but still appear in the server's
            // recorded requests.
            if (c.Request.Path == "/platform/cfg_tamsel.json") await c.Response.WriteAsync(_document);
            else c.Response.StatusCode = 404;
        });
        _viewer = new SceneObject(LauncherController.ReporterObjectName).AddComponent<InGameLogViewer>();
        TestEngine.Overrides.CdnRoot = _server.BaseUrl;
        LauncherConfig.InitScriptCompilation();
    }

    public async Task DisposeAsync()
    {
        AlertProbe.Reset();
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    /// <summary>
    /// Member names become JSON keys unchanged, so new { apkVersion = "1.0.0" } gives
    /// {"apkVersion":"1.0.0"}. A null dictionary value is written as JSON null: the null rows below
    /// test a key that is present without a value, not a missing key.
    /// </summary>
    private static string Doc(object members) => JsonSerializer.Serialize(members);

    /// <summary>
    /// Tests compare this with absolute numbers, so the count has to stand at 0 when a test begins.
    /// 0 means the road stopped before the resources, 2 that the version check let it through
    /// twice.
    /// </summary>
    private static int ResourceUpdates => TamselGame.VersionController.InitCount;

    /// <summary>
    /// The document has to be in place before the fetch begins, because the server reads it as the
    /// request comes in.
    /// </summary>
    private void Start(string document)
    {
        _document = document;
        LauncherController.InitLauncherCfg();
    }

    private void WaitForAlert() => Assert.True(_engine.WaitFor(() => AlertProbe.IsShowing), string.Join("\n", _engine.Logs.Texts()));

    /// <summary>
    /// Passes at count or more, so it does not prove that the step ran only once; tests that care
    /// follow it with an exact comparison. On a time-out the engine's log texts become the failure
    /// message.
    /// </summary>
    private void WaitForResourceUpdate(int count = 1) =>
        Assert.True(_engine.WaitFor(() => ResourceUpdates >= count), string.Join("\n", _engine.Logs.Texts()));

    [Fact]
    public void The_fetch_uses_the_configuration_name_and_a_fresh_stamp_each_time()
    {
        Start(Doc(new { apkVersion = "1.0.0" }));
        WaitForResourceUpdate();
        // Fetches the same document again, so the stamp is the only part of the address that can
        // differ.
        LauncherController.InitLauncherCfg();
        Assert.True(_engine.WaitFor(() => _server.Requests.Length == 2));
        var paths = _server.Requests.Select(r => r.PathAndQuery).ToArray();
        Assert.All(paths, p => Assert.Matches(@"^/platform/cfg_tamsel\.json\?t=\d+$", p));
        Assert.NotEqual(paths[0], paths[1]);
    }

    /// <summary>
    /// An empty prompt is replaced by a default text, which is also written back to
    /// LauncherConfig.statusPrompt. The version in the document is the current one, so only the
    /// status can hold the road up.
    /// </summary>
    [Theory]
    [InlineData("停服维护中，预计两小时", "停服维护中，预计两小时")]
    [InlineData("", "游戏正在维护中，请稍后再试。")]
    public void Maintenance_shows_the_prompt_and_its_button_quits(string prompt, string shown)
    {
        Start(Doc(new { serverStatus = "1", statusPrompt = prompt, apkVersion = "1.0.0" }));
        WaitForAlert();
        Assert.Equal(shown, AlertProbe.Message);
        Assert.Equal(shown, LauncherConfig.statusPrompt);
        Assert.Equal(["知道了"], AlertProbe.Buttons);
        // Checked before the press to show that the dialog itself does not quit; only its button
        // does.
        Assert.False(App.QuitRequested);
        AlertProbe.Press("知道了");
        Assert.True(App.QuitRequested);
        Assert.Equal(0, ResourceUpdates);
    }

    /// <summary>
    /// "1" is the status that means maintenance; "0", "2" and JSON null all let the road go on
    /// without a dialog.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    [InlineData(null)]
    public void Any_other_status_goes_on_to_the_platform_and_the_resources(string? status)
    {
        Start(Doc(new Dictionary<string, string?> { ["serverStatus"] = status, ["apkVersion"] = "1.0.0" }));
        WaitForResourceUpdate();
        Assert.False(AlertProbe.IsShowing);
    }

    /// <summary>
    /// The number of circles is set to 10 in all four rows, and onDebug decides only whether the
    /// gesture is enabled. The "-3" row shows that a value merely different from zero is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("-3", false)]
    [InlineData(null, false)]
    public void OnDebug_decides_whether_ten_circles_open_the_log_viewer(string? onDebug, bool enabled)
    {
        Start(Doc(new Dictionary<string, string?> { ["onDebug"] = onDebug, ["apkVersion"] = "1.0.0" }));
        WaitForResourceUpdate();
        Assert.Equal(10, _viewer.CircleGesturesToOpen);
        Assert.Equal(enabled, _viewer.GestureEnabled);
    }

    [Fact]
    public void Without_a_reporter_object_the_road_goes_on_with_a_warning()
    {
        // InitializeAsync has already made the object, so it is destroyed at once, before Start,
        // and the lookup comes back with nothing.
        EngineObject.DestroyImmediate(_viewer.Owner);
        Start(Doc(new { apkVersion = "1.0.0" }));
        WaitForResourceUpdate();
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.Contains("\"Reporter\""));
    }

    /// <summary>
    /// An environment without an identifier leaves AppId null, yet capturing and debug mode are on
    /// all the same.
    /// </summary>
    [Theory]
    [InlineData(LauncherConfig.EnumNetType.PUBLIC, "9d24c6b05a")]
    [InlineData(LauncherConfig.EnumNetType.LOCAL, "3e8a1f0c7b")]
    [InlineData(LauncherConfig.EnumNetType.DEV, null)]
    public void The_crash_reporter_gets_the_identifier_of_the_environment_and_always_captures(LauncherConfig.EnumNetType net, string? appId)
    {
        // Has to be set before Start, because the identifier is chosen on the way to the
        // resources.
        LauncherConfig.netType = net;
        Start(Doc(new { apkVersion = "1.0.0" }));
        WaitForResourceUpdate();
        Assert.Equal(appId, CrashReporter.AppId);
        Assert.True(CrashReporter.IsCapturing);
        Assert.True(CrashReporter.DebugMode);
    }

    /// <summary>
    /// ROOT/ stands for the server's address, which is known only at run time. "ROOT/log/" becomes
    /// that address followed by log/, and the upload is expected at the same root with CrashReport
    /// appended. A missing root or an ftp one gives no upload, and the road still reaches the
    /// resources.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("ftp://log.example/log/", null)]
    [InlineData("ROOT/log/", "ROOT/log/CrashReport")]
    public void Reports_left_by_an_earlier_run_go_to_the_crash_address_under_an_http_log_root(string? logApiUrl, string? uploadUrl)
    {
        string Root(string? url) => url?.Replace("ROOT/", _server.BaseUrl) ?? "";
        Directory.CreateDirectory(CrashReporter.CrashDirectory);
        // Written before Start so that it counts as a report from an earlier run; this one file is
        // the 1 in the expected "Uploading 1 crash report(s)".
        File.WriteAllText(Path.Combine(CrashReporter.CrashDirectory, "crash-20261201-000000000-00000000.json"), "{}");
        LauncherConfig.netType = LauncherConfig.EnumNetType.PUBLIC;
        // A null address is kept as JSON null, because Root would turn it into an empty string.
        Start(Doc(new Dictionary<string, string?> { ["apkVersion"] = "1.0.0", ["logApiUrl"] = logApiUrl is null ? null : Root(logApiUrl) }));
        WaitForResourceUpdate();
        var uploads = _engine.Logs.Texts(LogLevel.Info).Where(t => t.StartsWith("Uploading ", StringComparison.Ordinal)).ToArray();
        if (uploadUrl is null)
        {
            Assert.Empty(uploads);
            return;
        }
        Assert.Equal([$"Uploading 1 crash report(s) to {Root(uploadUrl)}"], uploads);
        // The log line only announces the upload; the recorded POST proves that it reached the
        // server. The 404 it gets in answer does not matter here.
        Assert.True(_engine.WaitFor(() => _server.Requests.Any(r => r.Method == "POST" && r.PathAndQuery == "/log/CrashReport")));
    }

    [Fact]
    public void A_failed_platform_result_asks_and_retry_initialises_the_platform_again()
    {
        Start(Doc(new { apkVersion = "1.0.0" }));
        WaitForResourceUpdate();

        // The platform has already come up once by itself, so this failure is an extra result sent
        // by hand. The dialog is checked without waiting: the listener has to finish its work
        // inside Send.
        EventBus.Send(new InitPlatformResult { success = false });
        Assert.True(AlertProbe.IsShowing);
        Assert.Equal("初始化平台sdk失败！", AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);

        // The default channel answers at once: the retry's success runs the version check again.
        AlertProbe.Press("重试");
        Assert.Equal(2, ResourceUpdates);
        // The listener was not added twice.
        Assert.Equal(1, EventBus.ListenerCount(typeof(InitPlatformResult)));
    }

    /// <summary>
    /// Nothing limits the chain to one run: the platform's own success gives the first version
    /// check and the event sent here the second, hence 2.
    /// </summary>
    [Fact]
    public void A_second_successful_result_repeats_the_chain()
    {
        Start(Doc(new { apkVersion = "1.0.0" }));
        WaitForResourceUpdate();
        EventBus.Send(new InitPlatformResult { success = true });
        Assert.Equal(2, ResourceUpdates);
    }

    /// <summary>
    /// The required 1.0.1 is above the application's 1.0.0 and the document has no updateUrl, so
    /// installing cannot be offered. A missing prompt is replaced by a default, which is also
    /// stored in LauncherConfig.updateAppPrompt.
    /// </summary>
    [Theory]
    [InlineData(null, "需要安装新的安装包，请联系研发获取。")]
    [InlineData("请到官网下载新版本", "请到官网下载新版本")]
    public void An_outdated_application_without_an_address_can_only_quit(string? prompt, string shown)
    {
        Start(Doc(new Dictionary<string, string?> { ["apkVersion"] = "1.0.1", ["updateAppPrompt"] = prompt }));
        WaitForAlert();
        Assert.Equal(shown, AlertProbe.Message);
        Assert.Equal(shown, LauncherConfig.updateAppPrompt);
        Assert.Equal(["知道了"], AlertProbe.Buttons);
        AlertProbe.Press("知道了");
        Assert.True(App.QuitRequested);
        Assert.Equal(0, ResourceUpdates);
    }

    [Fact]
    public void An_outdated_application_before_the_end_time_may_continue()
    {
        var end = DateTime.UtcNow.AddDays(1);
        // The quoted brackets in the format are literal text, giving the shape
        // [2026][12][23][12:00]. A whole day of margin lets this test run on the real clock.
        Start(Doc(new { apkVersion = "1.1.0", updateUrl = "https://get.example/app", updateAppPrompt = "请更新", updateEndTime = end.ToString("'['yyyy']['MM']['dd']['HH:mm']'") }));
        WaitForAlert();
        Assert.Equal("请更新", AlertProbe.Message);
        Assert.Equal(["继续游戏", "确认安装"], AlertProbe.Buttons);
        AlertProbe.Press("继续游戏");
        Assert.Equal(1, ResourceUpdates);
    }

    /// <summary>
    /// Replaces only the UTC reading of the clock; timers and the local time zone stay those of the
    /// base class.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The clock stands at 12:00 UTC. An end of 12:01 is still ahead, so both buttons appear; an
    /// end of 12:00 equals the present moment and already counts as past. The end time is thus read
    /// as UTC and compared strictly.
    /// </summary>
    [Theory]
    [InlineData("[2026][12][23][12:01]", new[] { "继续游戏", "确认安装" })]
    [InlineData("[2026][12][23][12:00]", new[] { "确认安装" })]
    public void Continuing_is_offered_only_before_the_end_time(string endTime, string[] buttons)
    {
        _engine.Context.Options.WallClock = new FixedTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        Start(Doc(new { apkVersion = "1.1.0", updateUrl = "https://get.example/app", updateEndTime = endTime }));
        WaitForAlert();
        Assert.Equal(buttons, AlertProbe.Buttons);
    }

    [Fact]
    public void An_outdated_application_after_the_end_time_can_only_install()
    {
        string? opened = null;
        // A named function, so that the finally block can remove the same handler from the static
        // event; left in place, it would go on hearing addresses opened by later tests.
        void OnOpened(string url) => opened = url;
        App.UrlOpened += OnOpened;
        try
        {
            // This end time has single-digit parts and no time of day, and is accepted as a date.
            // With an address but no prompt, the default text is shorter than the one used when
            // there is no address.
            Start(Doc(new { apkVersion = "2.0.0", updateUrl = "https://get.example/app", updateEndTime = "[2020][1][1]" }));
            WaitForAlert();
            Assert.Equal("需要安装新的安装包。", AlertProbe.Message);
            Assert.Equal(["确认安装"], AlertProbe.Buttons);
            AlertProbe.Press("确认安装");
            Assert.Equal("https://get.example/app", opened);
            // A few more engine steps give the dialog a chance to come back or the resources a
            // chance to start; neither may happen.
            _engine.Step(5);
            Assert.False(AlertProbe.IsShowing);
            Assert.Equal(0, ResourceUpdates);
        }
        finally
        {
            App.UrlOpened -= OnOpened;
        }
    }

    [Theory]
    [InlineData("1.0.0", false)]
    [InlineData("0.9.9", false)]
    [InlineData("1.0", false)]
    [InlineData("1.0.0.1", false)]
    public void A_current_or_incomparable_shape_of_version_starts_the_resources(string required, bool dialog)
    {
        Start(Doc(new { apkVersion = required }));
        WaitForResourceUpdate();
        Assert.Equal(dialog, AlertProbe.IsShowing);
    }

    /// <summary>
    /// The documents are raw text because several could not come from Doc. The number 1 as
    /// serverStatus is refused, whereas the text "1" means maintenance. Only the last row gives its
    /// own appVersion; the others use the default 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("{\"serverStatus\": 1, \"apkVersion\": \"1.0.0\"}", "配置项“serverStatus”应为文本，实际为：1")]
    [InlineData("{\"updateEndTime\": \"明天\", \"apkVersion\": \"1.0.0\"}", "配置项“updateEndTime”不是可识别的日期：“明天”。")]
    [InlineData("{\"apkVersion\": \"v2\"}", "配置项“apkVersion”不是有效的版本号：“v2”。")]
    [InlineData("[]", "配置文件的内容不是JSON对象。")]
    [InlineData("<html>502</html>", "配置文件不是有效的JSON文档。")]
    [InlineData("{\"cdnRoot\": \"x\"}", "缺少配置项“apkVersion”（要求的安装包版本）。")]
    // A long value is cut to its first 80 characters and an ellipsis.
    [InlineData("{\"updateEndTime\": \"012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789\", \"apkVersion\": \"1.0.0\"}", "配置项“updateEndTime”不是可识别的日期：“01234567890123456789012345678901234567890123456789012345678901234567890123456789…”。")]
    // A sound apkVersion that this build's own version cannot be compared with.
    [InlineData("{\"apkVersion\": \"1.0.0\"}", "配置项“apkVersion”的值“1.0.0”无法与当前版本“1.0.0-beta”比较。", "1.0.0-beta")]
    public void A_rejected_document_explains_itself_and_retry_fetches_again(string bad, string detail, string appVersion = "1.0.0")
    {
        _engine.Context.Options.AppVersion = appVersion;
        // Puts a known value in place, so that a refused document can be seen to change nothing.
        // The fetch still reaches the loopback server while CDN_ROOT is "before", so its address
        // does not come from that value.
        LauncherConfig.InitPlatform("{\"cdnRoot\":\"before\",\"apkVersion\":\"1.0.0\"}");
        Start(bad);
        WaitForAlert();
        Assert.Equal("服务器配置有误，暂时无法进入游戏：\n" + detail + "\n请稍后重试。", AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        // A refused document leaves the configuration as it was; the last two problems come from documents that were taken.
        if (!detail.StartsWith("缺少") && appVersion == "1.0.0") Assert.Equal("before", LauncherConfig.CDN_ROOT);
        Assert.Equal(0, ResourceUpdates);
        // Put back before the retry, or the sound document served next would meet the same
        // comparison problem in the last row.
        _engine.Context.Options.AppVersion = "1.0.0";

        _document = Doc(new { apkVersion = "1.0.0", cdnRoot = "after" });
        AlertProbe.Press("重试");
        WaitForResourceUpdate();
        Assert.Equal("after", LauncherConfig.CDN_ROOT);
        Assert.Equal(2, _server.Requests.Length);
        Assert.NotEqual(_server.Requests[0].PathAndQuery, _server.Requests[1].PathAndQuery);
    }

    /// <summary>
    /// A document without apkVersion is taken, and the road fails only at the version check, when
    /// the platform listener is already registered. After the retry the count is 1, and one more
    /// success makes it 2; a second listener would make it 3.
    /// </summary>
    [Fact]
    public void A_fetch_repeated_after_an_unreadable_version_keeps_one_platform_listener()
    {
        Start(Doc(new { cdnRoot = "x" }));
        WaitForAlert();
        _document = Doc(new { apkVersion = "1.0.0" });
        AlertProbe.Press("重试");
        WaitForResourceUpdate();
        EventBus.Send(new InitPlatformResult { success = true });
        Assert.Equal(2, ResourceUpdates);
        Assert.Equal(1, EventBus.ListenerCount(typeof(InitPlatformResult)));
    }

    // A configuration problem found after the platform was up: the fetch it repeats goes on from the
    // version check and starts neither the crash reporter nor the platform's SDKs a second time.
    [Theory]
    [InlineData(null, "WechatInit")]
    [InlineData(23, "initPelora")]
    public void A_fetch_repeated_after_a_configuration_problem_leaves_the_started_steps_alone(int? channel, string sdkCall)
    {
        // InitializeAsync has already run InitScriptCompilation, so it is repeated for the new
        // channel to take effect. Null leaves the default channel.
        TestEngine.Overrides.Channel = channel;
        LauncherConfig.InitScriptCompilation();
        Start(Doc(new { cdnRoot = "x" }));
        // Waits until the SDK call has been made, so that the success sent by hand for channel 23
        // arrives after its start, as a real answer would.
        Assert.True(_engine.WaitFor(() => _engine.Java.Calls.Count > 0));
        // The Pelora SDK reports its success later, through its receiver.
        if (channel == 23) EventBus.Send(new InitPlatformResult { success = true });
        WaitForAlert();
        Assert.Contains("apkVersion", AlertProbe.Message);

        _document = Doc(new { apkVersion = "1.0.0" });
        AlertProbe.Press("重试");
        WaitForResourceUpdate();

        Assert.Equal(2, _server.Requests.Length);
        Assert.Equal(1, _engine.Java.Calls.Count(c => c.Method == sdkCall));
        Assert.Equal(1, _engine.Logs.Texts().Count(t => t.StartsWith("Crash reporter started for ")));
        Assert.Equal(1, EventBus.ListenerCount(typeof(InitPlatformResult)));
    }

    [Fact]
    public void A_failing_fetch_goes_to_the_retry_dialog_of_the_requests()
    {
        // Points the configuration at an address that refuses connections. InitLauncherCfg is
        // called directly because no document will be served; three connection warnings are
        // expected by the time the dialog is up.
        TestEngine.Overrides.CdnRoot = LoopbackServer.RefusingUrl();
        LauncherConfig.InitScriptCompilation();
        LauncherController.InitLauncherCfg();
        WaitForAlert();
        Assert.Equal("连接服务器失败：\n请检查网络和服务器状态", AlertProbe.Message);
        Assert.Equal(3, _engine.Logs.Texts(LogLevel.Warning).Count(t => t.StartsWith("Cannot connect to destination host")));
    }
}
