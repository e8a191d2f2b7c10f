/*
 * Checks the rules of the sliding-tile game without an engine: moves and merges on Board, score,
 * end and restart in GameSession, the saved-game text, and swipe detection. Boards are built from
 * rows of numbers with 0 for an empty cell, moved, and read back with ToRows. Where new tiles are
 * drawn at random, a seeded Random is passed in, so a run repeats exactly.
 */
using Game.HotUpdate.Logic;

namespace Game.Tests;

public class BoardTests
{
    /// <summary>
    /// The score is the sum of the tiles made by merging. For 8 4 4 8 the two 4s make one 8 and
    /// score 8, and that new 8 does not join the old ones beside it.
    /// </summary>
    public static TheoryData<int[], int[], int> LeftMoves => new()
    {
        // row before, row after a move left, points scored
        { [2, 2, 0, 0], [4, 0, 0, 0], 4 },
        { [0, 0, 0, 2], [2, 0, 0, 0], 0 },
        { [2, 0, 2, 0], [4, 0, 0, 0], 4 },
        { [2, 2, 2, 0], [4, 2, 0, 0], 4 },
        // No double merge: pairs join once, a joined tile does not join again.
        { [2, 2, 2, 2], [4, 4, 0, 0], 8 },
        { [2, 2, 4, 0], [4, 4, 0, 0], 4 },
        { [4, 4, 8, 0], [8, 8, 0, 0], 8 },
        { [8, 4, 4, 8], [8, 8, 8, 0], 8 },
        { [2, 4, 8, 16], [2, 4, 8, 16], 0 },
        { [1024, 1024, 0, 0], [2048, 0, 0, 0], 2048 },
    };

