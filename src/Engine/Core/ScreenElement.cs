namespace Engine;

/// <summary>
/// Something a component draws by itself that outside tools may read and click: a button, a
/// text, a number. Rectangles are in screen pixels; a button's <see cref="Title"/> is what it says.
/// </summary>
public sealed record ScreenElement(string Name, string Kind, RectF Bounds, string? Text = null, string? Title = null, bool Visible = true)
{
    /// <summary>The elements inside this one, bottom to top.</summary>
    public IReadOnlyList<ScreenElement> Children { get; init; } = [];
}
