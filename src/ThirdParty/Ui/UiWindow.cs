using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// A window on the stage's root: a content pane, optional modality (the modal layer sits just
/// below the topmost modal window and takes every press outside it) and four hooks for
/// subclasses: content creation (once, at the first showing), after shown, after hidden, per frame.
/// </summary>
public class UiWindow : UiComponent
{
    private UiComponent? _contentPane;
    private bool _modal;

    public override string Kind => "window";

    /// <summary>The window's content; setting it makes the window as big as the content.</summary>
    public UiComponent? ContentPane
    {
        get => _contentPane;
        set
        {
            if (_contentPane == value) return;
            if (_contentPane?.Parent == this) RemoveChild(_contentPane);
            _contentPane = value;
            if (value is null) return;
            value.SetPosition(0, 0);
            AddChildAt(value, 0);
            SetSize(value.Width, value.Height);
        }
    }

    public bool Modal
    {
        get => _modal;
        set
        {
            _modal = value;
            if (IsShowing) UiToolkit.Root.AdjustModalLayer();
        }
    }

    /// <summary>Whether the window is on the root.</summary>
    public bool IsShowing => Parent is UiRoot;

    /// <summary>Whether the content creation has run.</summary>
    public bool IsContentCreated { get; private set; }

    /// <summary>Adds the window to the root as its topmost child (or moves it there); the first time, the content is created first.</summary>
    public void Show() => UiToolkit.Root.ShowWindow(this);

    public void Hide()
    {
        if (IsShowing) UiToolkit.Root.HideWindow(this);
    }

    internal void EnsureContent()
    {
        if (IsContentCreated) return;
        IsContentCreated = true;
        OnCreateContent();
    }

    /// <summary>Builds the content; runs once, when the window is shown for the first time.</summary>
    protected virtual void OnCreateContent() { }

    /// <summary>Runs after the window was put on the stage.</summary>
    protected virtual void OnShown() { }

    /// <summary>Runs after the window was taken off the stage.</summary>
    protected virtual void OnHidden() { }

    /// <summary>Runs every frame while the window is on the stage.</summary>
    protected virtual void OnFrame() { }

    internal void RunShown() => UiToolkit.Guard(OnShown);
    internal void RunHidden() => UiToolkit.Guard(OnHidden);
    internal void RunFrame() => UiToolkit.Guard(OnFrame);

    public override void Dispose()
    {
        Hide();
        base.Dispose();
    }
}

/// <summary>The stage's root: as big as the screen in design units, it holds every shown object and window.</summary>
public sealed class UiRoot : UiComponent
{
    /// <summary>Colour of the modal layer: black at opacity 0.8.</summary>
    public static readonly Rgba DefaultModalLayerColor = new(0, 0, 0, 204);

    internal UiRoot()
    {
        Name = "root";
        ModalLayer = new UiGraph { Name = "modalLayer", Shape = UiGraph.GraphShape.Rect, FillColor = DefaultModalLayerColor };
        ModalLayer.AddRelation(this, RelationType.Size);
    }

    public override string Kind => "component";

    /// <summary>The dimming layer beneath the topmost modal window; on the root only while such a window shows.</summary>
    public UiGraph ModalLayer { get; }

    public bool HasModalWindow => ModalLayer.Parent == this;

    public void ShowWindow(UiWindow window)
    {
        bool wasShowing = window.IsShowing;
        if (wasShowing) SetChildIndex(window, NumChildren - 1);
        else AddChild(window);
        window.EnsureContent();
        AdjustModalLayer();
        if (!wasShowing && window.IsShowing) window.RunShown();
    }

    public void HideWindow(UiWindow window)
    {
        if (window.Parent != this) return;
        RemoveChild(window);
        AdjustModalLayer();
        window.RunHidden();
    }

    /// <summary>Puts the modal layer just below the topmost modal window, or takes it away.</summary>
    public void AdjustModalLayer()
    {
        UiWindow? top = null;
        for (int i = NumChildren - 1; i >= 0; i--)
            if (GetChildAt(i) is UiWindow { Modal: true } w) { top = w; break; }
        if (top is null)
        {
            RemoveChild(ModalLayer);
            return;
        }
        ModalLayer.SetPosition(0, 0);
        ModalLayer.SetSize(Width, Height);
        int index = GetChildIndex(top);
        int layer = GetChildIndex(ModalLayer);
        if (layer == index - 1) return;
        RemoveChild(ModalLayer);
        AddChildAt(ModalLayer, GetChildIndex(top));
    }
}
