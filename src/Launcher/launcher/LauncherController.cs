using System.Collections;
using System.Globalization;
using Engine;
using ThirdParty.Crash;
using ThirdParty.Events;
using ThirdParty.LogViewer;
using TamselGame.Launcher;
using TamselGame.LauncherEvent;

namespace TamselGame;

/// <summary>
/// The start-up road from the configuration fetch to the start of the game code: a chain of
/// steps, each started by the completion of the one before.
/// </summary>
public static class LauncherController
{
    /// <summary>Name of the scene object that carries the in-game log viewer.</summary>
    public const string ReporterObjectName = "Reporter";

    // The listener group, and the road's progress below, belong to the running engine.
    private static readonly EngineLocal<EventListenerGroup> EventGroup = new(() => new EventListenerGroup());
    private static readonly EngineLocal<bool> SdkStarted = new();
    private static readonly EngineLocal<bool> PlatformReady = new();
    // Which start of the platform is running, and whether it has reported yet.
    private static readonly EngineLocal<int> PlatformAttempt = new();
    private static readonly EngineLocal<bool> PlatformAnswered = new();
    private static readonly EngineLocal<bool> PlatformTimedOut = new();

    /// <summary>Engine-clock seconds a platform start may take before the player is told it failed.</summary>
    public const double PlatformStartDeadlineSeconds = 30;

    private const string PlatformFailedText = "初始化平台sdk失败！";

    private static EventListenerGroup eventGroup => EventGroup.Value;

    private static readonly Action<string> ConfigCallback = OnConfigText;
    private static readonly AlertCallback QuitCallback = _ => App.Quit();
    private static readonly AlertCallback RetryPlatformCallback = _ => StartPlatform();
    private static readonly AlertCallback RetryConfigCallback = _ => InitLauncherCfg();

    /// <summary>Fetches the configuration document (a fresh time stamp keeps caches out).</summary>
    public static void InitLauncherCfg()
    {
        LauncherView.Instance.SetDesc("正在检查更新...", "", false);
        var url = LauncherConfig.cfgUrl!.Replace("{cfgName}", LauncherConfig.cfgName) + "?t=" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        HttpTool.Instance.StartRoutine(HttpTool.Instance.GetRequest(url, ConfigCallback, true));
    }

    public static void CheckGameStatus()
    {
        if (LauncherConfig.serverStatus != 1)
        {
            InitSDK();
            return;
        }
        if (string.IsNullOrEmpty(LauncherConfig.statusPrompt)) LauncherConfig.statusPrompt = "游戏正在维护中，请稍后再试。";
        Alert.Show(LauncherConfig.statusPrompt).SetLeftButton(true, "知道了", QuitCallback);
    }

    /// <summary>Called by the resource controller once the package is current.</summary>
    public static void OnVersionCompleted() => StartGame();

    private static void OnConfigText(string text)
    {
        try
        {
            LauncherConfig.InitPlatform(text);
        }
        catch (LauncherConfigException ex)
        {
            // Nothing was taken from the document; the player can fetch it again.
            Log.Error(ex.Message);
            ShowConfigProblem(DescribeForPlayer(ex));
            return;
        }
        CheckGameStatus();
    }

    // A configuration fetched again after a configuration problem comes through here a second
    // time: the road goes on from where it stopped, and what already succeeded is not repeated
    // (a second crash reporter start, a second payment or Pelora SDK initialisation).
    private static void InitSDK()
    {
        // The viewer's switch follows the document just fetched.
        InitReporter();
        if (!SdkStarted.Value)
        {
            InitCrashReporter();
            eventGroup.AddListener<InitPlatformResult>(OnInitPlatform);
            SdkStarted.Value = true;
        }
        if (PlatformReady.Value) CheckApkVersion();
        else StartPlatform();
    }

    // A platform SDK that never answers would leave the player on the launcher screen for good:
    // each start gets a deadline, and one that passes it ends in the failure dialog and its retry.
    private static void StartPlatform()
    {
        int attempt = ++PlatformAttempt.Value;
        PlatformAnswered.Value = false;
        PlatformTimedOut.Value = false;
        HttpTool.Instance.StartRoutine(PlatformDeadline(attempt));
        QDManagerInit.InitPlatform();
    }

    private static IEnumerator PlatformDeadline(int attempt)
    {
        yield return new WaitSeconds(PlatformStartDeadlineSeconds);
        if (attempt != PlatformAttempt.Value || PlatformAnswered.Value) yield break;
        Log.Warning($"The channel platform did not report its start within {PlatformStartDeadlineSeconds} s");
        PlatformTimedOut.Value = true;
        OnInitSDKFail();
    }

