namespace TamselGame.Launcher;

/// <summary>The game module's receiver of payment results (set on <see cref="AliPayManagerInit.aliSDKListener"/>).</summary>
public interface IAliSDKListener
{
    void AliPayReceiveAb(string message);
    void VxPayReceiveAb(string message);
}
