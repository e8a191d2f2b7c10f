using Engine;

namespace Game.HotUpdate.View;

/// <summary>
/// Where everything sits, for a portrait design 540 wide and 800 tall scaled to fit the screen
/// and centred in it. Pure arithmetic, so it is tested without a window.
/// </summary>
public sealed class Layout
{
    public const float DesignWidth = 540;
    public const float DesignHeight = 800;
    public const float Gap = 14;

    public Layout(int screenWidth, int screenHeight, int boardSize = 4)
    {
        Scale = Math.Min(screenWidth / DesignWidth, screenHeight / (DesignHeight + 80));
        OriginX = (screenWidth - DesignWidth * Scale) / 2;
        OriginY = (screenHeight - DesignHeight * Scale) / 2;
        BoardSize = boardSize;
        Screen = new RectF(0, 0, screenWidth, screenHeight);
        Logo = R(30, 0, 150, 150);
        ScoreBox = R(200, 0, 150, 78);
        BestBox = R(360, 0, 150, 78);
        RestartButton = R(200, 96, 310, 54);
        Subtitle = R(30, 170, 480, 30);
        Board = R(30, 220, 480, 480);
        Hint = R(30, 730, 480, 30);
        float cell = (Board.Width - Gap * Scale * (boardSize + 1)) / boardSize;
        CellSize = cell;
        OverlayButton = new RectF(Board.X + Board.Width / 2 - 110 * Scale, Board.Y + Board.Height * 0.58f, 220 * Scale, 60 * Scale);
        OverlaySecondButton = new RectF(OverlayButton.X, OverlayButton.Bottom + 16 * Scale, OverlayButton.Width, OverlayButton.Height);
    }

    public float Scale { get; }
    public float OriginX { get; }
    public float OriginY { get; }
    public int BoardSize { get; }
    public RectF Screen { get; }
    public RectF Logo { get; }
    public RectF ScoreBox { get; }
    public RectF BestBox { get; }
    public RectF RestartButton { get; }
    public RectF Subtitle { get; }
    public RectF Board { get; }
    public RectF Hint { get; }
    public float CellSize { get; }
    public RectF OverlayButton { get; }
    public RectF OverlaySecondButton { get; }

    /// <summary>The rectangle of a cell; fractional rows and columns give the points between cells.</summary>
    public RectF Cell(float row, float col)
    {
        float step = CellSize + Gap * Scale;
        return new RectF(Board.X + Gap * Scale + col * step, Board.Y + Gap * Scale + row * step, CellSize, CellSize);
    }

    /// <summary>Design units to screen pixels.</summary>
    public float Px(float design) => design * Scale;

    private RectF R(float x, float y, float w, float h) => new(OriginX + x * Scale, OriginY + y * Scale, w * Scale, h * Scale);
}
