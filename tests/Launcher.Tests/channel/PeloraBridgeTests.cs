/*
 * Drives the Pelora SDK bridge from both sides on a test engine: outgoing operations are read back
 * from recorded Java calls, and incoming callbacks are sent as messages to a named scene object.
 * The callback tests call InitSDK first, because that puts the receiver on the scene, and then
 * send through Callback, which steps one frame. Outcomes show in three places: the engine log, the
 * InitPlatformResult events gathered by the constructor's subscription, and a recording listener
 * set as peloraSDKListener. Two data tables pair each callback or operation with the exact text or
 * Java call that has to come out.
 */
using Engine;
using Launcher.Tests.platform;
using TamselGame.Launcher;
using TamselGame.LauncherEvent;
using ThirdParty.Events;

namespace Launcher.Tests.channel;

/// <summary>Records every listener operation as "Name:message".</summary>
public sealed class RecordingPeloraListener : IPeloraSDKListener
{
    /// <summary>
    /// Entries keep the order of the calls, so comparing the whole list also proves that no other
    /// operation fired.
    /// </summary>
    public List<string> Heard { get; } = new();
    /// <summary>
    /// Runs inside the listener call and gets the operation name without the message, which lets a
    /// test read engine state at that very moment.
    /// </summary>
    public Action<string>? OnHeard { get; set; }

    private void Add(string op, string message)
    {
        // Stored before the hook runs, so a hook that looks at Heard already finds the current
        // operation in it.
        Heard.Add(op + ":" + message);
        OnHeard?.Invoke(op);
    }

    /// <summary>
    /// The prefix comes from nameof and so equals the interface member's name: PayFailAb("x2") is
    /// stored as "PayFailAb:x2", the form the callback theory builds from the message name plus
    /// "Ab:x2".
    /// </summary>
    public void InitSuccessAb(string message) => Add(nameof(InitSuccessAb), message);
    public void LoginSuccessAb(string message) => Add(nameof(LoginSuccessAb), message);
    public void OutLoginSuccessAb(string message) => Add(nameof(OutLoginSuccessAb), message);
    public void PayFailAb(string message) => Add(nameof(PayFailAb), message);
    public void PaySuccessAb(string message) => Add(nameof(PaySuccessAb), message);
    public void SdkOnStartAb(string message) => Add(nameof(SdkOnStartAb), message);
    public void SdkOnPauseAb(string message) => Add(nameof(SdkOnPauseAb), message);
    public void SdkOnResumeAb(string message) => Add(nameof(SdkOnResumeAb), message);
    public void SdkOnStopAb(string message) => Add(nameof(SdkOnStopAb), message);
    public void SdkOnDestroyAb(string message) => Add(nameof(SdkOnDestroyAb), message);
    public void SdkOnRestartAb(string message) => Add(nameof(SdkOnRestartAb), message);
    public void SdkOnBackPressedAb(string message) => Add(nameof(SdkOnBackPressedAb), message);
    public void SdkOnNewIntentAb(string message) => Add(nameof(SdkOnNewIntentAb), message);
    public void SdkOnConfigurationChangedAb(string message) => Add(nameof(SdkOnConfigurationChangedAb), message);
    public void SdkOnSaveInstanceStateAb(string message) => Add(nameof(SdkOnSaveInstanceStateAb), message);
    public void SdkOnActivityResultAb(string message) => Add(nameof(SdkOnActivityResultAb), message);
    public void SdkOnRequestPermissionResultAb(string message) => Add(nameof(SdkOnRequestPermissionResultAb), message);
    public void SdkOnWindowFocusChangedAb(string message) => Add(nameof(SdkOnWindowFocusChangedAb), message);
}

public sealed class PeloraBridgeTests : IDisposable
{
    /// <summary>
    /// Messages are addressed by object name, so this text has to equal the name InitSDK gives its
    /// receiver.
    /// </summary>
    private const string Receiver = "PeloraSDKGameObject";
    private readonly TestEngine _engine = new();
    private RecordingJava Java => _engine.Java;
    /// <summary>
    /// Gets one entry per event, so a comparison checks how often a result was reported as well as
    /// its value.
    /// </summary>
    private readonly List<bool> _results = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so the list starts empty and the
    /// subscription is in place before the test body runs.
    /// </summary>
    public PeloraBridgeTests() => EventBus.AddListener<InitPlatformResult>(m => _results.Add(((InitPlatformResult)m).success));

    public void Dispose() => _engine.Dispose();

    private static QDPeloraManagerInit Sdk => QDPeloraManagerInit.Instance;

    /// <summary>A callback as the Java side sends it, handled at the next frame; the log holds only what it wrote.</summary>
    private void Callback(string message, string argument)
    {
        // Drops the lines written by InitSDK or an earlier callback; otherwise the exact log
        // comparisons in the tests would fail.
        _engine.Logs.Clear();
        JavaBridge.SendMessage(Receiver, message, argument);
        _engine.Step();
    }

