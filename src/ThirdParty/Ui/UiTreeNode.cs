namespace ThirdParty.Ui;

/// <summary>One object of the display tree as automation and tests see it (screen pixels).</summary>
public sealed record UiTreeNode(string Name, string Kind, bool Visible, string? Text, string? Title,
    float X, float Y, float Width, float Height, IReadOnlyList<UiTreeNode> Children);
