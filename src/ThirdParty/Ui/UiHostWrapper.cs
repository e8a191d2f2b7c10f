using Engine;

namespace ThirdParty.Ui;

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
        var host = paint.ToScreen(x, y, width, height);
        // The hosted object's own position is in design units from the graph's origin.
        DrawObject(target, host, host.X + target.LocalPosition.X * paint.Scale, host.Y + target.LocalPosition.Y * paint.Scale,
            paint.Scale * target.LocalScale.X, paint);
    }

    private static void DrawObject(SceneObject obj, RectF host, float ox, float oy, float unit, in UiPaint paint)
    {
        if (!obj.ActiveSelf) return;
        var hosted = new UiHostedPaint(paint.List, host, ox, oy, unit, paint.Alpha, GameTime.Time);
        foreach (var drawable in obj.GetComponents<IUiHostedDrawable>())
            if (drawable is Component { Enabled: true }) drawable.DrawHosted(hosted);
        foreach (var child in obj.Children)
            DrawObject(child, host, ox + child.LocalPosition.X * unit, oy + child.LocalPosition.Y * unit, unit * child.LocalScale.X, paint);
    }

    /// <summary>Lets go of the object (it is not destroyed) and leaves the graph.</summary>
    public void Dispose()
    {
        Host?.SetNativeObject(null);
        Target = null;
    }
}
