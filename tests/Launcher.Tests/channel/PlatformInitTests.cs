using System.Text.Json;
using Engine;
using Microsoft.AspNetCore.Http;
using TamselGame;
using TamselGame.Launcher;
using TamselGame.LauncherEvent;
using TamselGame.Platform;
using TestSupport;
using ThirdParty.Events;

namespace Launcher.Tests.channel;

/// <summary>Which SDK each channel starts, and in what order against the platform result.</summary>
// Sets the launcher's configuration (LauncherConfig), which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class PlatformInitTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _journal = new();

    public PlatformInitTests()
    {
        // An event is written as "result True" and a Java call as its bare method name, so the two
        // kinds can't be confused in the journal.
        EventBus.AddListener<InitPlatformResult>(m => _journal.Add($"result {((InitPlatformResult)m).success}"));
        _engine.Java.OnCall = method => _journal.Add(method);
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(22)]
    [InlineData(101)]
    [InlineData(1)]
    [InlineData(16)]
    public void Other_channels_report_success_first_and_only_then_start_the_payment_SDKs(int channel)
    {
        LauncherConfig.ChannelId = channel;
        QDManagerInit.InitPlatform();
        Assert.Equal(["result True", "WechatInit"], _journal);
        // The journal has just shown WechatInit to be the only Java call, so index 0 is that call.
        Assert.Equal([LauncherConfig.vxSdkAppId], _engine.Java.Calls[0].Args);
    }

    [Fact]
    public void App_Store_reports_success_without_the_Java_side()
    {
        LauncherConfig.ChannelId = (int)ChannelID.AppStore;
        QDManagerInit.InitPlatform();
        Assert.Equal(["result True"], _journal);
        // Stricter than an empty call list: not even a class handle was looked up.
        Assert.Equal(0, _engine.Java.ClassLookups);
    }

    [Fact]
    public void Pelora_development_channel_waits_for_the_SDK_to_report()
    {
        LauncherConfig.ChannelId = (int)ChannelID.PeloraDev;
        LauncherConfig.peloraAdId = "ad-23";
        QDManagerInit.InitPlatform();
        // Ten frames pass without an answer, so a result published without waiting for the SDK
        // would show up in the journal.
        _engine.Step(10);
        Assert.Equal(["initPelora"], _journal);
        Assert.Equal(["ad-23"], _engine.Java.Calls[0].Args);

        JavaBridge.SendMessage("PeloraSDKGameObject", "InitSuccess", "ok");
        _engine.Step();
        Assert.Equal(["initPelora", "result True"], _journal);
    }

    [Theory]
    [InlineData(23, 23)]
    [InlineData(null, 22)]
    public void The_channel_comes_from_the_build_unless_the_app_overrides_it(int? overrideChannel, int expected)
    {
        TestEngine.Overrides.Channel = overrideChannel;
        LauncherConfig.InitScriptCompilation();
        Assert.Equal(expected, LauncherConfig.ChannelId);
    }
}

