namespace Engine;

/// <summary>
/// The root of the engine's own screen UI: the objects below it that carry <see cref="CanvasRect"/>
/// components are laid out in screen pixels and drawn above the UI toolkit, lower
/// <see cref="SortOrder"/> first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Draw-hook order of canvases: after the UI toolkit's stage, before the log viewer.</summary>
    public const int DrawOrder = 100;

    public int SortOrder { get; set; }

    /// <summary>
    /// Design size of the canvas; 0 lays it out in screen pixels. Otherwise one canvas unit is
    /// min(screen width / <see cref="ReferenceWidth"/>, screen height / <see cref="ReferenceHeight"/>) pixels.
    /// </summary>
    public float ReferenceWidth { get; set; }

    public float ReferenceHeight { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float UnitScale => ReferenceWidth > 0 && ReferenceHeight > 0 ? Math.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight) : 1;

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public RectF UnitRect => new(0, 0, Screen.Width / UnitScale, Screen.Height / UnitScale);

    protected override void OnCreated() => CanvasRenderer.For(EngineContext.Current).Add(this);

    protected override void OnDestroyed() => CanvasRenderer.For(EngineContext.Current).Remove(this);

    internal void Draw(DrawList list)
    {
        float k = UnitScale;
        foreach (var child in Owner.Children) DrawTree(child, UnitRect, k, list);
    }

    private static void DrawTree(SceneObject obj, RectF parentRect, float k, DrawList list)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = parentRect;
        if (obj.GetComponent<CanvasRect>() is { } r)
        {
            rect = r.Layout(parentRect);
            r.Draw(new RectF(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k), k, list);
        }
        foreach (var child in obj.Children) DrawTree(child, rect, k, list);
    }

    /// <summary>Draws every live canvas of one engine once per drawn frame.</summary>
    private sealed class CanvasRenderer
    {
        private readonly List<Canvas> _canvases = new();

        private CanvasRenderer(EngineContext context) =>
            context.AddFrameHook(FramePhase.Draw, list => { if (list is not null) DrawAll(list); }, DrawOrder);

        public static CanvasRenderer For(EngineContext context) => context.Services.GetOrAdd(() => new CanvasRenderer(context));

        public void Add(Canvas canvas) => _canvases.Add(canvas);

        public void Remove(Canvas canvas) => _canvases.Remove(canvas);

        private void DrawAll(DrawList list)
        {
            foreach (var canvas in _canvases.Where(c => c.WantsFrame).OrderBy(c => c.SortOrder).ToArray())
                canvas.Draw(list);
        }
    }
}
