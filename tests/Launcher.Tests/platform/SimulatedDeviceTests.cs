/*
 * Runs the launcher's SDK managers against a simulated device whose answers come from scenario
 * files. A test installs a device, calls a manager such as QDPeloraManagerInit or
 * AliPayManagerInit, then advances the headless host's clock; answers come back as messages to
 * scene objects and reach listeners, the event bus or a named component. The device also records
 * the calls it receives, which the tests compare with what was asked. The remaining tests cover
 * the scenario format itself: defaults, single replacements and the error text for unusable input.
 */
using Engine;
using Launcher.Tests.channel;
using TamselGame.Launcher;
using TamselGame.LauncherEvent;
using TamselGame.Platform;
using ThirdParty.Events;

namespace Launcher.Tests.platform;

/// <summary>Stands for a game object that names itself as the receiver of a payment result.</summary>
public sealed class ShopCounter : Engine.Component
{
    /// <summary>
    /// Static because the engine creates the component, so the test reads results without holding
    /// the instance. It therefore outlives a test, and the constructor of the tests clears it.
    /// </summary>
    public static List<string> Paid { get; } = new();
    public void OnPaid(string result) => Paid.Add(result);
}

public sealed class SimulatedDeviceTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<bool> _results = new();

    public SimulatedDeviceTests()
    {
        // One entry per event, so the list shows how often the result was reported as well as its
        // value; comparing with [true] also rules out a second report.
        EventBus.AddListener<InitPlatformResult>(m => _results.Add(((InitPlatformResult)m).success));
        ShopCounter.Paid.Clear();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Installs the device before returning, so a test must call this before the first SDK call.
    /// The file is looked up beside the test binaries, not in the source tree.
    /// </summary>
    private static SimulatedDevice Scenario(string file) =>
        SimulatedDevice.FromFile(Path.Combine(AppContext.BaseDirectory, "scenarios", file)).Install();

    [Fact]
    public void Succeeding_SDK_reports_the_initialisation_a_short_while_after_initPelora()
    {
        var device = Scenario("succeed.json");
        QDPeloraManagerInit.Instance.InitSDK("ad-1");

        // Brackets the answer's delay: nothing after 0.4 s, reported by 0.6 s. A scenario with a
        // delay outside that window fails one of the two checks.
        _engine.Host.Advance(0.4);
        Assert.Empty(_results);
        _engine.Host.Advance(0.2);
        Assert.Equal([true], _results);

        var call = Assert.Single(device.Calls);
        Assert.Equal("initPelora", call.Method);
        Assert.Equal(new object?[] { "ad-1" }, call.Args);
        // One callback leaves this exact line in the log twice, so the count is 2 although the
        // result was reported once.
        Assert.Equal(2, _engine.Logs.Texts().Count(t => t == "InitSuccess:{\"code\":0,\"msg\":\"init ok\"}"));
    }

    [Fact]
    public void Silent_SDK_never_reports_the_initialisation()
    {
        var device = Scenario("never-answer.json");
        QDPeloraManagerInit.Instance.InitSDK("ad-1");
        // 240 frames of half a second, so two minutes of engine time pass without real waiting.
        _engine.Host.Advance(120, dt: 0.5);
        Assert.Empty(_results);
        // The call did reach the device, so the empty result list comes from the scenario's
        // silence and not from a call that was never made.
        Assert.Equal(["initPelora"], device.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Scenario_answers_arrive_on_the_engine_clock_in_delay_order()
    {
        Scenario("lifecycle.json");
        var sdk = QDPeloraManagerInit.Instance;
        var listener = new RecordingPeloraListener();
        sdk.InitSDK("ad");
        // Set after InitSDK without losing anything, since answers are delivered while the host
        // advances and no frame has run yet.
        sdk.peloraSDKListener = listener;
        sdk.ShowLogin();
        _engine.Host.Advance(2);
        Assert.Equal(["SdkOnPauseAb:", "SdkOnResumeAb:", "LoginSuccessAb:{\"uid\":\"42\"}"], listener.Heard);
        Assert.Empty(_results);

        sdk.ShowSwitchPayment("o", "1", "p", "n", "d", "rs", "s", "r", "rn", "1", "x");
        _engine.Host.Advance(1.5);
        // Skips the three messages already checked above. InitSuccess was not among them after two
        // seconds, so this late answer is what finally raises the initialisation result.
        Assert.Equal(["PayFailAb:{\"code\":-1}", "InitSuccessAb:late"], listener.Heard.Skip(3));
        Assert.Equal([true], _results);
    }

    [Fact]
    public void Payment_results_go_to_the_object_and_message_the_call_named()
    {
        Scenario("lifecycle.json");
        // The object's name is the address: the second payment below passes "Shop" and "OnPaid",
        // which must match this object and the component's method.
        new SceneObject("Shop").AddComponent<ShopCounter>();
        var pay = AliPayManagerInit.Instance;
        var listener = new RecordingPayListener();
        pay.aliSDKListener = listener;
        pay.InitSDK();

        // The same order is paid twice with different receivers. Each receiver must end up with
        // exactly one "6001", which would fail if results went to a fixed object or to both.
        pay.ShowSwitchPayment("order", "AliPayGameObject", "AliPayReceive");
        pay.ShowSwitchPayment("order", "Shop", "OnPaid");
        _engine.Host.Advance(0.5);

        Assert.Equal(["AliPayReceiveAb:6001"], listener.Heard);
        Assert.Equal(["6001"], ShopCounter.Paid);
    }

    [Fact]
    public void Calls_that_the_activity_does_not_have_fail_as_on_a_device_and_are_recorded()
    {
        var device = SimulatedDevice.Default.Install();
        var activity = new JavaClassHandle(JavaBridge.PlayerClassName).GetStaticObject("currentActivity")!;

        // The first argument is the string "2" where the method takes an int. The name exists, so
        // it is the argument types that fail, and the message gives the expected signature.
        var wrongType = Assert.Throws<JavaBridgeException>(() => activity.Call("extReportRole", "2", "id", "1", "n", "s", "sv"));
        Assert.Contains("extReportRole(int, String, String, String, String, String)", wrongType.Message);
        Assert.Throws<JavaBridgeException>(() => activity.Call("initPelora"));
        Assert.Throws<JavaBridgeException>(() => activity.Call("extUnknown"));
        // The three calls are recorded in order although each of them threw, so a test can see a
        // wrong call even when the caller swallows the exception.
        Assert.Equal(["extReportRole", "initPelora", "extUnknown"], device.Calls.Select(c => c.Method));

        Assert.Throws<JavaBridgeException>(() => new JavaClassHandle("org.other.Player"));
        // The class name is right here and the field is wrong, so this reaches the field lookup,
        // unlike the line before, which fails at the class.
        Assert.Throws<JavaBridgeException>(() => new JavaClassHandle(JavaBridge.PlayerClassName).GetStaticObject("otherField"));
    }

    [Fact]
    public void A_scenario_may_start_from_the_default_and_replace_single_methods()
    {
        var scenario = DeviceScenario.Parse("""
            { "format": "device-sdk-scenario", "version": 1, "extends": "default",
              "answers": { "extShowLogin": [ { "message": "ReceiveMessage", "argument": "cancelled" } ] } }
            """, "test");
        // A method the scenario does not mention keeps the default's answers; "extends" merges per
        // method, not per answer.
        Assert.Equal(DeviceScenario.Default.AnswersTo("initPelora"), scenario.AnswersTo("initPelora"));
        var login = Assert.Single(scenario.AnswersTo("extShowLogin"));
        // The JSON gives neither object nor delay: the object falls back to PeloraSDKGameObject
        // and the delay to 0. The default's own login answers are gone, as there is exactly one.
        Assert.Equal(new DeviceAnswer("PeloraSDKGameObject", "ReceiveMessage", "cancelled", 0), login);
        // A method without answers yields an empty list rather than an error, so callers can loop
        // over it without a check.
        Assert.Empty(scenario.AnswersTo("extExitApp"));
    }

    /// <summary>
    /// Must stay a constant, because attribute arguments accept only constant expressions. It holds
    /// a valid header without the outer braces, so the cases using it get past the format and
    /// version checks.
    /// </summary>
    private const string Head = "\"format\": \"device-sdk-scenario\", \"version\": 1";

    /// <summary>
    /// The cases go from the outside in: text, document, header, members, methods, single answers.
    /// WechatInit needs an explicit object, while the initPelora cases omit it and are refused for
    /// something else. A misspelt member such as "dealy" is an error, not ignored.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("[]", "document: must be a JSON object")]
    [InlineData("{\"format\": \"scene\", \"version\": 1}", "format: must be \"device-sdk-scenario\"")]
    [InlineData("{\"format\": \"device-sdk-scenario\"}", "version: must be a whole number")]
    [InlineData("{\"format\": \"device-sdk-scenario\", \"version\": 2}", "version: 2 is not supported (this build reads version 1)")]
    [InlineData("{" + Head + ", \"extends\": \"all\"}", "extends: \"all\" is unknown")]
    [InlineData("{" + Head + ", \"answer\": {}}", "unknown member \"answer\"")]
    [InlineData("{" + Head + ", \"answers\": {\"initPelor\": []}}", "answers.initPelor: the activity has no method \"initPelor\"")]
    [InlineData("{" + Head + ", \"answers\": {\"initPelora\": {}}}", "answers.initPelora: must be a list of answers")]
    [InlineData("{" + Head + ", \"answers\": {\"initPelora\": [{\"message\": \"InitSucess\"}]}}", "answers.initPelora[0].message: \"InitSucess\" is not a callback of PeloraSDKGameObject")]
    [InlineData("{" + Head + ", \"answers\": {\"initPelora\": [{\"argument\": \"x\"}]}}", "answers.initPelora[0].message: is required")]
    [InlineData("{" + Head + ", \"answers\": {\"WechatInit\": [{\"message\": \"Done\"}]}}", "answers.WechatInit[0].object: is required")]
    [InlineData("{" + Head + ", \"answers\": {\"initPelora\": [{\"message\": \"InitSuccess\", \"delay\": -1}]}}", "answers.initPelora[0].delay: must be a number of seconds")]
    [InlineData("{" + Head + ", \"answers\": {\"initPelora\": [{\"message\": \"InitSuccess\", \"dealy\": 1}]}}", "answers.initPelora[0]: unknown member \"dealy\"")]
    [InlineData("{" + Head + ", \"answers\": {\"AliPay\": [{\"argument\": 9000}]}}", "answers.AliPay[0].argument: must be a string")]
    public void Unusable_scenarios_are_refused_with_the_place_and_the_problem(string json, string expected)
    {
        // The second argument is the name to show in messages; no file of that name is read.
        var ex = Assert.Throws<DeviceScenarioException>(() => SimulatedDevice.FromJson(json, "case.json"));
        Assert.StartsWith("Device scenario 'case.json'", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_missing_scenario_file_is_a_scenario_error()
    {
        // The read failure arrives as DeviceScenarioException, so a caller has one exception type
        // to catch for unreadable and for malformed scenarios.
        var ex = Assert.Throws<DeviceScenarioException>(() => SimulatedDevice.FromFile("/nonexistent/device.json"));
        Assert.Contains("cannot be read", ex.Message);
    }
}