/// <summary>The start-up road on the Pelora development channel against the simulated device.</summary>
// Sets the launcher's configuration (LauncherConfig), which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class PeloraRoadTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new();
    private LoopbackServer _server = null!;
    private SimulatedDevice _device = null!;

    public async Task InitializeAsync()
    {
        AlertProbe.Reset();
        _server = await LoopbackServer.StartAsync(async c =>
        {
            if (c.Request.Path == "/platform/cfg_tamsel.json")
                await c.Response.WriteAsync(JsonSerializer.Serialize(new { apkVersion = "1.0.0", peloraAdId = "ad-road" }));
            else c.Response.StatusCode = 404;
        });
        TestEngine.Overrides.CdnRoot = _server.BaseUrl;
        TestEngine.Overrides.Channel = (int)ChannelID.PeloraDev;
        LauncherConfig.InitScriptCompilation();
    }

    public async Task DisposeAsync()
    {
        AlertProbe.Reset();
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    private static bool ResourcesStarted => TamselGame.VersionController.InitCount > 0;

    /// <summary>Runs the road up to the SDK's initialisation (the fetch needs real time, not engine time).</summary>
    private void RunToSdkInit(string scenario)
    {
        _device = SimulatedDevice.FromFile(Path.Combine(AppContext.BaseDirectory, "scenarios", scenario)).Install();
        LauncherController.InitLauncherCfg();
        // On a timeout the engine's log becomes the failure message, since it shows how far the
        // road came.
        Assert.True(_engine.WaitFor(() => _device.Calls.Count > 0), string.Join("\n", _engine.Logs.Texts()));
        var call = Assert.Single(_device.Calls);
        Assert.Equal(("initPelora", "ad-road"), (call.Method, call.Args[0]));
        // The SDK has been asked but has not reported, so the next stage must not have begun yet.
        Assert.False(ResourcesStarted);
    }

    [Fact]
    public void The_road_goes_on_when_the_SDK_reports_success()
    {
        RunToSdkInit("succeed.json");
        // Gives the scripted answer engine time to arrive; the wait after it covers the rest of
        // the road.
        _engine.Host.Advance(1);
        Assert.True(_engine.WaitFor(() => ResourcesStarted), string.Join("\n", _engine.Logs.Texts()));
        Assert.False(AlertProbe.IsShowing);
        Assert.Equal(["initPelora"], _device.Calls.Select(c => c.Method));   // no payment SDK on this channel
    }

    [Fact]
    public void An_SDK_that_never_answers_ends_in_the_failure_dialog_at_the_deadline_and_retry_starts_it_again()
    {
        RunToSdkInit("never-answer.json");
        double deadline = LauncherController.PlatformStartDeadlineSeconds;
        _engine.Host.Advance(deadline - 0.5, dt: 0.5);
        Assert.False(AlertProbe.IsShowing);
        _engine.Host.Advance(1, dt: 0.5);
        Assert.True(AlertProbe.IsShowing);
        Assert.Equal("初始化平台sdk失败！", AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        Assert.False(ResourcesStarted);

        // The retry starts the SDK again, with a whole deadline of its own.
        AlertProbe.Press("重试");
        Assert.False(AlertProbe.IsShowing);
        Assert.Equal(["initPelora", "initPelora"], _device.Calls.Select(c => c.Method));
        _engine.Host.Advance(deadline - 0.5, dt: 0.5);
        Assert.False(AlertProbe.IsShowing);
        _engine.Host.Advance(1, dt: 0.5);
        Assert.Equal("初始化平台sdk失败！", AlertProbe.Message);
        Assert.False(ResourcesStarted);
    }

    [Fact]
    public void A_success_reported_after_the_deadline_takes_the_dialog_away_and_the_road_goes_on()
    {
        RunToSdkInit("never-answer.json");
        _engine.Host.Advance(LauncherController.PlatformStartDeadlineSeconds + 1, dt: 0.5);
        Assert.True(AlertProbe.IsShowing);

        EventBus.Send(new InitPlatformResult { success = true });
        Assert.False(AlertProbe.IsShowing);
        Assert.True(_engine.WaitFor(() => ResourcesStarted), string.Join("\n", _engine.Logs.Texts()));
    }

    [Fact]
    public void An_answer_in_time_leaves_no_dialog_behind_when_the_deadline_passes()
    {
        RunToSdkInit("succeed.json");
        _engine.Host.Advance(1);
        Assert.True(_engine.WaitFor(() => ResourcesStarted), string.Join("\n", _engine.Logs.Texts()));
        _engine.Host.Advance(LauncherController.PlatformStartDeadlineSeconds * 2, dt: 0.5);
        Assert.DoesNotContain(_engine.Logs.Texts(), t => t.Contains("did not report its start"));
        Assert.NotEqual("初始化平台sdk失败！", AlertProbe.Message);
    }
}
