namespace Engine;

/// <summary>
/// A component that draws its own buttons and texts (not through the UI toolkit) and lists them,
/// so automation can show and click them like the toolkit's objects.
/// </summary>
public interface IScreenElementSource
{
    /// <summary>What the component shows now, bottom to top; empty when it shows nothing.</summary>
    IReadOnlyList<ScreenElement> DescribeScreen();
}
