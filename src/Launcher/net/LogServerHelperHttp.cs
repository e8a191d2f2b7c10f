using System.Globalization;

namespace TamselGame;

/// <summary>Marks the stages of a player's way into the game.</summary>
public static class LogServerHelperHttp
{
    /// <summary>Marks the stage; returns at once and never fails towards the caller.</summary>
    public static void SendNodeLog(int node)
    {
        var id = DeviceUniqueIdHelper.GetDeviceUniqueId();
        var report = string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", LauncherConfig.platformId, id, node, LauncherConfig.ChannelId);
        StageReportSender.Enqueue(LauncherConfig.logApiReportLauncherUrl, report);
    }
}
