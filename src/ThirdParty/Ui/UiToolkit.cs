using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// Static entry to the UI toolkit of the running engine. The stage is set up on first use (or by
/// the "UiToolkit" scene object's <see cref="UiToolkitHost"/>), once per engine, so every test
/// with a fresh host gets a fresh, empty stage.
/// </summary>
public static class UiToolkit
{
    /// <summary>The stage of the running engine, set up now if it was not.</summary>
    public static UiStage Stage => SetUp();

    /// <summary>Sets the toolkit up for the running engine without any scene (idempotent).</summary>
    public static UiStage SetUp()
    {
        var engine = EngineContext.Current;
        return engine.Services.GetOrAdd(() => new UiStage(engine));
    }

    internal static UiStage? StageOrNull => EngineContext.CurrentOrNull?.Services.Find<UiStage>();

    public static UiRoot Root => Stage.Root;
    public static UiPackages Packages => Stage.Packages;
    public static UiTimers Timers => Stage.Timers;
    public static UiTweens Tweens => Stage.Tweens;

    /// <summary>The resident scene object the toolkit hangs hosted engine objects under, if set up from a scene.</summary>
    public static SceneObject? ResidentObject => StageOrNull?.ResidentObject;

    /// <summary>The display tree (children of the root, bottom to top) in screen pixels.</summary>
    public static IReadOnlyList<UiTreeNode> DescribeTree() => Stage.DescribeTree();

    /// <summary>Creates an object from a loaded package, or null.</summary>
    public static UiObject? CreateObject(string packageName, string resName) => Packages.CreateObject(packageName, resName);

    internal static void Guard(Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
