/*
 * Sends requests to the Java activity by method name and gets the answers back later through a
 * scene object, so no request returns a result. InitSDK has to run first: it stores the activity
 * handle that the other requests go through and makes sure a receiver exists. PeloraSDKHandler,
 * the component on that receiver, logs what arrives and hands most of it to peloraSDKListener if
 * one is set. A successful initialisation also goes out on the EventBus, which is what lets
 * LauncherController continue.
 */
using Engine;
using PeloraSdk;
using ThirdParty.Events;
using TamselGame.LauncherEvent;

namespace TamselGame.Launcher;

/// <summary>
/// Bridge to the Pelora channel SDK on the Android activity: named Java calls out, callbacks
/// back as messages to the scene object "PeloraSDKGameObject".
/// </summary>
public class QDPeloraManagerInit : SingletonBase<QDPeloraManagerInit>
{
    /// <summary>Receives the SDK callbacks; set by the game module, read anew for every callback.</summary>
    public IPeloraSDKListener? peloraSDKListener;

    // The handles belong to the running engine's Java side.
    private static readonly EngineLocal<JavaClassHandle?> PlayerClass = new();
    private static readonly EngineLocal<JavaObjectHandle?> MainActivity = new();

    /// <summary>
    /// Wraps the per-engine slot as a property so that InitSDK can fill it with a plain ??=.
    /// </summary>
    private static JavaClassHandle? _playerClass
    {
        get => PlayerClass.Value;
        set => PlayerClass.Value = value;
    }

    private static JavaObjectHandle? _peloraMainActivity
    {
        get => MainActivity.Value;
        set => MainActivity.Value = value;
    }

    private const string ReceiverObjectName = "PeloraSDKGameObject";

    /// <summary>Starts the SDK; its answer "InitSuccess" ends the platform initialisation.</summary>
    public void InitSDK(string? adId)
    {
        // A second InitSDK, as after a retry, keeps the handles already stored and only repeats
        // the steps below.
        _playerClass ??= new JavaClassHandle(JavaBridge.PlayerClassName);
        // Read through the class handle, so the line above has to come first. While this slot is
        // null, the requests of this class are dropped silently.
        _peloraMainActivity ??= _playerClass.GetStaticObject("currentActivity");
        // Any object of that name with a receiver will do: a stray namesake without one must
        // not make every call add yet another receiver object.
        if (!SceneObject.FindAll(ReceiverObjectName).Any(o => o.GetComponent<PeloraSDKHandler>() is not null))
        {
            // The Java side addresses its messages by object name, so this name must stay the same
            // as the one used there.
            var receiver = new SceneObject(ReceiverObjectName);
            receiver.AddComponent<PeloraSDKHandler>();
            // The launcher later loads scenes in Single mode; without this the receiver would go
            // with the old scene and later callbacks would have no target.
            receiver.KeepAcrossLoads();
        }
        // Comes last because the answer needs the receiver in place. A null adId still crosses as
        // one argument: a string is wrapped into the args array, giving one null element rather
        // than a null array.
        CallPeloraMainActivity("initPelora", adId);
    }

    public void ShowLogin() => CallPeloraMainActivity("extShowLogin");

    /// <summary>
    /// The Java method takes these by position, and all five are strings, so the compiler will not
    /// notice two that are swapped.
    /// </summary>
    public void ReportRoleLogin(string id, string level, string nickname, string sid, string serverName) =>
        CallPeloraMainActivity("extReportRoleLogin", id, level, nickname, sid, serverName);

    /// <param name="logType">A <see cref="PeloraRoleLogReportType"/> value; crosses as a Java integer.</param>
    public void ReportRole(int logType, string id, string level, string nickname, string sid, string serverName) =>
        CallPeloraMainActivity("extReportRole", logType, id, level, nickname, sid, serverName);

    public void ShowLogout() => CallPeloraMainActivity("extShowLogout");

    /// <summary>
    /// Only asks the Java side; nothing here quits the engine itself.
    /// </summary>
    public void ExitApp() => CallPeloraMainActivity("extExitApp");

    /// <summary>
    /// Eleven strings passed by position, the amount included: orderMoney crosses as the text it
    /// was given, neither parsed nor checked here. The outcome comes back separately, through
    /// PaySuccessAb or PayFailAb.
    /// </summary>
    public void ShowSwitchPayment(string orderId, string orderMoney, string productId, string productName, string productDesc,
        string roleServiceId, string serviceName, string roleId, string roleName, string roleLevel, string other) =>
        CallPeloraMainActivity("extShowSwitchPayment", orderId, orderMoney, productId, productName, productDesc,
            roleServiceId, serviceName, roleId, roleName, roleLevel, other);

    public void OpenGroMoreAD() => CallPeloraMainActivity("extOpenGroMoreAD");

