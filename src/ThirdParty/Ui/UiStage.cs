using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// The UI toolkit of one running engine: root, packages, timers, tweens and pointer input, with
/// its frame hooks (timers, tweens and pointer in the early phase; windows' per-frame hooks and
/// scrolling in the late phase; the display tree in the draw phase).
/// </summary>
public sealed class UiStage
{
    /// <summary>The size the UI is designed for; the stage scales it to fit the screen.</summary>
    public const float DesignWidth = 540, DesignHeight = 960;

    /// <summary>Draw-hook order of the stage (the engine's canvases draw above it).</summary>
    public const int DrawOrder = 0;

    private readonly UiPointer _pointer;
    private (int W, int H) _screen;

    internal UiStage(EngineContext context)
    {
        Context = context;
        Root = new UiRoot();
        Packages = new UiPackages();
        _pointer = new UiPointer(this);
        Resize();
        context.AddFrameHook(FramePhase.Early, _ => Early(), order: -100);
        context.AddFrameHook(FramePhase.Late, _ => Late(), order: -100);
        context.AddFrameHook(FramePhase.Draw, list => { if (list is not null) Draw(list); }, DrawOrder);
    }

    public EngineContext Context { get; }
    public UiRoot Root { get; }
    public UiPackages Packages { get; }
    public UiTimers Timers { get; } = new();
    public UiTweens Tweens { get; } = new();

    /// <summary>Screen pixels per design unit.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>
    /// Left edge of the root in design units. The root is the design's width: on screens wider
    /// than 9:16 it is the centred portrait area (the tablet borders take the sides), on narrower
    /// ones it is as wide as the screen and taller than the design.
    /// </summary>
    public float OriginX { get; private set; }

    /// <summary>The scene object "UiToolkit" when the toolkit was set up from a scene.</summary>
    public SceneObject? ResidentObject { get; internal set; }

    public UiStageCamera? Camera { get; internal set; }

    private void Resize()
    {
        int w = Context.ScreenWidth, h = Context.ScreenHeight;
        _screen = (w, h);
        Scale = Math.Min(w / DesignWidth, h / DesignHeight);
        OriginX = Math.Max(0, (w / Scale - DesignWidth) / 2);
        Root.SetSize(MathF.Round(Math.Min(w / Scale, DesignWidth)), MathF.Round(h / Scale));
        Root.ScreenLeft = OriginX;
        Root.ScreenWidth = w / Scale;
        Root.AdjustModalLayer();
    }

    private void Early()
    {
        if (_screen != (Context.ScreenWidth, Context.ScreenHeight)) Resize();
        double dt = Context.DeltaTime;
        Timers.Tick(dt);
        Tweens.Tick(dt);
        _pointer.Dispatch(Context.InputFrame);
    }

    private void Late()
    {
        foreach (var child in Root.Children.ToArray())
            if (child is UiWindow w && w.Parent == Root) w.RunFrame();
        Root.AdjustModalLayer();
        TickScrolling(Root, (float)Context.DeltaTime);
    }

    private static void TickScrolling(UiComponent c, float dt)
    {
        c.ScrollPane?.Tick(dt);
        foreach (var child in c.Children)
            if (child is UiComponent cc) TickScrolling(cc, dt);
    }

    private void Draw(DrawList list) => Root.Draw(new UiPaint(list, Scale, 1), OriginX, 0);

    /// <summary>Where an object is on screen, in screen pixels.</summary>
    public RectF ScreenRect(UiObject o) => new((OriginX + o.GlobalX) * Scale, o.GlobalY * Scale, o.Width * Scale, o.Height * Scale);

    /// <summary>The display tree below the root, bottom to top, in screen pixels.</summary>
    public IReadOnlyList<UiTreeNode> DescribeTree() => Root.Children.Select(c => Describe(c, Root.IsVisibleInTree)).ToArray();

    private UiTreeNode Describe(UiObject o, bool parentVisible)
    {
        bool visible = parentVisible && o.IsVisibleInTree;
        var children = o is UiComponent c ? c.Children.Select(ch => Describe(ch, visible)).ToArray() : [];
        var r = ScreenRect(o);
        return new UiTreeNode(o.Name, o.Kind, visible,
            o is UiTextField t ? t.Text : null,
            o is UiButton b ? b.Title : null,
            r.X, r.Y, r.Width, r.Height, children);
    }
}
