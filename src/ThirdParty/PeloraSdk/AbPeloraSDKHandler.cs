/*
 * Forwards string messages from native SDK callbacks to subclass code, covering general messages,
 * initialisation, login, payment and activity lifecycle events. A call enters through a public
 * receiver, which writes an info log line and then directly calls its protected abstract
 * counterpart, on the same thread. The class keeps no state and enforces no order between
 * callbacks, so a subclass has to track for itself what has already happened. Messages are passed
 * on unparsed, which leaves their format to the sender and the subclass.
 */
using Engine;

namespace PeloraSdk;

/// <summary>
/// Receiver of the Pelora SDK's callbacks on the scene object "PeloraSDKGameObject". The Java
/// side names the public receivers; each logs the message and hands it to its overridable
/// operation (same name with "Ab").
/// </summary>
public abstract class AbPeloraSDKHandler : Component
{
    /// <summary>
    /// Abstract rather than virtual: a concrete subclass must implement the whole set, with empty
    /// bodies for events it ignores, and a new operation added here stops existing concrete
    /// subclasses from compiling.
    /// </summary>
    protected abstract void ReceiveMessageAb(string message);
    protected abstract void InitSuccessAb(string message);
    protected abstract void LoginSuccessAb(string message);
    protected abstract void OutLoginSuccessAb(string message);
    protected abstract void PayFailAb(string message);
    protected abstract void PaySuccessAb(string message);
    protected abstract void SdkOnStartAb(string message);
    protected abstract void SdkOnPauseAb(string message);
    protected abstract void SdkOnResumeAb(string message);
    protected abstract void SdkOnStopAb(string message);
    protected abstract void SdkOnDestroyAb(string message);
    protected abstract void SdkOnRestartAb(string message);
    protected abstract void SdkOnBackPressedAb(string message);
    protected abstract void SdkOnNewIntentAb(string message);
    protected abstract void SdkOnConfigurationChangedAb(string message);
    protected abstract void SdkOnSaveInstanceStateAb(string message);
    protected abstract void SdkOnActivityResultAb(string message);
    protected abstract void SdkOnRequestPermissionResultAb(string message);
    protected abstract void SdkOnWindowFocusChangedAb(string message);

    public void ReceiveMessage(string message)
    {
        // Logged before the hand-over, so the line exists even if the override throws. The message
        // "ok" gives "ReceiveMessage:ok"; null leaves just the prefix and is still passed on as
        // null.
        Log.Info("ReceiveMessage:" + message);
        ReceiveMessageAb(message);
    }

    public void InitSuccess(string message)
    {
        Log.Info("InitSuccess:" + message);
        InitSuccessAb(message);
    }

    public void LoginSuccess(string message)
    {
        Log.Info("LoginSuccess:" + message);
        LoginSuccessAb(message);
    }

    public void OutLoginSuccess(string message)
    {
        Log.Info("OutLoginSuccess:" + message);
        OutLoginSuccessAb(message);
    }

    /// <summary>
    /// The outcome is told by which receiver is called, not by the text: whatever the message
    /// holds, it goes to PayFailAb.
    /// </summary>
    public void PayFail(string message)
    {
        Log.Info("PayFail:" + message);
        PayFailAb(message);
    }

    public void PaySuccess(string message)
    {
        Log.Info("PaySuccess:" + message);
        PaySuccessAb(message);
    }

    public void SdkOnStart(string message)
    {
        Log.Info("SdkOnStart:" + message);
        SdkOnStartAb(message);
    }

    public void SdkOnPause(string message)
    {
        Log.Info("SdkOnPause:" + message);
        SdkOnPauseAb(message);
    }

    public void SdkOnResume(string message)
    {
        Log.Info("SdkOnResume:" + message);
        SdkOnResumeAb(message);
    }

    public void SdkOnStop(string message)
    {
        Log.Info("SdkOnStop:" + message);
        SdkOnStopAb(message);
    }

    /// <summary>
    /// Only forwards the event; this component and its scene object stay alive, so any cleanup
    /// belongs in the override.
    /// </summary>
    public void SdkOnDestroy(string message)
    {
        Log.Info("SdkOnDestroy:" + message);
        SdkOnDestroyAb(message);
    }

    public void SdkOnRestart(string message)
    {
        Log.Info("SdkOnRestart:" + message);
        SdkOnRestartAb(message);
    }

    /// <summary>
    /// Returns nothing, so an override cannot report through this call whether it handled the
    /// press.
    /// </summary>
    public void SdkOnBackPressed(string message)
    {
        Log.Info("SdkOnBackPressed:" + message);
        SdkOnBackPressedAb(message);
    }

    public void SdkOnNewIntent(string message)
    {
        Log.Info("SdkOnNewIntent:" + message);
        SdkOnNewIntentAb(message);
    }

    public void SdkOnConfigurationChanged(string message)
    {
        Log.Info("SdkOnConfigurationChanged:" + message);
        SdkOnConfigurationChangedAb(message);
    }

    public void SdkOnSaveInstanceState(string message)
    {
        Log.Info("SdkOnSaveInstanceState:" + message);
        SdkOnSaveInstanceStateAb(message);
    }

    public void SdkOnActivityResult(string message)
    {
        Log.Info("SdkOnActivityResult:" + message);
        SdkOnActivityResultAb(message);
    }

    public void SdkOnRequestPermissionResult(string message)
    {
        Log.Info("SdkOnRequestPermissionResult:" + message);
        SdkOnRequestPermissionResultAb(message);
    }

    /// <summary>
    /// Gained and lost focus share this receiver, so only the message can tell them apart.
    /// </summary>
    public void SdkOnWindowFocusChanged(string message)
    {
        Log.Info("SdkOnWindowFocusChanged:" + message);
        SdkOnWindowFocusChangedAb(message);
    }
}
