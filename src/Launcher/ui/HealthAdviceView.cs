using Engine;

namespace TamselGame;

/// <summary>The health-advice overlay shown while the version checker starts; closing it opens the tablet borders on wide screens.</summary>
public class HealthAdviceView : Component
{
    public const string ResourcePath = "UUI/Launcher/UIHealthAdvice";

    /// <summary>Portrait 9:16 as width over height.</summary>
    public const float PortraitRatio = 0.5625f;

    private static readonly EngineLocal<SceneObject?> Shown = new();

    /// <summary>Creates the overlay in the active scene (it is not kept across scene loads).</summary>
    public static void Open()
    {
        var prefab = BuiltinResources.Load<Prefab>(ResourcePath);
        if (prefab is null)
        {
            Log.Warning($"{ResourcePath} is missing from the built-in resources; no health notice shown");
            return;
        }
        Shown.Value = prefab.Instantiate();
    }

    /// <summary>Destroys the overlay at once, then opens the side borders when the screen is wider than 9:16.</summary>
    public static void Close()
    {
        DestroyImmediate(Shown.Value);
        Shown.Value = null;
        if (IsWide()) PadMaskView.Open();
        else Screen.Resized += OpenBordersWhenWidened;
    }

    private static bool IsWide() => (float)Screen.Width / (float)Screen.Height > PortraitRatio;

    // A desktop window can be made wider than 9:16 later on; the borders then open as on a tablet.
    private static void OpenBordersWhenWidened()
    {
        if (!IsWide()) return;
        Screen.Resized -= OpenBordersWhenWidened;
        PadMaskView.Open();
    }

    internal static void StopOpeningBordersWhenWidened() => Screen.Resized -= OpenBordersWhenWidened;

    /// <summary>The overlay while it is shown (tests).</summary>
    internal static SceneObject? Overlay => IsAlive(Shown.Value) ? Shown.Value : null;
}