    [Fact]
    public void InitSDK_puts_a_kept_receiver_on_the_scene_before_asking_the_SDK()
    {
        // An array length can't be -1, so a later value of 1 proves both that the hook ran and
        // that the receiver already stood on the scene when Java was called.
        int receiversAtCall = -1;
        Java.OnCall = _ => receiversAtCall = SceneObject.FindAll(Receiver).Length;
        Sdk.InitSDK("ad-7");

        var receiver = Assert.Single(SceneObject.FindAll(Receiver));
        Assert.NotNull(receiver.GetComponent<QDPeloraManagerInit.PeloraSDKHandler>());
        // An answer may arrive after the scene has changed, and it is delivered by object name, so
        // the receiver has to outlive the scene in which InitSDK ran.
        Assert.True(receiver.IsKeptAcrossLoads);
        Assert.Equal(1, receiversAtCall);
        var call = Assert.Single(Java.Calls);
        Assert.Equal("initPelora", call.Method);
        Assert.Equal(new object?[] { "ad-7" }, call.Args);
    }

    [Fact]
    public void A_second_InitSDK_reuses_the_handles_and_the_receiver_and_asks_again()
    {
        Sdk.InitSDK("a");
        Sdk.InitSDK("b");
        // Two calls but one class lookup and one field read: the handles are kept after the first
        // call. The argument is not, since the second recorded call must carry "b".
        Assert.Equal((1, 1), (Java.ClassLookups, Java.FieldReads));
        Assert.Single(SceneObject.FindAll(Receiver));
        Assert.Equal(["initPelora", "initPelora"], Java.Calls.Select(c => c.Method));
        Assert.Equal("b", Java.Calls[1].Args[0]);
    }

    [Fact]
    public void A_namesake_without_receiver_gets_a_second_object_that_receives()
    {
        // Has the right name but no handler component, so InitSDK can't settle for finding the
        // name; it has to look for the component as well.
        var stray = new SceneObject(Receiver);
        Sdk.InitSDK("ad");
        Sdk.InitSDK("ad");   // the stray one still comes first; no third object

        var all = SceneObject.FindAll(Receiver);
        Assert.Equal(2, all.Length);
        Assert.Same(stray, all[0]);
        Assert.NotNull(all[1].GetComponent<QDPeloraManagerInit.PeloraSDKHandler>());

        // Two objects now share the name. A single true in the results shows that the message got
        // past the stray one and was handled once.
        Callback("InitSuccess", "ok");
        Assert.Equal([true], _results);
    }

    [Fact]
    public void InitSuccess_without_listener_logs_twice_and_reports_success_once()
    {
        Sdk.InitSDK("ad");
        Callback("InitSuccess", "{\"code\":0}");
        // Both lines carry the same prefix here, unlike the other callbacks, whose second line
        // begins with the name of the Ab operation.
        Assert.Equal(["InitSuccess:{\"code\":0}", "InitSuccess:{\"code\":0}"], _engine.Logs.Texts());
        Assert.Equal([true], _results);

        // A repeated success is reported again; the bridge does not limit itself to the first one.
        Callback("InitSuccess", "again");
        Assert.Equal([true, true], _results);
    }

    [Fact]
    public void InitSuccess_reports_to_the_road_then_the_listener_then_logs()
    {
        Sdk.InitSDK("ad");
        var order = new List<string>();
        // Comes on top of the constructor's subscription. The line count is read when the event
        // fires, which places the event between two log lines.
        EventBus.AddListener<InitPlatformResult>(_ => order.Add($"road after {_engine.Logs.Entries.Count} lines"));
        var listener = new RecordingPeloraListener { OnHeard = op => order.Add($"{op} after {_engine.Logs.Entries.Count} lines") };
        Sdk.peloraSDKListener = listener;

        Callback("InitSuccess", "m");

        Assert.Equal(["road after 1 lines", "InitSuccessAb after 1 lines"], order);
        Assert.Equal(["InitSuccessAb:m"], listener.Heard);
        // Both hooks saw one line and the end state has two, so the second line is written only
        // after the event and the listener call.
        Assert.Equal(2, _engine.Logs.Texts().Count(t => t == "InitSuccess:m"));
    }

    [Fact]
    public void ReceiveMessage_is_only_logged()
    {
        Sdk.InitSDK("ad");
        // A listener is set on purpose: its empty record shows that the message is held back from
        // it, not that nobody was listening.
        var listener = new RecordingPeloraListener();
        Sdk.peloraSDKListener = listener;
        Callback("ReceiveMessage", "hello");
        Assert.Empty(listener.Heard);
        Assert.Empty(_results);
        Assert.Equal(["ReceiveMessage:hello", "ReceiveMessageAb:hello"], _engine.Logs.Texts());
    }

