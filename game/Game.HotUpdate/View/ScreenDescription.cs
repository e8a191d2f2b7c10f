using Engine;
using Game.HotUpdate.Logic;

namespace Game.HotUpdate.View;

/// <summary>
/// The game screen as automation reads it: the same rectangles the painter fills and the taps
/// hit, with the texts they show. Buttons carry their titles, so a click by title lands on them.
/// </summary>
internal static class ScreenDescription
{
    public const string RootName = "SlidingTiles";

    /// <param name="won">Whether the win veil is up (it goes once the player keeps going).</param>
    /// <param name="overlayButtons">Whether the end-of-game buttons are drawn (and so can be tapped) now.</param>
    public static ScreenElement Describe(Layout layout, GameArt art, GameSession session, bool won, bool overlayButtons)
    {
        var board = new List<ScreenElement>();
        foreach (var tile in session.Board.Tiles)
            board.Add(new ScreenElement($"tile{tile.Row}{tile.Col}", "tile", layout.Cell(tile.Row, tile.Col), Text: tile.Value.ToString()));

        var children = new List<ScreenElement>
        {
            Text("logo", layout.Logo, "2048"),
            Text("score", layout.ScoreBox, session.Score.ToString(), art.Text("score")),
            Text("best", layout.BestBox, session.Best.ToString(), art.Text("best")),
            Button("btnRestart", layout.RestartButton, art.Text("restart")),
            Text("subtitle", layout.Subtitle, art.Text("subtitle")),
            new("board", "board", layout.Board) { Children = board },
            Text("hint", layout.Hint, art.Text("hint")),
        };
        if (session.IsOver || won)
        {
            children.Add(Text("overlayTitle", layout.Board, art.Text(session.IsOver ? "game_over" : "you_win")));
            if (overlayButtons && session.IsOver) children.Add(Button("btnTryAgain", layout.OverlayButton, art.Text("try_again")));
            else if (overlayButtons)
            {
                children.Add(Button("btnKeepGoing", layout.OverlayButton, art.Text("keep_going")));
                children.Add(Button("btnTryAgain", layout.OverlaySecondButton, art.Text("try_again")));
            }
        }
        return new ScreenElement(RootName, "game", layout.Screen) { Children = children };
    }

    // A score box shows its label above the number; the label goes in the title.
    private static ScreenElement Text(string name, RectF rect, string text, string? label = null) => new(name, "text", rect, Text: text, Title: label);

    private static ScreenElement Button(string name, RectF rect, string title) => new(name, "button", rect, Title: title);
}