    /// <summary>Before <see cref="InitSDK"/> there is no activity, and the call does nothing.</summary>
    private void CallPeloraMainActivity(string functionName, params object?[] args) =>
        _peloraMainActivity?.Call(functionName, args);

    /// <summary>The launcher's receiver: reports the initialisation to the start-up road and passes callbacks to the listener.</summary>
    public class PeloraSDKHandler : AbPeloraSDKHandler
    {
        /// <summary>
        /// With no listener set, a callback is logged and then lost; nothing is queued for a
        /// listener that is set later.
        /// </summary>
        private static IPeloraSDKListener? Listener => Instance.peloraSDKListener;

        /// <summary>
        /// Ends in the log; unlike the callbacks below, it is not passed to the listener.
        /// </summary>
        protected override void ReceiveMessageAb(string message) => Log.Info("ReceiveMessageAb:" + message);

        protected override void InitSuccessAb(string message)
        {
            // Sent whether or not a listener exists. The game module that sets the listener is
            // loaded only after start-up has moved past this event, so on a first start the line
            // below usually finds none.
            EventBus.Send(new InitPlatformResult { success = true });
            Listener?.InitSuccessAb(message);
            Log.Info("InitSuccess:" + message);
        }

        /// <summary>
        /// Logs before forwarding, so the message is on record even when the listener is missing or
        /// throws. The callbacks below keep the same order.
        /// </summary>
        protected override void LoginSuccessAb(string message)
        {
            Log.Info("LoginSuccessAb: " + message);
            Listener?.LoginSuccessAb(message);
        }

        protected override void OutLoginSuccessAb(string message)
        {
            Log.Info("OutLoginSuccessAb: " + message);
            Listener?.OutLoginSuccessAb(message);
        }

        protected override void PayFailAb(string message)
        {
            Log.Info("PayFailAb: " + message);
            Listener?.PayFailAb(message);
        }

        protected override void PaySuccessAb(string message)
        {
            Log.Info("PaySuccessAb" + message);
            Listener?.PaySuccessAb(message);
        }

        /// <summary>
        /// From here on the activity's own life-cycle events are relayed; the handler changes no
        /// state of its own for them.
        /// </summary>
        protected override void SdkOnStartAb(string message)
        {
            Log.Info("SdkOnStartAb:" + message);
            Listener?.SdkOnStartAb(message);
        }

        protected override void SdkOnPauseAb(string message)
        {
            Log.Info("SdkOnPauseAb:" + message);
            Listener?.SdkOnPauseAb(message);
        }

        protected override void SdkOnResumeAb(string message)
        {
            Log.Info("SdkOnResumeAb:" + message);
            Listener?.SdkOnResumeAb(message);
        }

        protected override void SdkOnStopAb(string message)
        {
            Log.Info("SdkOnStopAb:" + message);
            Listener?.SdkOnStopAb(message);
        }

        protected override void SdkOnDestroyAb(string message)
        {
            Log.Info("SdkOnDestroyAb:" + message);
            Listener?.SdkOnDestroyAb(message);
        }

        protected override void SdkOnRestartAb(string message)
        {
            Log.Info("SdkOnRestartAb:" + message);
            Listener?.SdkOnRestartAb(message);
        }

        /// <summary>
        /// The handler takes no action on the back key itself; what happens is up to the listener.
        /// </summary>
        protected override void SdkOnBackPressedAb(string message)
        {
            Log.Info("SdkOnBackPressedAb:" + message);
            Listener?.SdkOnBackPressedAb(message);
        }

        protected override void SdkOnNewIntentAb(string message)
        {
            Log.Info("SdkOnNewIntentAb:" + message);
            Listener?.SdkOnNewIntentAb(message);
        }

        protected override void SdkOnConfigurationChangedAb(string message)
        {
            Log.Info("SdkOnConfigurationChangedAb:" + message);
            Listener?.SdkOnConfigurationChangedAb(message);
        }

        protected override void SdkOnSaveInstanceStateAb(string message)
        {
            Log.Info("SdkOnSaveInstanceStateAb:" + message);
            Listener?.SdkOnSaveInstanceStateAb(message);
        }

        /// <summary>
        /// The whole result arrives as one string, which is passed on without being taken apart.
        /// </summary>
        protected override void SdkOnActivityResultAb(string message)
        {
            Log.Info("SdkOnActivityResultAb:" + message);
            Listener?.SdkOnActivityResultAb(message);
        }

        protected override void SdkOnRequestPermissionResultAb(string message)
        {
            Log.Info("SdkOnRequestPermissionResultAb:" + message);
            Listener?.SdkOnRequestPermissionResultAb(message);
        }

        protected override void SdkOnWindowFocusChangedAb(string message)
        {
            Log.Info("SdkOnWindowFocusChangedAb:" + message);
            Listener?.SdkOnWindowFocusChangedAb(message);
        }
    }
}