    /// <summary>
    /// The second column is the start of the callback's second log line and is compared exactly,
    /// separator included. With argument "x1", LoginSuccess gives "LoginSuccessAb: x1", SdkOnStart
    /// gives "SdkOnStartAb:x1" and PaySuccess gives "PaySuccessAbx1".
    /// </summary>
    public static TheoryData<string, string> Callbacks => new()
    {
        { "LoginSuccess", "LoginSuccessAb: " },
        { "OutLoginSuccess", "OutLoginSuccessAb: " },
        { "PayFail", "PayFailAb: " },
        { "PaySuccess", "PaySuccessAb" },
        { "SdkOnStart", "SdkOnStartAb:" },
        { "SdkOnPause", "SdkOnPauseAb:" },
        { "SdkOnResume", "SdkOnResumeAb:" },
        { "SdkOnStop", "SdkOnStopAb:" },
        { "SdkOnDestroy", "SdkOnDestroyAb:" },
        { "SdkOnRestart", "SdkOnRestartAb:" },
        { "SdkOnBackPressed", "SdkOnBackPressedAb:" },
        { "SdkOnNewIntent", "SdkOnNewIntentAb:" },
        { "SdkOnConfigurationChanged", "SdkOnConfigurationChangedAb:" },
        { "SdkOnSaveInstanceState", "SdkOnSaveInstanceStateAb:" },
        { "SdkOnActivityResult", "SdkOnActivityResultAb:" },
        { "SdkOnRequestPermissionResult", "SdkOnRequestPermissionResultAb:" },
        { "SdkOnWindowFocusChanged", "SdkOnWindowFocusChangedAb:" },
    };

    /// <summary>
    /// Sends three arguments, before a listener is set, while it is set and after it is removed.
    /// Only "x2" may be heard, so the listener is looked up at each callback, and null is an
    /// accepted value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Callback_is_logged_and_reaches_its_own_listener_operation(string message, string overridePrefix)
    {
        Sdk.InitSDK("ad");
        Callback(message, "x1");   // no listener yet: only logged
        Assert.Equal([message + ":x1", overridePrefix + "x1"], _engine.Logs.Texts());

        var listener = new RecordingPeloraListener();
        Sdk.peloraSDKListener = listener;
        Callback(message, "x2");
        Sdk.peloraSDKListener = null;
        Callback(message, "x3");

        Assert.Equal([message + "Ab:x2"], listener.Heard);
        // None of the callbacks in the table publishes a platform result; that is left to
        // InitSuccess.
        Assert.Empty(_results);
    }

    /// <summary>
    /// Each row holds the C# operation, the Java method and the expected arguments. The arguments
    /// repeat the literals in Invoke, so a change in one place needs the same change in the other;
    /// the leading 2 of ReportRole is the value of PeloraRoleLogReportType.CreateRole.
    /// </summary>
    public static TheoryData<string, string, object?[]> Calls => new()
    {
        { nameof(QDPeloraManagerInit.ShowLogin), "extShowLogin", [] },
        { nameof(QDPeloraManagerInit.ShowLogout), "extShowLogout", [] },
        { nameof(QDPeloraManagerInit.ExitApp), "extExitApp", [] },
        { nameof(QDPeloraManagerInit.OpenGroMoreAD), "extOpenGroMoreAD", [] },
        { nameof(QDPeloraManagerInit.ReportRoleLogin), "extReportRoleLogin", ["id", "12", "nick", "s1", "server"] },
        { nameof(QDPeloraManagerInit.ReportRole), "extReportRole", [2, "id", "12", "nick", "s1", "server"] },
        { nameof(QDPeloraManagerInit.ShowSwitchPayment), "extShowSwitchPayment",
            ["order", "6.00", "p1", "gems", "60 gems", "rs", "server", "r1", "role", "30", "other"] },
    };

    private static void Invoke(string operation)
    {
        var sdk = Sdk;
        switch (operation)
        {
            case nameof(QDPeloraManagerInit.ShowLogin): sdk.ShowLogin(); break;
            case nameof(QDPeloraManagerInit.ShowLogout): sdk.ShowLogout(); break;
            case nameof(QDPeloraManagerInit.ExitApp): sdk.ExitApp(); break;
            case nameof(QDPeloraManagerInit.OpenGroMoreAD): sdk.OpenGroMoreAD(); break;
            case nameof(QDPeloraManagerInit.ReportRoleLogin): sdk.ReportRoleLogin("id", "12", "nick", "s1", "server"); break;
            case nameof(QDPeloraManagerInit.ReportRole): sdk.ReportRole((int)PeloraRoleLogReportType.CreateRole, "id", "12", "nick", "s1", "server"); break;
            case nameof(QDPeloraManagerInit.ShowSwitchPayment):
                sdk.ShowSwitchPayment("order", "6.00", "p1", "gems", "60 gems", "rs", "server", "r1", "role", "30", "other");
                break;
            // A row added to Calls without a case here fails with the name of the operation.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Operations_call_their_Java_method_with_arguments_in_order(string operation, string method, object?[] args)
    {
        Invoke(operation);   // before InitSDK: nothing crosses, no handle is even looked up
        Assert.Empty(Java.Calls);
        Assert.Equal(0, Java.ClassLookups);

        Sdk.InitSDK("ad");
        Invoke(operation);

        // InitSDK has already recorded initPelora, so the operation under test is the last call,
        // not the first.
        var call = Java.Calls[^1];
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.Args);
        // The role kind crosses as a Java integer, not as its text.
        Assert.Equal(args.Select(a => a?.GetType()), call.Args.Select(a => a?.GetType()));
    }
}
