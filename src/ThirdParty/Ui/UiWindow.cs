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
