using Engine;

namespace PeloraSdk;

/// <summary>
/// Receiver of the payment results on the scene object "AliPayGameObject". The public
/// receivers log the message and hand it to their overridable operation.
/// </summary>
public abstract class AliPaySDKHandler : Component
{
    protected abstract void AliPayReceiveAb(string message);

    protected abstract void VxPayReceiveAb(string message);

    public void AliPayReceive(string message)
    {
        Log.Info("AliPayReceive:" + message);
        AliPayReceiveAb(message);
    }

    public void VxPayReceive(string message)
    {
        Log.Info("VxPayReceive:" + message);
        VxPayReceiveAb(message);
    }
}
