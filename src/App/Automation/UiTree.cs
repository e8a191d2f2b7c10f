namespace TamselApp.Automation;

/// <summary>The UI toolkit's display tree in the automation port's terms.</summary>
public static class UiTree
{
    public static IReadOnlyList<UiNode> Roots() => [];
}
