using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// A text field with markup: [b]bold[/b], [color=#RRGGBB]colour[/color], [size=N]size[/size].
/// Unknown or unbalanced tags are shown as they are.
/// </summary>
public sealed class UiRichTextField : UiTextField
{
    public override string Kind => "richtext";

    protected override IReadOnlyList<TextRun> BuildRuns() => RichText.Parse(Text, new TextStyle(TextFormat.Size, TextFormat.Color, TextFormat.Bold));
}