    [Theory]
    [MemberData(nameof(LeftMoves))]
    public void A_row_moves_left(int[] before, int[] after, int score)
    {
        var board = Board.FromRows(before, [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        var result = board.Move(Direction.Left);
        Assert.Equal(after, board.ToRows()[0]);
        Assert.Equal(score, result.Score);
        // Moved must be true exactly when the row changed: 2 4 8 16 stays as it is and reports
        // false.
        Assert.Equal(!before.SequenceEqual(after), result.Moved);
    }

    [Theory]
    [InlineData(Direction.Right, new[] { 0, 0, 4, 4 })]
    [InlineData(Direction.Left, new[] { 4, 4, 0, 0 })]
    public void Merges_start_from_the_edge_the_tiles_move_to(Direction direction, int[] expected)
    {
        // 2 2 2 _ then 2: from the right edge the two right-most 2s join first.
        var board = Board.FromRows([2, 2, 2, 2], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        board.Move(direction);
        Assert.Equal(expected, board.ToRows()[0]);
        // Four equal tiles pair up the same way from either side, so three are needed to see the
        // edge. Moving right, the last two 2s join into the 4 at the edge and the first 2 follows
        // it; pairing from the left would give 4 then 2.
        var three = Board.FromRows([2, 2, 2, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        three.Move(Direction.Right);
        Assert.Equal(new[] { 0, 0, 2, 4 }, three.ToRows()[0]);
    }

    [Fact]
    public void Columns_move_up_and_down()
    {
        // The first column reads 2 2 4 4 from the top. Moving down makes 8 at the bottom and 4
        // above it, scoring 8 + 4 = 12; the move up then only slides them.
        var board = Board.FromRows([2, 0, 0, 0], [2, 0, 0, 0], [4, 0, 0, 0], [4, 0, 0, 0]);
        var result = board.Move(Direction.Down);
        Assert.Equal(new[] { 0, 0, 4, 8 }, board.ToRows().Select(r => r[0]));
        Assert.Equal(12, result.Score);
        board.Move(Direction.Up);
        Assert.Equal(new[] { 4, 8, 0, 0 }, board.ToRows().Select(r => r[0]));
    }

    [Fact]
    public void Slides_tell_where_each_tile_went_and_which_joined()
    {
        var board = Board.FromRows([0, 2, 0, 2], [0, 0, 0, 0], [0, 0, 0, 4], [0, 0, 0, 0]);
        // Kept to show that a tile which slides without merging remains the same object with the
        // same Id.
        var keep = board[2, 3]!;
        var result = board.Move(Direction.Left);

        // Both tiles of a pair are marked MergedAway and end on the same cell, so one merge gives
        // two such slides and a single entry in Merged.
        Assert.Equal(2, result.Slides.Count(s => s.MergedAway));
        Assert.All(result.Slides.Where(s => s.MergedAway), s => Assert.Equal((0, 0), (s.ToRow, s.ToCol)));
        var moved = Assert.Single(result.Slides, s => s.TileId == keep.Id);
        Assert.Equal((2, 3, 2, 0, false), (moved.FromRow, moved.FromCol, moved.ToRow, moved.ToCol, moved.MergedAway));
        var joined = Assert.Single(result.Merged);
        Assert.Equal((4, 0, 0), (joined.Value, joined.Row, joined.Col));
        Assert.Same(joined, board[0, 0]);
        Assert.Same(keep, board[2, 0]);
    }

    [Fact]
    public void A_full_board_without_equal_neighbours_cannot_move()
    {
        var stuck = Board.FromRows([2, 4, 2, 4], [4, 2, 4, 2], [2, 4, 2, 4], [4, 2, 4, 2]);
        Assert.False(stuck.CanMove());
        foreach (var d in Enum.GetValues<Direction>()) Assert.False(stuck.Move(d).Moved);

        // The last cell is now 4, equal to the cell above it and the one to its left, so a full
        // board can still move.
        var pairInColumn = Board.FromRows([2, 4, 2, 4], [4, 2, 4, 2], [2, 4, 2, 4], [4, 2, 4, 4]);
        Assert.True(pairInColumn.CanMove());
    }

    [Fact]
    public void Spawn_fills_only_empty_cells_with_twos_and_some_fours()
    {
        // One Random serves all 200 rounds. Creating it anew with the same seed inside the loop
        // would give the same tile each time.
        var random = new Random(7);
        var values = new List<int>();
        for (int game = 0; game < 200; game++)
        {
            // The 0 at row 2, column 0 is the one free cell, so the first Spawn must land there
            // and the second finds no room and returns null.
            var board = Board.FromRows([2, 4, 8, 16], [32, 64, 128, 256], [0, 512, 1024, 2], [4, 8, 16, 32]);
            var tile = board.Spawn(random)!;
            Assert.Equal((2, 0), (tile.Row, tile.Col));
            values.Add(tile.Value);
            Assert.Null(board.Spawn(random));
        }
        Assert.All(values, v => Assert.True(v is 2 or 4));
        // The range is wide on purpose: out of 200 tiles, 5 to 50 may be fours, so the test does
        // not fix the exact odds.
        Assert.InRange(values.Count(v => v == 4), 5, 50);
    }

    [Fact]
    public void Tile_values_must_be_powers_of_two()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.FromRows([3, 0], [0, 0]));
    }
}

public class GameSessionTests
{
    [Fact]
    public void A_game_starts_with_two_tiles_and_each_real_move_spawns_one()
    {
        var session = new GameSession(new Random(1));
        Assert.Equal(2, session.Board.Tiles.Count());
        Assert.Equal(2, session.Spawned.Count);

        // The cast of i % 4 cycles through the four directions. Some of these moves change
        // nothing, which the check below needs as well.
        for (int i = 0; i < 40 && !session.IsOver; i++)
        {
            var before = session.Board.Tiles.Count();
            var result = session.Move((Direction)(i % 4));
            var merges = result.Merged.Count;
            // Each merge turns two tiles into one, and a real move then adds one. With 5 tiles and
            // 1 merge that is 5 - 1 + 1 = 5; a move that changes nothing leaves the count alone.
            Assert.Equal(result.Moved ? before - merges + 1 : before, session.Board.Tiles.Count());
        }
    }

    [Fact]
    public void Score_adds_up_merges_and_best_follows_it_past_the_old_best()
    {
        var session = new GameSession(new Random(3), best: 10);
        int expected = 0;
        for (int i = 0; i < 300 && !session.IsOver; i++)
        {
            expected += session.Move((Direction)(i % 4)).Score;
            Assert.Equal(expected, session.Score);
            // Best stays at 10 while the score is lower and equals the score from then on.
            Assert.Equal(Math.Max(10, expected), session.Best);
        }
        // Without this, a game ending at 10 or less would pass without ever beating the old best.
        Assert.True(session.Score > 10);
    }

    [Fact]
    public void A_game_plays_to_its_end_and_restart_keeps_only_the_best()
    {
        var session = new GameSession(new Random(5));
        int guard = 0;
        // Each round tries the directions in order and stops at the first that moves the board;
        // break leaves just the inner loop. The guard ends the test if IsOver never becomes true.
        while (!session.IsOver && guard++ < 10_000)
            foreach (var d in new[] { Direction.Down, Direction.Left, Direction.Right, Direction.Up })
                if (session.Move(d).Moved) break;
        Assert.True(session.IsOver);
        Assert.False(session.Board.CanMove());
        Assert.False(session.Move(Direction.Left).Moved);
        var best = session.Best;

        session.Restart();
        Assert.False(session.IsOver);
        Assert.Equal(0, session.Score);
        Assert.Equal(best, session.Best);
        Assert.Equal(2, session.Board.Tiles.Count());
    }

    [Fact]
    public void Reaching_2048_wins_and_play_goes_on()
    {
        var session = new GameSession(new Random(2));
        // StartFrom puts in a chosen board and score, so a single merge reaches 2048 and scores
        // 2048.
        session.StartFrom(Board.FromRows([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), 0);
        session.Move(Direction.Left);
        Assert.True(session.HasWon);
        Assert.False(session.IsOver);
        Assert.Equal(2048, session.Score);
    }
}

public class SavedGameTests
{
    [Fact]
    public void A_saved_game_comes_back_as_it_was()
    {
        var session = new GameSession(new Random(9));
        for (int i = 0; i < 12; i++) session.Move((Direction)(i % 4));
        var saved = session.Save();

        // Another seed, so the match must come from the saved text and not from the same run of
        // random numbers.
        var again = new GameSession(new Random(1));
        Assert.True(again.TryRestore(saved));
        Assert.Equal(session.Score, again.Score);
        Assert.Equal(session.Board.ToRows(), again.Board.ToRows());
    }

    /// <summary>
    /// A save is the score, a bar and 16 cells. The cases are: nothing at all, empty text, too few
    /// cells, a score that is not a number, a tile of 3, a board without tiles, and a full board
    /// with no move left.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("12|2,2")]
    [InlineData("x|0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,2")]
    [InlineData("12|3,0,0,0,0,0,0,0,0,0,0,0,0,0,0,2")]
    [InlineData("12|0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0")]
    [InlineData("12|2,4,2,4,4,2,4,2,2,4,2,4,4,2,4,2")] // finished: start a new game instead
    public void Broken_or_finished_saves_are_not_restored(string? saved)
    {
        var session = new GameSession(new Random(4));
        // A refused save must leave the game in progress untouched, so the rows are taken first
        // and compared after.
        var rows = session.Board.ToRows();
        Assert.False(session.TryRestore(saved));
        Assert.Equal(rows, session.Board.ToRows());
    }
}

public class SwipeTrackerTests
{
    /// <summary>
    /// Y grows downwards, so a release at a smaller y is Up. The longer axis decides: 100 across
    /// and 10 down is Right, while 60 by 60 has no longer axis and gives null.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 200, 110, Direction.Right)]
    [InlineData(100, 100, 20, 90, Direction.Left)]
    [InlineData(100, 100, 95, 10, Direction.Up)]
    [InlineData(100, 100, 110, 300, Direction.Down)]
    [InlineData(100, 100, 110, 105, null)] // a tap
    [InlineData(100, 100, 160, 160, null)] // a plain diagonal
    public void A_press_and_release_make_a_swipe(float x0, float y0, float x1, float y1, Direction? expected)
    {
        var swipe = new SwipeTracker();
        swipe.Press(x0, y0);
        Assert.Equal(expected, swipe.Release(x1, y1));
        // The first Release uses up the press, so a second one without a new Press gives null.
        Assert.Null(swipe.Release(x1, y1));
    }
}
