/*
 * Checks the view's geometry without a window. The layout test computes a Layout for several
 * screen sizes and compares its rectangles; the font tests parse the real digit art, record draw
 * commands in a DrawList and measure their extents.
 */
using Engine;
using Game.HotUpdate.View;

namespace Game.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)] // tall phone
    [InlineData(1536, 2048)] // tablet
    [InlineData(1280, 720)]  // landscape window
    [InlineData(320, 480)]
    public void Everything_fits_on_screen_and_the_cells_sit_inside_the_board_without_touching(int width, int height)
    {
        var l = new Layout(width, height);
        foreach (var r in new[] { l.Logo, l.ScoreBox, l.BestBox, l.RestartButton, l.Subtitle, l.Board, l.Hint, l.OverlayButton, l.OverlaySecondButton })
        {
            // Checking both the near and the far edge catches a rectangle that starts on screen
            // but runs past it.
            Assert.InRange(r.X, 0, width);
            Assert.InRange(r.Right, 0, width);
            Assert.InRange(r.Y, 0, height);
            Assert.InRange(r.Bottom, 0, height);
        }
        // The board is centred horizontally: at width 540 its middle must be at 270.
        Assert.Equal(width / 2f, l.Board.X + l.Board.Width / 2, 0.01);
        // Turns a running index into the two cell indices: i = 6 gives Cell(1, 2), i = 15 gives
        // Cell(3, 3).
        var cells = Enumerable.Range(0, 16).Select(i => l.Cell(i / 4, i % 4)).ToArray();
        Assert.All(cells, c => Assert.True(c.X > l.Board.X && c.Right < l.Board.Right && c.Y > l.Board.Y && c.Bottom < l.Board.Bottom));
        // Compares each of the 120 pairs once by overlap area, which is zero as soon as the
        // intersection has no width or no height.
        for (int i = 0; i < cells.Length; i++)
        for (int j = i + 1; j < cells.Length; j++)
            Assert.Equal(0, cells[i].Intersect(cells[j]).Width * cells[i].Intersect(cells[j]).Height);
        Assert.True(l.Board.Bottom < l.Hint.Y);
    }
}

public class DigitFontTests
{
    private static DigitFont Font()
    {
        var art = Path.Combine(AppContext.BaseDirectory, "Content", "Assets", "ResIn", "Art");
        return DigitFont.Parse(new TextureAsset("digits", File.ReadAllBytes(Path.Combine(art, "digits.png"))), File.ReadAllText(Path.Combine(art, "digits.json")));
    }

    [Theory]
    [InlineData("2", 40f)]
    [InlineData("2048", 30f)]
    [InlineData("+128", 22f)]
    public void Numbers_are_drawn_centred_on_the_point_at_the_asked_height(string text, float height)
    {
        var font = Font();
        var list = new DrawList();
        font.DrawCentered(list, text, 100, 200, height, Rgba.White);

        // One draw command per character, the plus sign included.
        Assert.Equal(text.Length, list.Commands.Count);
        float left = list.Commands.Min(c => c.Dest.X), right = list.Commands.Max(c => c.Dest.Right);
        float top = list.Commands.Min(c => c.Dest.Y), bottom = list.Commands.Max(c => c.Dest.Bottom);
        Assert.Equal(100, (left + right) / 2, 2.5);
        // Text with a plus sign is held only to the horizontal centre and the height range.
        if (!text.StartsWith('+')) Assert.Equal(200, (top + bottom) / 2, 1.5);
        // For a height of 40 the drawn extent must lie between 38 and 44.
        Assert.InRange(bottom - top, height * 0.95, height * 1.1);
        // The measured width may exceed the drawn one but not fall below it: 50 drawn allows 50 to
        // 72.
        Assert.InRange(font.Measure(text, height), right - left, (right - left) * 1.4 + 2);
        Assert.All(list.Commands, c => Assert.Same(font.Atlas, c.Texture));
    }

    [Fact]
    public void Metrics_without_the_ten_digits_are_refused()
    {
        var atlas = new TextureAsset("digits", []);
        // The JSON is well formed but describes only the glyph "1", so nine digits are missing.
        Assert.Throws<FormatException>(() => DigitFont.Parse(atlas, """{"size":128,"glyphs":{"1":{"x":0,"y":0,"w":1,"h":1,"advance":1}}}"""));
    }
}
