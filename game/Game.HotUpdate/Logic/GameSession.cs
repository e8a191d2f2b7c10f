namespace Game.HotUpdate.Logic;

/// <summary>One game from its first two tiles to the full board: score, best score, the 2048 win.</summary>
public sealed class GameSession
{
    public const int WinningValue = 2048;

    private readonly Random _random;

    public GameSession(Random random, int best = 0, int size = 4)
    {
        _random = random;
        Best = Math.Max(0, best);
        Size = size;
        Restart();
    }

    public int Size { get; }

    public Board Board { get; private set; } = null!;

    public int Score { get; private set; }

    /// <summary>The best score of all games; raised as soon as the current score passes it.</summary>
    public int Best { get; private set; }

    public bool IsOver { get; private set; }

    /// <summary>True once a tile reached <see cref="WinningValue"/>; play goes on after the win.</summary>
    public bool HasWon { get; private set; }

    /// <summary>The tiles put down by the last move or restart, for the view's pop-in.</summary>
    public IReadOnlyList<Tile> Spawned { get; private set; } = [];

    public int Moves { get; private set; }

    public void Restart()
    {
        Board = new Board(Size);
        Score = 0;
        Moves = 0;
        IsOver = false;
        HasWon = false;
        Spawned = new[] { Board.Spawn(_random)!, Board.Spawn(_random)! };
    }

    /// <summary>Continues a game from a board and score (a saved game, say).</summary>
    public void StartFrom(Board board, int score)
    {
        if (board.Size != Size) throw new ArgumentException($"The board is {board.Size}x{board.Size}, this game {Size}x{Size}.", nameof(board));
        Board = board;
        Score = Math.Max(0, score);
        Best = Math.Max(Best, Score);
        Moves = 0;
        HasWon = board.MaxValue >= WinningValue;
        IsOver = !board.CanMove();
        Spawned = board.Tiles.ToArray();
    }

    /// <summary>The game as one line of text: score, then the cells row by row ("120|2,0,4,...").</summary>
    public string Save() => Score + "|" + string.Join(",", Board.ToRows().SelectMany(r => r));

    /// <summary>Continues a game written by <see cref="Save"/>; false (and nothing changed) if the text is not one.</summary>
    public bool TryRestore(string? saved)
    {
        var parts = saved?.Split('|');
        if (parts is not { Length: 2 } || !int.TryParse(parts[0], out var score)) return false;
        var cells = parts[1].Split(',');
        if (cells.Length != Size * Size) return false;
        var rows = new int[Size][];
        for (int r = 0; r < Size; r++)
        {
            rows[r] = new int[Size];
            for (int c = 0; c < Size; c++)
            {
                if (!int.TryParse(cells[r * Size + c], out var v) || (v != 0 && (v < 2 || (v & (v - 1)) != 0))) return false;
                rows[r][c] = v;
            }
        }
        var board = Board.FromRows(rows);
        if (!board.CanMove() || !board.Tiles.Any()) return false;
        StartFrom(board, score);
        return true;
    }

    /// <summary>Plays a move; a move that changes nothing spawns nothing and is not counted.</summary>
    public MoveResult Move(Direction direction)
    {
        if (IsOver) return MoveResult.None;
        var result = Board.Move(direction);
        if (!result.Moved) return result;
        Moves++;
        Score += result.Score;
        if (Score > Best) Best = Score;
        if (result.Merged.Any(t => t.Value >= WinningValue)) HasWon = true;
        Spawned = Board.Spawn(_random) is { } tile ? new[] { tile } : [];
        IsOver = !Board.CanMove();
        return result;
    }
}
