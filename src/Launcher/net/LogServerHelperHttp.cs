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
        StageReportSender.Enqueue(LauncherConfig.logApiReportLauncherUrl, report, ActivePackageVersion());
    }

    /// <summary>
    /// The package version this device runs, which the content server counts device starts and crashes
    /// by (a staged rollout is judged on them); null before the package has a manifest.
    /// </summary>
    internal static string? ActivePackageVersion()
    {
        try
        {
            return ThirdParty.Packages.AssetPackages.TryGetPackage(VersionController.DefaultPackage)?.ActiveVersion;
        }
        catch (InvalidOperationException)
        {
            // The package manager is not set up in this engine: no version to name.
            return null;
        }
    }
}
