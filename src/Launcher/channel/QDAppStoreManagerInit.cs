using ThirdParty.Events;
using TamselGame.LauncherEvent;

namespace TamselGame.Launcher;

/// <summary>Platform initialisation of the App Store channel.</summary>
public static class QDAppStoreManagerInit
{
    /// <summary>Stored-settings key of the tracking authorisation answer (for the game module).</summary>
    public const string ATTStatusLocalKey = "ATTStatusLocalKey";

    /// <summary>The tracking authorisation status (for the game module).</summary>
    public static int AppTrackingAuthorizationStatus;

    /// <summary>Nothing to start on this channel: reports success at once.</summary>
    public static void InitPlatform() => EventBus.Send(new InitPlatformResult { success = true });
}
