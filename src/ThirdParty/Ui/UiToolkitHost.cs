using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// Component of the resident scene object "UiToolkit": sets the stage up and makes its object the
/// parent of engine objects hosted in the UI.
/// </summary>
public sealed class UiToolkitHost : Component
{
    /// <summary>Name of the toolkit's root scene object.</summary>
    public const string RootObjectName = "UiToolkit";

    protected override void OnCreated() => UiToolkit.SetUp().ResidentObject = Owner;

    protected override void OnDestroyed()
    {
        if (UiToolkit.StageOrNull is { } stage && stage.ResidentObject == Owner) stage.ResidentObject = null;
    }
}
