/*
 * Runs the SDK bridges against a simulated device scripted with JSON, then compares the calls the
 * device recorded and the texts the listeners heard with tables of expected values. Device builds
 * the scenario, initialises both bridges and attaches the recording listeners. A test then calls a
 * bridge and advances the engine's host before it looks at what arrived. The two theory tables are
 * also compared with DeviceCatalogue, so an entry added there without a row here fails the tests.
 */
using Launcher.Tests.channel;
using TamselGame.Launcher;
using TamselGame.Platform;

namespace Launcher.Tests.platform;

/// <summary>
/// The simulated activity against the SDK contracts the bridges are written to: every method with
/// the argument list the bridge passes and the receiver its answers go to, every callback the
/// receivers take. A device that refused a real call, or took an invented callback, would let the
/// desktop build pass where a phone fails.
/// </summary>
// Reads the launcher's configuration (LauncherConfig), which the process's other tests set.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class DeviceCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so the engine and both recorders
    /// start fresh and nothing heard in one row can satisfy another.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly RecordingPeloraListener _pelora = new();
    private readonly RecordingPayListener _pay = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Takes the inside of the scenario's "answers" object, such as "extExitApp": [ ... ], without
    /// its outer braces. A scenario that is refused throws from here, before the test has made a
    /// bridge call of its own.
    /// </summary>
    private SimulatedDevice Device(string answers)
    {
        // With two dollar signs the inner double braces insert the text and the third brace on
        // each side is JSON. The device is installed before InitSDK so that the set-up's own
        // initPelora call lands on it and is recorded.
        var device = SimulatedDevice.FromJson($$"""{ "format": "device-sdk-scenario", "version": 1, "answers": {{{answers}}} }""").Install();
        QDPeloraManagerInit.Instance.InitSDK("ad-0");
        // The listener is attached after InitSDK, yet it still hears the scripted answer to that
        // first initPelora call, because the answer arrives only once the host advances.
        QDPeloraManagerInit.Instance.peloraSDKListener = _pelora;
        AliPayManagerInit.Instance.InitSDK();
        AliPayManagerInit.Instance.aliSDKListener = _pay;
        return device;
    }

    /// <summary>
    /// Puts the Pelora texts before the payment texts whatever their order in time. Comparing the
    /// joined sequence also catches an extra answer that reached the other listener.
    /// </summary>
    private IEnumerable<string> Heard => _pelora.Heard.Concat(_pay.Heard);

    // Method, what the bridge is asked, the Java arguments that must arrive, the answer (object and
    // message left out where the method names a default or its own receiver) and what it must reach.
    public static TheoryData<string, Action, object?[], string, string> Methods => new()
    {
        { "initPelora", () => QDPeloraManagerInit.Instance.InitSDK("ad-1"), ["ad-1"], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "extShowLogin", () => QDPeloraManagerInit.Instance.ShowLogin(), [], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "extReportRoleLogin", () => QDPeloraManagerInit.Instance.ReportRoleLogin("id", "9", "nick", "s1", "server"), ["id", "9", "nick", "s1", "server"], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "extReportRole", () => QDPeloraManagerInit.Instance.ReportRole((int)PeloraRoleLogReportType.CreateRole, "id", "9", "nick", "s1", "server"), [2, "id", "9", "nick", "s1", "server"], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "extShowLogout", () => QDPeloraManagerInit.Instance.ShowLogout(), [], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "extExitApp", () => QDPeloraManagerInit.Instance.ExitApp(), [], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "extShowSwitchPayment", () => QDPeloraManagerInit.Instance.ShowSwitchPayment("o", "6", "p", "pn", "pd", "rs", "sn", "r", "rn", "3", "x"), ["o", "6", "p", "pn", "pd", "rs", "sn", "r", "rn", "3", "x"], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "extOpenGroMoreAD", () => QDPeloraManagerInit.Instance.OpenGroMoreAD(), [], """{"message":"SdkOnResume","argument":"m"}""", "SdkOnResumeAb:m" },
        { "WechatInit", () => AliPayManagerInit.Instance.InitVxSdk("wx0123456789abcdef"), ["wx0123456789abcdef"], """{"object":"AliPayGameObject","message":"VxPayReceive","argument":"m"}""", "VxPayReceiveAb:m" },
        { "AliPay", () => AliPayManagerInit.Instance.ShowSwitchPayment("order", "AliPayGameObject", "AliPayReceive"), ["order", "AliPayGameObject", "AliPayReceive"], """{"argument":"m"}""", "AliPayReceiveAb:m" },
        { "WeChatPayReq", () => AliPayManagerInit.Instance.VxShowSwitchPayment("wx", "mch", "pre", "pkg", "nonce", "17", "sig", "AliPayGameObject", "VxPayReceive"), ["wx", "mch", "pre", "pkg", "nonce", "17", "sig", "AliPayGameObject", "VxPayReceive"], """{"argument":"m"}""", "VxPayReceiveAb:m" },
    };

    /// <summary>
    /// Scripts one answer for the row's method, makes the call through the bridge, and checks three
    /// things: the name and arguments that crossed, the text the listener got, and that the table
    /// covers the catalogue.
    /// </summary>
    [Theory]
    [MemberData(nameof(Methods))]
    public void Every_activity_method_takes_the_bridges_arguments_and_answers_its_receiver(string method, Action call, object?[] args, string answer, string heard)
    {
        var device = Device($$"""
            "{{method}}": [ {{answer}} ]
            """);
        call();
        // The checks on the listeners need this step: the call only sets the answer going, and
        // advancing the host lets it arrive.
        _engine.Host.Advance(0.1);

        // The set-up's calls are recorded first, so the row's own call is the last entry.
        var last = device.Calls[^1];
        Assert.Equal(method, last.Method);
        // Compared element by element with types kept: for extReportRole the report type must
        // arrive as the integer 2, while the role id "9" must stay a string.
        Assert.Equal(args, last.Args);
        // One answer per call of the method (the set-up's own initialisation calls count too).
        int calls = device.Calls.Count(c => c.Method == method);
        // For initPelora the set-up's call with "ad-0" and the row's with "ad-1" make two calls,
        // so the text is expected twice.
        Assert.Equal(Enumerable.Repeat(heard, calls), Heard);
        // Both sides are sorted because the order of the catalogue's keys is no part of the
        // contract. A method missing on either side fails each row, not just one.
        Assert.Equal(DeviceCatalogue.Methods.Keys.Order(StringComparer.Ordinal), Methods.Select(row => (string)row[0]).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Receiver object, callback name, and the text a listener records for the argument "a". Null
    /// marks ReceiveMessage, which the receiver takes and logs without telling a listener.
    /// </summary>
    public static TheoryData<string, string, string?> Callbacks => new()
    {
        { "PeloraSDKGameObject", "ReceiveMessage", null },
        { "PeloraSDKGameObject", "InitSuccess", "InitSuccessAb:a" },
        { "PeloraSDKGameObject", "LoginSuccess", "LoginSuccessAb:a" },
        { "PeloraSDKGameObject", "OutLoginSuccess", "OutLoginSuccessAb:a" },
        { "PeloraSDKGameObject", "PayFail", "PayFailAb:a" },
        { "PeloraSDKGameObject", "PaySuccess", "PaySuccessAb:a" },
        { "PeloraSDKGameObject", "SdkOnStart", "SdkOnStartAb:a" },
        { "PeloraSDKGameObject", "SdkOnPause", "SdkOnPauseAb:a" },
        { "PeloraSDKGameObject", "SdkOnResume", "SdkOnResumeAb:a" },
        { "PeloraSDKGameObject", "SdkOnStop", "SdkOnStopAb:a" },
        { "PeloraSDKGameObject", "SdkOnDestroy", "SdkOnDestroyAb:a" },
        { "PeloraSDKGameObject", "SdkOnRestart", "SdkOnRestartAb:a" },
        { "PeloraSDKGameObject", "SdkOnBackPressed", "SdkOnBackPressedAb:a" },
        { "PeloraSDKGameObject", "SdkOnNewIntent", "SdkOnNewIntentAb:a" },
        { "PeloraSDKGameObject", "SdkOnConfigurationChanged", "SdkOnConfigurationChangedAb:a" },
        { "PeloraSDKGameObject", "SdkOnSaveInstanceState", "SdkOnSaveInstanceStateAb:a" },
        { "PeloraSDKGameObject", "SdkOnActivityResult", "SdkOnActivityResultAb:a" },
        { "PeloraSDKGameObject", "SdkOnRequestPermissionResult", "SdkOnRequestPermissionResultAb:a" },
        { "PeloraSDKGameObject", "SdkOnWindowFocusChanged", "SdkOnWindowFocusChangedAb:a" },
        { "AliPayGameObject", "AliPayReceive", "AliPayReceiveAb:a" },
        { "AliPayGameObject", "VxPayReceive", "VxPayReceiveAb:a" },
    };

    /// <summary>
    /// Uses extExitApp merely as a carrier: its scripted answer names the object and message
    /// outright, so one bridge call can deliver the callback of any row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Every_callback_of_the_sdks_is_taken_and_reaches_the_listener(string obj, string message, string? heard)
    {
        Device($$"""
            "extExitApp": [ { "object": "{{obj}}", "message": "{{message}}", "argument": "a" } ]
            """);
        QDPeloraManagerInit.Instance.ExitApp();
        _engine.Host.Advance(0.1);
        // A null row expects an empty sequence, so a listener call for ReceiveMessage would fail
        // here.
        Assert.Equal(heard is null ? [] : [heard], Heard);
        // The log line is expected for silent callbacks too; for ReceiveMessage it is the only
        // proof that the message arrived.
        Assert.Contains($"{message}:a", _engine.Logs.Texts());
        // Compares counts per object, 19 rows for PeloraSDKGameObject and 2 for AliPayGameObject,
        // so a callback added to the catalogue needs a row above.
        Assert.Equal(Callbacks.Count(row => (string)row[0] == obj), DeviceCatalogue.Callbacks[obj].Length);
    }

    /// <summary>
    /// Covers an unknown name, a name differing only in case, and a callback that belongs to the
    /// other receiver, tried in both directions.
    /// </summary>
    [Theory]
    [InlineData("PeloraSDKGameObject", "InitFail")]
    [InlineData("PeloraSDKGameObject", "initSuccess")]
    [InlineData("PeloraSDKGameObject", "AliPayReceive")]
    [InlineData("AliPayGameObject", "PaySuccess")]
    public void A_callback_the_receiver_does_not_have_is_refused(string obj, string message)
    {
        // The throw comes while the device is being set up, so a wrong scenario is reported
        // without extExitApp ever being called.
        var ex = Assert.Throws<DeviceScenarioException>(() => Device($$"""
            "extExitApp": [ { "object": "{{obj}}", "message": "{{message}}" } ]
            """));
        Assert.Contains($"\"{message}\" is not a callback of {obj}", ex.Message);
    }
}
