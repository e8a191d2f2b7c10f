namespace ThirdParty.Ui;

/// <summary>A component that reacts to clicks; its child "title" (a text field) shows <see cref="Title"/>.</summary>
public sealed class UiButton : UiComponent
{
    private string _title = "";

    public override string Kind => "button";

    public UiTextField? TitleField => GetChild("title") as UiTextField;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (TitleField is { } t) t.Text = _title;
        }
    }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsDown { get; internal set; }

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        if (!IsDown)
        {
            base.Draw(paint, x, y);
            return;
        }
        // Pressed: slightly darker and sunk by one unit.
        base.Draw(paint with { Alpha = paint.Alpha * 0.82f }, x, y + 1);
    }
}
