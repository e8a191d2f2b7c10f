using ThirdParty.Events;

namespace TamselGame.LauncherEvent;

/// <summary>Ends the platform initialisation; the launcher controller listens for it.</summary>
public sealed class InitPlatformResult : IEventMessage
{
    public bool success;
}
