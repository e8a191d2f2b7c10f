using Engine;

namespace ThirdParty.Ui;

/// <summary>What an object needs to draw itself: the list, the stage's pixels per design unit and the opacity.</summary>
public readonly record struct UiPaint(DrawList List, float Scale, float Alpha)
{
    public RectF ToScreen(float x, float y, float width, float height) => new(x * Scale, y * Scale, width * Scale, height * Scale);

    public Rgba Fade(Rgba color) => Alpha >= 1 ? color : color.WithAlpha(Alpha);
}
