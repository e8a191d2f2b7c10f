using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// Where a hosted engine object draws: the host graph's rectangle on the screen, the object's
/// origin on the screen and the screen pixels per unit of the object (its scale and its parents'
/// times the stage's pixels per design unit).
/// </summary>
public readonly record struct UiHostedPaint(DrawList List, RectF HostRect, float OriginX, float OriginY, float UnitScale, float Alpha, double Time);
