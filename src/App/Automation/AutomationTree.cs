using Engine;
using ThirdParty.Ui;

namespace TamselApp.Automation;

/// <summary>
/// The tree automation shows and clicks: what components draw by themselves (the game), then the
/// UI toolkit's display tree above it, in the order they are drawn.
/// </summary>
public static class AutomationTree
{
    /// <summary>The roots, bottom to top.</summary>
    public static IReadOnlyList<UiTreeNode> Roots() =>
        ScreenElements.Describe().Select(e => ToNode(e, parentVisible: true)).Concat(UiToolkit.DescribeTree()).ToArray();

    private static UiTreeNode ToNode(ScreenElement e, bool parentVisible)
    {
        bool visible = parentVisible && e.Visible;
        var b = e.Bounds;
        return new UiTreeNode(e.Name, e.Kind, visible, e.Text, e.Title, b.X, b.Y, b.Width, b.Height,
            e.Children.Select(c => ToNode(c, visible)).ToArray());
    }
}
