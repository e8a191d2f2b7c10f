namespace Game.HotUpdate.Logic;

public enum Direction
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>A numbered tile. Its id stays the same while it slides, so the view can animate it.</summary>
public sealed class Tile
{
    internal Tile(int id, int value, int row, int col)
    {
        Id = id;
        Value = value;
        Row = row;
        Col = col;
    }

    public int Id { get; }
    public int Value { get; }
    public int Row { get; internal set; }
    public int Col { get; internal set; }
}

/// <summary>One tile's way during a move. A merged tile ends under the tile it joined and disappears.</summary>
public readonly record struct TileSlide(int TileId, int Value, int FromRow, int FromCol, int ToRow, int ToCol, bool MergedAway);

/// <summary>What a move did: slides, the tiles born from merges, and the points they scored.</summary>
public sealed record MoveResult(bool Moved, int Score, IReadOnlyList<TileSlide> Slides, IReadOnlyList<Tile> Merged)
{
    public static readonly MoveResult None = new(false, 0, [], []);
}

/// <summary>
/// The square board of the sliding-tile game. A move slides every tile as far as it goes; two
/// equal tiles that meet join into one of twice the value, and a tile made by a join does not
/// join again in the same move.
/// </summary>
public sealed class Board
{
    private readonly Tile?[,] _cells;
    private int _nextId = 1;

    public Board(int size = 4)
    {
        if (size < 2) throw new ArgumentOutOfRangeException(nameof(size), "A board needs at least 2x2 cells.");
        Size = size;
        _cells = new Tile?[size, size];
    }

    public int Size { get; }

    /// <summary>A board with the given values, row by row (0 = empty); for tests and saved games.</summary>
    public static Board FromRows(params int[][] rows)
    {
        var board = new Board(rows.Length);
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r].Length != rows.Length) throw new ArgumentException("Rows must form a square.", nameof(rows));
            for (int c = 0; c < rows.Length; c++)
                if (rows[r][c] != 0) board.Place(r, c, rows[r][c]);
        }
        return board;
    }

    public Tile? this[int row, int col] => _cells[row, col];

    public int ValueAt(int row, int col) => _cells[row, col]?.Value ?? 0;

    public IEnumerable<Tile> Tiles
    {
        get
        {
            for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                if (_cells[r, c] is { } t) yield return t;
        }
    }

    public int[][] ToRows() =>
        Enumerable.Range(0, Size).Select(r => Enumerable.Range(0, Size).Select(c => ValueAt(r, c)).ToArray()).ToArray();

    public int EmptyCount => Size * Size - Tiles.Count();

    public int MaxValue => Tiles.Select(t => t.Value).DefaultIfEmpty(0).Max();

    public Tile Place(int row, int col, int value)
    {
        if (value < 2 || (value & (value - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(value), "Tile values are powers of two from 2.");
        if (_cells[row, col] is not null) throw new InvalidOperationException($"Cell {row},{col} is taken.");
        var tile = new Tile(_nextId++, value, row, col);
        _cells[row, col] = tile;
        return tile;
    }

    /// <summary>Puts a 2 (nine times in ten) or a 4 on a random empty cell; null when the board is full.</summary>
    public Tile? Spawn(Random random)
    {
        var empty = new List<(int R, int C)>();
        for (int r = 0; r < Size; r++)
        for (int c = 0; c < Size; c++)
            if (_cells[r, c] is null) empty.Add((r, c));
        if (empty.Count == 0) return null;
        var (row, col) = empty[random.Next(empty.Count)];
        return Place(row, col, random.NextDouble() < 0.9 ? 2 : 4);
    }

    /// <summary>Whether any move would change the board.</summary>
    public bool CanMove()
    {
        for (int r = 0; r < Size; r++)
        for (int c = 0; c < Size; c++)
        {
            var v = ValueAt(r, c);
            if (v == 0) return true;
            if (c + 1 < Size && ValueAt(r, c + 1) == v) return true;
            if (r + 1 < Size && ValueAt(r + 1, c) == v) return true;
        }
        return false;
    }

    public MoveResult Move(Direction direction)
    {
        var slides = new List<TileSlide>();
        var merged = new List<Tile>();
        int score = 0;
        bool moved = false;
        for (int line = 0; line < Size; line++)
        {
            // Cells of this line from the edge the tiles slide towards.
            var cells = Enumerable.Range(0, Size).Select(i => Cell(direction, line, i)).ToArray();
            var tiles = cells.Select(p => _cells[p.R, p.C]).Where(t => t is not null).Select(t => t!).ToList();
            foreach (var (r, c) in cells) _cells[r, c] = null;

            int target = 0;
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                var (tr, tc) = cells[target];
                if (i + 1 < tiles.Count && tiles[i + 1].Value == tile.Value)
                {
                    var partner = tiles[i + 1];
                    slides.Add(Slide(tile, tr, tc, mergedAway: true));
                    slides.Add(Slide(partner, tr, tc, mergedAway: true));
                    var joined = new Tile(_nextId++, tile.Value * 2, tr, tc);
                    _cells[tr, tc] = joined;
                    merged.Add(joined);
                    score += joined.Value;
                    moved = true;
                    i++;
                }
                else
                {
                    if (tile.Row != tr || tile.Col != tc) moved = true;
                    slides.Add(Slide(tile, tr, tc, mergedAway: false));
                    tile.Row = tr;
                    tile.Col = tc;
                    _cells[tr, tc] = tile;
                }
                target++;
            }
        }
        return moved ? new MoveResult(true, score, slides, merged) : MoveResult.None;
    }

    private static TileSlide Slide(Tile tile, int toRow, int toCol, bool mergedAway) =>
        new(tile.Id, tile.Value, tile.Row, tile.Col, toRow, toCol, mergedAway);

    private (int R, int C) Cell(Direction direction, int line, int index) => direction switch
    {
        Direction.Left => (line, index),
        Direction.Right => (line, Size - 1 - index),
        Direction.Up => (index, line),
        _ => (Size - 1 - index, line),
    };
}
