using Engine;
using ThirdParty.Packages;

/// <summary>
/// The entry scene's component: stays resident, switches the screen to never sleep and the
/// application to run in the background, and moves on to the scene "VersionChecker".
/// </summary>
public class GameLauncher : Component
{
    public const string VersionCheckerScene = "VersionChecker";

    /// <summary>The component, stored when it is created; never cleared.</summary>
    public static GameLauncher? Instance;

    /// <summary>Set in the scene data; not read by the launcher (the package always runs in host play).</summary>
    public PackagePlayMode PlayMode = PackagePlayMode.HostPlay;

    protected override void OnCreated()
    {
        Instance = this;
        Owner.KeepAcrossLoads();
        SceneManager.LoadScene(VersionCheckerScene, SceneLoadMode.Single);
    }

    protected override void OnFirstFrame()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        App.RunInBackground = true;
    }
}
