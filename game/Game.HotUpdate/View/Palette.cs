/*
 * Holds fixed colours parsed once when the class initialises, and picks a tile's face and text
 * colours from its value by searching a small table, with one fallback pair for values the table
 * lacks.
 */
using Engine;

namespace Game.HotUpdate.View;

/// <summary>The game's colours: warm paper, a brown tray, tiles from cream through orange to gold.</summary>
internal static class Palette
{
    public static readonly Rgba Background = Rgba.Parse("#FAF3E5");
    public static readonly Rgba Board = Rgba.Parse("#BBADA0");
    public static readonly Rgba Slot = Rgba.Parse("#CDC1B4");
    public static readonly Rgba Box = Rgba.Parse("#BBADA0");
    public static readonly Rgba BoxLabel = Rgba.Parse("#F3EADF");
    public static readonly Rgba Button = Rgba.Parse("#8F7A66");
    public static readonly Rgba ButtonText = Rgba.Parse("#F9F6F2");
    /// <summary>
    /// Must stay above the tile table: static fields initialise in textual order, so a table placed
    /// earlier would copy a default colour instead.
    /// </summary>
    public static readonly Rgba Ink = Rgba.Parse("#776E65");
    public static readonly Rgba SoftInk = Rgba.Parse("#A39889");
    public static readonly Rgba LightText = Rgba.Parse("#F9F6F2");
    public static readonly Rgba Gold = Rgba.Parse("#EDC22E");
    public static readonly Rgba OverlayLost = Rgba.Parse("#EEE4DAF2");
    /// <summary>
    /// The first six digits repeat the 2048 tile's face; they are separate literals, so changing
    /// one leaves the other as it is.
    /// </summary>
    public static readonly Rgba OverlayWon = Rgba.Parse("#EDC22E88");

    private static readonly (int Value, Rgba Face, Rgba Text)[] Tiles =
    [
        (2, Rgba.Parse("#EEE4DA"), Ink),
        (4, Rgba.Parse("#EDE0C8"), Ink),
        (8, Rgba.Parse("#F2B179"), LightText),
        (16, Rgba.Parse("#F59563"), LightText),
        (32, Rgba.Parse("#F67C5F"), LightText),
        (64, Rgba.Parse("#F65E3B"), LightText),
        (128, Rgba.Parse("#EDCF72"), LightText),
        (256, Rgba.Parse("#EDCC61"), LightText),
        (512, Rgba.Parse("#EDC850"), LightText),
        (1024, Rgba.Parse("#EDC53F"), LightText),
        (2048, Rgba.Parse("#EDC22E"), LightText),
    ];

    /// <summary>
    /// Also copies LightText, so it has to come after that field.
    /// </summary>
    private static readonly (Rgba Face, Rgba Text) Beyond = (Rgba.Parse("#3C3A32"), LightText);

    public static (Rgba Face, Rgba Text) Tile(int value)
    {
        foreach (var t in Tiles)
            if (t.Value == value) return (t.Face, t.Text);
        // Reached by any value without an exact match: 4096 lands here, and so would 0 or 3.
        return Beyond;
    }
}
