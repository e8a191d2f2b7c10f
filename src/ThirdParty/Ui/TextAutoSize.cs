namespace ThirdParty.Ui;

/// <summary>Whether a text field takes its size from its text.</summary>
public enum TextAutoSize
{
    /// <summary>The size stays as set; the text wraps at the width.</summary>
    None,
    /// <summary>The text wraps at the width and the height follows the text.</summary>
    Height,
    /// <summary>No wrapping; width and height follow the text.</summary>
    Both,
}
