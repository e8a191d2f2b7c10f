using Engine;
using PeloraSdk;

namespace TamselGame.Launcher;

/// <summary>
/// Bridge to the Alipay and WeChat Pay SDKs on the Android activity. Results come back as
/// messages to the scene object and message the caller names ("AliPayGameObject" reaches the listener).
/// </summary>
public class AliPayManagerInit : SingletonBase<AliPayManagerInit>
{
    /// <summary>Receives the payment results; set by the game module, read anew for every result.</summary>
    public IAliSDKListener? aliSDKListener;

    // The handles belong to the running engine's Java side.
    private static readonly EngineLocal<JavaClassHandle?> PlayerClass = new();
    private static readonly EngineLocal<JavaObjectHandle?> MainActivity = new();

    private static JavaClassHandle? _playerClass
    {
        get => PlayerClass.Value;
        set => PlayerClass.Value = value;
    }

    private static JavaObjectHandle? _mainActivity
    {
        get => MainActivity.Value;
        set => MainActivity.Value = value;
    }

    private const string ReceiverObjectName = "AliPayGameObject";

    /// <summary>Takes the activity, puts the result receiver on the scene and initialises the WeChat SDK.</summary>
    public void InitSDK()
    {
        _playerClass ??= new JavaClassHandle(JavaBridge.PlayerClassName);
        _mainActivity ??= _playerClass.GetStaticObject("currentActivity");
        // Any object of that name with a receiver will do (see QDPeloraManagerInit.InitSDK).
        if (!SceneObject.FindAll(ReceiverObjectName).Any(o => o.GetComponent<AliDKHandler>() is not null))
        {
            var receiver = new SceneObject(ReceiverObjectName);
            receiver.AddComponent<AliDKHandler>();
            receiver.KeepAcrossLoads();
        }
        InitVxSdk(LauncherConfig.vxSdkAppId);
    }

    public void InitVxSdk(string? appId) => CallPeloraMainActivity("WechatInit", appId);

    /// <summary>Starts an Alipay payment; the result goes to message <paramref name="callBackFuncName"/> of object <paramref name="callBackObjectName"/>.</summary>
    public void ShowSwitchPayment(string orderStr, string callBackObjectName, string callBackFuncName) =>
        CallPeloraMainActivity("AliPay", orderStr, callBackObjectName, callBackFuncName);

    /// <summary>Starts a WeChat Pay payment from the fields of a signed payment request.</summary>
    public void VxShowSwitchPayment(string appId, string mchId, string prepayId, string packageValue, string nonceStr,
        string timestamp, string sign, string callBackObjectName, string callBackFuncName) =>
        CallPeloraMainActivity("WeChatPayReq", appId, mchId, prepayId, packageValue, nonceStr, timestamp, sign,
            callBackObjectName, callBackFuncName);

    /// <summary>Before <see cref="InitSDK"/> there is no activity, and the call does nothing.</summary>
    private void CallPeloraMainActivity(string functionName, params object?[] args) =>
        _mainActivity?.Call(functionName, args);

    /// <summary>The launcher's payment result receiver.</summary>
    public class AliDKHandler : AliPaySDKHandler
    {
        protected override void AliPayReceiveAb(string message)
        {
            Log.Info("AliPayReceiveAb:" + message);
            Instance.aliSDKListener?.AliPayReceiveAb(message);
        }

        protected override void VxPayReceiveAb(string message) => Instance.aliSDKListener?.VxPayReceiveAb(message);
    }
}
