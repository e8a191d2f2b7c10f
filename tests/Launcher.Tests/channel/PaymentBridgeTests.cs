using Engine;
using Launcher.Tests.platform;
using TamselGame;
using TamselGame.Launcher;

namespace Launcher.Tests.channel;

/// <summary>
/// Keeps each call as "operation:message" in order of arrival, so one list shows both which
/// operation was called and when.
/// </summary>
public sealed class RecordingPayListener : IAliSDKListener
{
    public List<string> Heard { get; } = new();
    public void AliPayReceiveAb(string message) => Heard.Add("AliPayReceiveAb:" + message);
    public void VxPayReceiveAb(string message) => Heard.Add("VxPayReceiveAb:" + message);
}

// Reads the launcher's configuration (LauncherConfig), which the process's other tests set.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class PaymentBridgeTests : IDisposable
{
    private const string Receiver = "AliPayGameObject";
    private readonly TestEngine _engine = new();
    private RecordingJava Java => _engine.Java;

    public void Dispose() => _engine.Dispose();

    private static AliPayManagerInit Pay => AliPayManagerInit.Instance;

    /// <summary>
    /// Clears the log first, so an assertion afterwards sees only the lines of this one message,
    /// and steps a frame to let it be handled.
    /// </summary>
    private void Result(string message, string argument)
    {
        _engine.Logs.Clear();
        JavaBridge.SendMessage(Receiver, message, argument);
        _engine.Step();
    }

    [Fact]
    public void InitSDK_puts_a_kept_receiver_up_and_initialises_WeChat_once_per_call()
    {
        new SceneObject(Receiver);   // a namesake without receiver does not count
        Pay.InitSDK();
        Pay.InitSDK();

        var all = SceneObject.FindAll(Receiver);
        // The namesake comes first and the receiver second; the second InitSDK has added no third
        // object.
        Assert.Equal(2, all.Length);
        Assert.True(all[1].IsKeptAcrossLoads);
        Assert.NotNull(all[1].GetComponent<AliPayManagerInit.AliDKHandler>());
        Assert.Equal(["WechatInit", "WechatInit"], Java.Calls.Select(c => c.Method));
        Assert.All(Java.Calls, c => Assert.Equal(new object?[] { LauncherConfig.vxSdkAppId }, c.Args));
        Assert.Matches("^wx[0-9a-f]{16}$", LauncherConfig.vxSdkAppId);
        // Two InitSDK calls share one class lookup and one field read, so the Java objects are
        // looked up once and reused.
        Assert.Equal((1, 1), (Java.ClassLookups, Java.FieldReads));
    }

    [Fact]
    public void Payments_pass_their_strings_in_order_and_do_nothing_before_InitSDK()
    {
        Pay.ShowSwitchPayment("order", "AliPayGameObject", "AliPayReceive");
        Pay.VxShowSwitchPayment("wx1", "mch", "prepay", "Sign=WXPay", "nonce", "1700000000", "sig", "AliPayGameObject", "VxPayReceive");
        Assert.Empty(Java.Calls);

        Pay.InitSDK();
        Pay.ShowSwitchPayment("order", "AliPayGameObject", "AliPayReceive");
        Pay.VxShowSwitchPayment("wx1", "mch", "prepay", "Sign=WXPay", "nonce", "1700000000", "sig", "AliPayGameObject", "VxPayReceive");

        // The payments tried before InitSDK were dropped, not queued: only the later pair follows
        // WechatInit.
        Assert.Equal(["WechatInit", "AliPay", "WeChatPayReq"], Java.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "order", "AliPayGameObject", "AliPayReceive" }, Java.Calls[1].Args);
        Assert.Equal(new object?[] { "wx1", "mch", "prepay", "Sign=WXPay", "nonce", "1700000000", "sig", "AliPayGameObject", "VxPayReceive" },
            Java.Calls[2].Args);
    }

    [Fact]
    public void Results_reach_only_their_own_listener_operation()
    {
        Pay.InitSDK();
        Result("AliPayReceive", "a0");
        // With no listener set, the result is also logged under the listener operation's name;
        // once one is set, that second line goes to the listener instead.
        Assert.Equal(["AliPayReceive:a0", "AliPayReceiveAb:a0"], _engine.Logs.Texts());

        var listener = new RecordingPayListener();
        Pay.aliSDKListener = listener;
        Result("VxPayReceive", "v1");
        Assert.Equal(["VxPayReceive:v1"], _engine.Logs.Texts());
        Result("AliPayReceive", "a1");

        Assert.Equal(["VxPayReceiveAb:v1", "AliPayReceiveAb:a1"], listener.Heard);
    }
}
