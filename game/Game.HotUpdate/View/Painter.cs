/*
 * Turns the state its callers pass in into draw calls on one list, with rectangles from the layout
 * and pictures, texts and number font from the art. Nothing is remembered between calls, so score,
 * pop times and overlay alpha arrive as arguments. Public methods each draw one part of the
 * screen, and the tray has to go in before the tiles and the overlay after them, or the wrong one
 * ends up on top. Private helpers below them choose between a loaded picture or font and a plain
 * substitute, so the screen stays drawable when art failed to load.
 */
using Engine;

namespace Game.HotUpdate.View;

/// <summary>Draws the parts of the game screen into a draw list; one is made per frame.</summary>
internal readonly struct Painter
{
    public const double PopSeconds = 0.7;

    private readonly DrawList _list;
    private readonly GameArt _art;
    private readonly Layout _l;

    /// <summary>
    /// A default Painter skips this and holds null references, so its first draw would throw.
    /// </summary>
    public Painter(DrawList list, GameArt art, Layout layout)
    {
        _list = list;
        _art = art;
        _l = layout;
    }

    public void Background()
    {
        if (_art.Picture("bg") is { } bg)
        {
            // Cover the screen without stretching the paper's squares.
            float s = Math.Max(_l.Screen.Width / bg.Width, _l.Screen.Height / bg.Height);
            // The larger ratio wins, so the picture fills both directions and the excess is
            // cropped evenly from its middle. On a 540x960 screen a 1000x1000 picture gives s =
            // 0.96 and a source area 562.5 wide and 1000 tall, starting at x = 218.75.
            float w = _l.Screen.Width / s, h = _l.Screen.Height / s;
            _list.DrawImage(bg, _l.Screen, Rgba.White, new RectF((bg.Width - w) / 2, (bg.Height - h) / 2, w, h));
        }
        else
        {
            _list.FillRect(_l.Screen, Palette.Background);
        }
    }

    public void Header(int score, int best)
    {
        Square("tile", _l.Logo, Palette.Gold, _l.Px(14));
        Number("2048", _l.Logo.X + _l.Logo.Width / 2, _l.Logo.Y + _l.Logo.Height * 0.46f, _l.Logo.Height * 0.25f, Palette.LightText);

        ScoreBox(_l.ScoreBox, _art.Text("score"), score, crown: false);
        ScoreBox(_l.BestBox, _art.Text("best"), best, crown: true);

        Button(_l.RestartButton, _art.Text("restart"), withIcon: true);
        Text(_art.Text("subtitle"), _l.Subtitle.X, _l.Subtitle.Y + _l.Subtitle.Height / 2, _l.Px(21), Palette.Ink);
    }

    /// <summary>"+N" rising from the score box after a merge.</summary>
    public void Pops(List<(int Points, double Start)> pops, double now)
    {
        foreach (var (points, start) in pops)
        {
            // Progress from 0 to 1, clamped so a start later than now stays at the bottom and an
            // old pop stays at the top, fully transparent. After 0.35 seconds t is 0.5: half
            // faded, centred 28 design units above the box.
            float t = (float)Math.Clamp((now - start) / PopSeconds, 0, 1);
            var color = Palette.Ink.WithAlpha(1 - t);
            // From the top edge of the box upwards, clear of its label.
            float cy = _l.ScoreBox.Y - _l.Px(8) - _l.Px(40) * t;
            Number("+" + points, _l.ScoreBox.X + _l.ScoreBox.Width / 2, cy, _l.Px(22), color);
        }
    }

    /// <summary>
    /// The size should equal the layout's BoardSize, because Cell uses a cell size computed from
    /// that; any other count leaves part of the tray bare or runs past its edge.
    /// </summary>
    public void BoardTray(int size)
    {
        Square("board", _l.Board, Palette.Board, _l.Board.Width * 0.07f);
        for (int r = 0; r < size; r++)
        for (int c = 0; c < size; c++)
            Square("slot", _l.Cell(r, c), Palette.Slot, _l.Px(6));
    }

    /// <summary>
    /// Row and column may be fractional while a tile slides. The scale works about the cell's
    /// centre, so a growing or shrinking tile stays in place.
    /// </summary>
    public void Tile(int value, float row, float col, float scale)
    {
        var cell = _l.Cell(row, col);
        float w = cell.Width * scale;
        var rect = new RectF(cell.X + (cell.Width - w) / 2, cell.Y + (cell.Height - w) / 2, w, w);
        var (face, ink) = Palette.Tile(value);
        Square("tile", rect, face, _l.Px(6));
        var text = value.ToString();
        // Longer numbers get smaller digits to stay within the face. On a 4x4 board a cell is
        // 102.5 design units, so "16" is 41 tall and "2048" about 27.7.
        float height = w * (text.Length switch { <= 2 => 0.40f, 3 => 0.34f, 4 => 0.27f, _ => 0.22f });
        // The tile picture has a darker lip along its bottom; centre the number on the face above it.
        Number(text, rect.X + w / 2, rect.Y + w * 0.47f, height, ink);
    }

    public void Hint() =>
        TextCentered(_art.Text("hint"), _l.Hint.X + _l.Hint.Width / 2, _l.Hint.Y + _l.Hint.Height / 2, _l.Px(18), Palette.SoftInk);

    /// <summary>
    /// While alpha is between 0 and 1 only the veil and title show; buttons wait for full alpha.
    /// ScreenDescription reports the same buttons in the same rectangles, so a change to either
    /// belongs in both. "Try again" takes the first place after a loss but the second after a win.
    /// </summary>
    public void Overlay(bool lost, float alpha)
    {
        if (alpha <= 0) return;
        var board = _l.Board;
        // The tray picture rounds its corners by 7% of its side; the veil follows them.
        _list.FillRect(board, (lost ? Palette.OverlayLost : Palette.OverlayWon).WithAlpha(alpha), board.Width * 0.07f);
        var title = _art.Text(lost ? "game_over" : "you_win");
        TextCentered(title, board.X + board.Width / 2, board.Y + board.Height * 0.40f, _l.Px(50), (lost ? Palette.Ink : Palette.LightText).WithAlpha(alpha), bold: true);
        if (alpha < 1) return;
        if (lost)
        {
            Button(_l.OverlayButton, _art.Text("try_again"), withIcon: false);
        }
        else
        {
            Button(_l.OverlayButton, _art.Text("keep_going"), withIcon: false);
            Button(_l.OverlaySecondButton, _art.Text("try_again"), withIcon: false);
        }
    }

    private void ScoreBox(RectF box, string label, int value, bool crown)
    {
        _list.FillRect(box, Palette.Box, _l.Px(10));
        float labelSize = _l.Px(18), cx = box.X + box.Width / 2, labelY = box.Y + box.Height * 0.28f;
        if (crown && _art.Picture("crown") is { } icon)
        {
            // Icon, gap and label are centred as one group, so the label's width must be known
            // before the icon is placed. A label 40 design units wide makes a group of 62,
            // starting 31 left of the centre.
            float iconSize = _l.Px(18), width = TextWidth(label, labelSize) + iconSize + _l.Px(4);
            float x = cx - width / 2;
            _list.DrawImage(icon, new RectF(x, labelY - iconSize / 2 - _l.Px(1), iconSize, iconSize), Palette.Gold);
            Text(label, x + iconSize + _l.Px(4), labelY, labelSize, Palette.BoxLabel, bold: true);
        }
        else
        {
            TextCentered(label, cx, labelY, labelSize, Palette.BoxLabel, bold: true);
        }
        var digits = value.ToString();
        // Up to 999999 the digits are 26 design units tall; from 1000000 they drop to 20 to fit
        // the box.
        float height = _l.Px(digits.Length > 6 ? 20 : 26);
        Number(digits, cx, box.Y + box.Height * 0.66f, height, Palette.LightText);
    }

    private void Button(RectF rect, string title, bool withIcon)
    {
        _list.FillRect(rect, Palette.Button, _l.Px(10));
        float size = _l.Px(23), cx = rect.X + rect.Width / 2, cy = rect.Y + rect.Height / 2;
        // Without the picture the title is centred alone, leaving no hole where the icon would be.
        if (withIcon && _art.Picture("restart") is { } icon)
        {
            float iconSize = _l.Px(26), gap = _l.Px(8), width = iconSize + gap + TextWidth(title, size);
            float x = cx - width / 2;
            _list.DrawImage(icon, new RectF(x, cy - iconSize / 2, iconSize, iconSize), Palette.ButtonText);
            Text(title, x + iconSize + gap, cy, size, Palette.ButtonText, bold: true);
        }
        else
        {
            TextCentered(title, cx, cy, size, Palette.ButtonText, bold: true);
        }
    }

    /// <summary>A square picture tinted, or a rounded rectangle when the picture is missing.</summary>
    private void Square(string role, RectF rect, Rgba tint, float radius)
    {
        // The radius shapes only the fallback rectangle; a picture is drawn as it is.
        if (_art.Picture(role) is { } picture) _list.DrawImage(picture, rect, tint);
        else _list.FillRect(rect, tint, radius);
    }

    /// <summary>
    /// The height is that of the digits themselves, whereas text takes a font size, hence the 1.35:
    /// 20 tall becomes size 27. The number font skips characters it has no glyph for, so the "+" of
    /// a pop shows only if the metrics include one.
    /// </summary>
    private void Number(string text, float cx, float cy, float height, Rgba color)
    {
        if (_art.Digits is { } font) font.DrawCentered(_list, text, cx, cy, height, color);
        else TextCentered(text, cx, cy, height * 1.35f, color);
    }

    /// <summary>A line of text whose line box is centred vertically on <paramref name="cy"/>.</summary>
    private void Text(string text, float x, float cy, float size, Rgba color, bool bold = false) =>
        _list.DrawText(text, x, cy - Measurer.LineHeight(size) / 2, size, color, bold);

    private void TextCentered(string text, float cx, float cy, float size, Rgba color, bool bold = false) =>
        Text(text, cx - TextWidth(text, size) / 2, cy, size, color, bold);

    // The app's fonts measure exactly what the window draws; without them, an estimate.
    private static ITextMeasurer Measurer => (ITextMeasurer?)FontLibrary.Current ?? Estimate;

    private static readonly FixedTextMeasurer Estimate = new(latinFactor: 0.56f, lineFactor: 1.2f);

    /// <summary>
    /// Adds up the widths of single characters, so an empty string is 0 wide. The measurer is
    /// fetched once to keep one string on one set of metrics.
    /// </summary>
    private static float TextWidth(string text, float size)
    {
        var measurer = Measurer;
        float width = 0;
        foreach (var ch in text) width += measurer.CharWidth(ch, size);
        return width;
    }
}
