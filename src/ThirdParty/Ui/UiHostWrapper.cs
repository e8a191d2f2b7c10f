using Engine;

namespace ThirdParty.Ui;

/// <summary>Where a hosted engine object draws: the host graph's rectangle on the screen and the stage's scale.</summary>
public readonly record struct UiHostedPaint(DrawList List, RectF HostRect, float Scale, float Alpha, double Time);

/// <summary>A component of an engine object that can draw itself inside a UI graph.</summary>
public interface IUiHostedDrawable
{
    /// <summary>Draws the component; its object's local position and scale are in design units from the graph's origin.</summary>
    void DrawHosted(in UiHostedPaint paint, SceneObject owner);
}

/// <summary>
/// Hosts an engine object (an effect, say) inside a UI graph. The object is drawn by its
/// <see cref="IUiHostedDrawable"/> components whenever the graph is drawn, and it is moved
/// under the toolkit's resident object, so it lives as long as the UI does.
/// </summary>
public sealed class UiHostWrapper : IDisposable
{
    public UiHostWrapper(SceneObject target)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        if (UiToolkit.ResidentObject is { IsDestroyed: false } resident && target.Parent is null) target.SetParent(resident);
    }

    public SceneObject? Target { get; private set; }

    /// <summary>The graph that shows the object, or null.</summary>
    public UiGraph? Host { get; internal set; }

    internal void Draw(in UiPaint paint, float x, float y, float width, float height)
    {
        if (Target is not { IsDestroyed: false } target || !target.ActiveInHierarchy) return;
        var hosted = new UiHostedPaint(paint.List, paint.ToScreen(x, y, width, height), paint.Scale, paint.Alpha, GameTime.Time);
        foreach (var obj in target.SelfAndDescendants())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var drawable in obj.GetComponents<IUiHostedDrawable>())
                if (drawable is Component { Enabled: true }) drawable.DrawHosted(hosted, obj);
        }
    }

    /// <summary>Lets go of the object (it is not destroyed) and leaves the graph.</summary>
    public void Dispose()
    {
        Host?.SetNativeObject(null);
        Target = null;
    }
}
