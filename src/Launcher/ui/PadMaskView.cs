using Engine;
using ThirdParty.Ui;

namespace TamselGame;

/// <summary>
/// Two border images left and right of the centred 9:16 area on screens wider than that
/// (tablets). Sized on the first frame of the copy's component and again whenever the screen
/// (a desktop window) changes size; kept for the rest of the process.
/// </summary>
public class PadMaskView : Component
{
    public const string ResourcePath = "UUI/Launcher/UIPadMask";

    private static readonly EngineLocal<SceneObject?> Shown = new();

    public CanvasImage? BorderLeft;
    public CanvasImage? BorderRight;

    /// <summary>Creates the borders and keeps them across scene loads; while they exist a second call does nothing.</summary>
    public static void Open()
    {
        // A second copy would leave the first one on screen with nothing referring to it.
        if (IsAlive(Shown.Value)) return;
        var prefab = BuiltinResources.Load<Prefab>(ResourcePath);
        if (prefab is null)
        {
            Log.Warning($"{ResourcePath} is missing from the built-in resources; no side borders");
            return;
        }
        var borders = prefab.Instantiate();
        borders.KeepAcrossLoads();
        Shown.Value = borders;
    }

    /// <summary>Destroys the borders at once; a window made wider later does not bring them back.</summary>
    public static void Close()
    {
        DestroyImmediate(Shown.Value);
        Shown.Value = null;
        // The game closes them to draw the whole screen itself; strips must not open over it.
        HealthAdviceView.StopOpeningBordersWhenWidened();
    }

    /// <summary>The borders' object while it exists (tests).</summary>
    internal static SceneObject? Borders => IsAlive(Shown.Value) ? Shown.Value : null;

    protected override void OnFirstFrame()
    {
        if (Shown.Value is not { } borders) return;
        BorderLeft = borders.FindChild("BorderLeft")?.GetComponent<CanvasImage>();
        BorderRight = borders.FindChild("BorderRight")?.GetComponent<CanvasImage>();
        InitBorder();
        Screen.Resized += InitBorder;
    }

    protected override void OnDestroyed() => Screen.Resized -= InitBorder;

    private float _dim;

    // The borders stand beside the stage, but a dialog dims the whole picture: they darken with it
    // (the modal layer is black, so darkening is a tint).
    protected override void OnFrame()
    {
        if (BorderLeft is null || BorderRight is null) return;
        float dim = UiToolkit.Root.DimAmount;
        if (dim == _dim) return;
        _dim = dim;
        byte v = (byte)MathF.Round(255 * (1 - dim));
        BorderLeft.Color = BorderRight.Color = $"#{v:X2}{v:X2}{v:X2}";
    }

    private void InitBorder()
    {
        if (BorderLeft is null || BorderRight is null) return;
        float w = Screen.Width, h = Screen.Height;
        float c = w / h > HealthAdviceView.PortraitRatio ? h * HealthAdviceView.PortraitRatio : w;
        BorderLeft.PositionFromAnchor = new Vector2(-0.5f * c, 0);
        BorderRight.PositionFromAnchor = new Vector2(0.5f * c, 0);
        BorderLeft.SizeFromAnchors = new Vector2((w - c) * 0.5f, BorderLeft.SizeFromAnchors.Y);
        BorderRight.SizeFromAnchors = BorderLeft.SizeFromAnchors;
    }
}
