namespace ThirdParty.Ui;

/// <summary>A component of an engine object that can draw itself inside a UI graph.</summary>
public interface IUiHostedDrawable
{
    /// <summary>Draws the component at <see cref="UiHostedPaint.OriginX"/>, <see cref="UiHostedPaint.OriginY"/>.</summary>
    void DrawHosted(in UiHostedPaint paint);
}
