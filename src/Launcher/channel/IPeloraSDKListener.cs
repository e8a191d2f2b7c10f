/*
 * Declares two groups of callbacks: the first five report initialisation, login, logout and
 * payment outcomes, while the SdkOn ones are named after Android activity callbacks. Each event
 * arrives as a single string and nothing is returned. No method has a default body, so an
 * implementing class must supply all.
 */
namespace TamselGame.Launcher;

/// <summary>The game module's receiver of the Pelora SDK callbacks (set on <see cref="QDPeloraManagerInit.peloraSDKListener"/>).</summary>
public interface IPeloraSDKListener
{
    void InitSuccessAb(string message);
    void LoginSuccessAb(string message);
    void OutLoginSuccessAb(string message);
    void PayFailAb(string message);
    void PaySuccessAb(string message);
    void SdkOnStartAb(string message);
    void SdkOnPauseAb(string message);
    void SdkOnResumeAb(string message);
    void SdkOnStopAb(string message);
    void SdkOnDestroyAb(string message);
    void SdkOnRestartAb(string message);
    void SdkOnBackPressedAb(string message);
    void SdkOnNewIntentAb(string message);
    void SdkOnConfigurationChangedAb(string message);
    void SdkOnSaveInstanceStateAb(string message);
    void SdkOnActivityResultAb(string message);
    void SdkOnRequestPermissionResultAb(string message);
    void SdkOnWindowFocusChangedAb(string message);
}
