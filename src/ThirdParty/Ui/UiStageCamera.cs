using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// Component of the scene object "Stage Camera": the camera that shows the stage. The stage is
/// drawn whether or not it exists (headless set-ups have none); it carries the clear colour the
/// window shows behind the UI.
/// </summary>
public sealed class UiStageCamera : Component
{
    /// <summary>Name of the stage camera's scene object.</summary>
    public const string ObjectName = "Stage Camera";

    /// <summary>"#RRGGBB": what the window shows where nothing is drawn.</summary>
    public string ClearColor { get; set; } = "#000000";

    protected override void OnCreated() => UiToolkit.SetUp().Camera = this;

    protected override void OnDestroyed()
    {
        if (UiToolkit.StageOrNull is { } stage && stage.Camera == this) stage.Camera = null;
    }
}
