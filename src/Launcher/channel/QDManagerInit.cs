using Engine;
using ThirdParty.Events;
using TamselGame.LauncherEvent;

namespace TamselGame.Launcher;

/// <summary>Initialises the channel's platform SDK and asks for a new application package when needed.</summary>
public static class QDManagerInit
{
    private static readonly AlertCallback QuitCallback = _ => App.Quit();
    private static readonly AlertCallback ContinueCallback = _ => VersionController.Instance.Init();
    private static readonly AlertCallback InstallCallback = _ => App.OpenUrl(LauncherConfig.updateUrl ?? "");

    /// <summary>Starts the platform of <see cref="LauncherConfig.ChannelId"/>; the outcome arrives as an <see cref="InitPlatformResult"/>.</summary>
    public static void InitPlatform()
    {
        switch (LauncherConfig.ChannelId)
        {
            case (int)ChannelID.AppStore:
                QDAppStoreManagerInit.InitPlatform();
                break;
            case (int)ChannelID.PeloraDev:
                QDPeloraManagerInit.Instance.InitSDK(LauncherConfig.peloraAdId);
                break;
            default:
                // The send is synchronous: the whole continuation of the road runs before the payment SDKs start.
                EventBus.Send(new InitPlatformResult { success = true });
                AliPayManagerInit.Instance.InitSDK();
                break;
        }
    }

    /// <summary>The dialog asking the player to install a newer application package.</summary>
    public static void UpdateApp()
    {
        if (string.IsNullOrEmpty(LauncherConfig.updateUrl))
        {
            if (string.IsNullOrEmpty(LauncherConfig.updateAppPrompt)) LauncherConfig.updateAppPrompt = "需要安装新的安装包，请联系研发获取。";
            Alert.Show(LauncherConfig.updateAppPrompt).SetLeftButton(true, "知道了", QuitCallback);
            return;
        }
        if (string.IsNullOrEmpty(LauncherConfig.updateAppPrompt)) LauncherConfig.updateAppPrompt = "需要安装新的安装包。";
        var alert = Alert.Show(LauncherConfig.updateAppPrompt);
        if (LauncherTimeUtil.GetCurrentTimestamp() < LauncherConfig.updateEndTime) alert.SetLeftButton(true, "继续游戏", ContinueCallback);
        alert.SetRightButton(true, "确认安装", InstallCallback);
    }
}