    private static void InitReporter()
    {
        var viewer = SceneObject.Find(ReporterObjectName)?.GetComponent<InGameLogViewer>();
        if (viewer is null)
        {
            // The road does not depend on the viewer; it goes on without it.
            Log.Warning($"No active object \"{ReporterObjectName}\" with the in-game log viewer; the viewer is not available");
            return;
        }
        viewer.CircleGesturesToOpen = 10;
        viewer.GestureEnabled = LauncherConfig.onDebug > 0;
    }

    private static void InitCrashReporter()
    {
        CrashReporter.SetDebugMode(true);
        var appId = LauncherConfig.netType switch
        {
            LauncherConfig.EnumNetType.LOCAL => BuildSettings.Current.CrashReporterAppIdLocal,
            LauncherConfig.EnumNetType.PUBLIC => BuildSettings.Current.CrashReporterAppIdPublic,
            _ => null,
        };
        if (!string.IsNullOrEmpty(appId))
        {
            var root = LauncherConfig.logApiRootUrl;
            var uploadUrl = Uri.TryCreate(root, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
                ? root + "CrashReport"
                : null;
            CrashReporter.Start(appId, uploadUrl);
        }
        CrashReporter.EnableExceptionCapture();
    }

    private static void OnInitPlatform(IEventMessage? message)
    {
        if (message is not InitPlatformResult result) return;
        PlatformAnswered.Value = true;
        // A start that reports after its deadline still counts; the dialog that gave up on it goes.
        if (result.success && PlatformTimedOut.Value && Alert.Window is { IsShowing: true, Message: PlatformFailedText }) Alert.Hide();
        PlatformTimedOut.Value = false;
        if (result.success) OnInitSDKSuccess();
        else OnInitSDKFail();
    }

    private static void OnInitSDKSuccess()
    {
        PlatformReady.Value = true;
        CheckApkVersion();
    }

    private static void OnInitSDKFail() =>
        Alert.Show(PlatformFailedText).SetRightButton(true, "重试", RetryPlatformCallback);

    private static void CheckApkVersion()
    {
        bool older;
        try
        {
            older = VersionUtil.compare(App.Version, LauncherConfig.apkVersion!);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentNullException)
        {
            Log.Error($"Application version \"{App.Version}\" cannot be compared with the configured apkVersion \"{LauncherConfig.apkVersion}\": {ex.Message}");
            ShowConfigProblem(LauncherConfig.apkVersion is null
                ? "缺少配置项“apkVersion”（要求的安装包版本）。"
                : $"配置项“apkVersion”的值“{LauncherConfigException.Shorten(LauncherConfig.apkVersion)}”无法与当前版本“{App.Version}”比较。");
            return;
        }
        if (older) QDManagerInit.UpdateApp();
        else InitResVersion();
    }

    private static void InitResVersion() => VersionController.Instance.Init();

    private static void StartGame()
    {
        // A crash from here on is the package version's: the content server weighs a staged rollout by it.
        CrashReporter.SetRelease(LogServerHelperHttp.ActivePackageVersion(), DeviceUniqueIdHelper.GetDeviceUniqueId());
        LauncherView.Instance.SetDesc("正在初始化...", "", false);
        HotUpdateCodeLoader.Instance.StartLoad();
    }

    private static void ShowConfigProblem(string detail) =>
        Alert.Show("服务器配置有误，暂时无法进入游戏：\n" + detail + "\n请稍后重试。").SetRightButton(true, "重试", RetryConfigCallback);

    internal static string DescribeForPlayer(LauncherConfigException ex)
    {
        var value = ex.Value ?? "";
        return ex.Problem switch
        {
            ConfigProblem.NotJson => "配置文件不是有效的JSON文档。",
            ConfigProblem.NotAnObject => "配置文件的内容不是JSON对象。",
            ConfigProblem.NotAString => $"配置项“{ex.Member}”应为文本，实际为：{value}",
            ConfigProblem.NotAnInteger => $"配置项“{ex.Member}”应为整数，实际为“{value}”。",
            ConfigProblem.NotADate => $"配置项“{ex.Member}”不是可识别的日期：“{value}”。",
            ConfigProblem.NotAVersion => $"配置项“{ex.Member}”不是有效的版本号：“{value}”。",
            _ => $"配置项“{ex.Member}”有误：“{value}”。",
        };
    }
}
