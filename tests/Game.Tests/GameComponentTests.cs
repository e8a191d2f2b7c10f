/*
 * Plays the real game scene on a headless engine, from the launcher's agreement window to the
 * end-of-game buttons. The constructor starts the host and opens the launcher view; each test then
 * calls Enter, which loads the scene with a fixed seed and returns the game component. From there
 * a test sends keys, pointer moves or clicks and steps the host so that they take effect, or calls
 * the component directly. Results are read from the session, the draw list, the UI tree and the
 * described screen.
 */
using Engine;
using Game.HotUpdate;
using Game.HotUpdate.Logic;
using ThirdParty.Ui;

namespace Game.Tests;

/// <summary>The game's components on a headless engine, with the art read from the content folder.</summary>
public sealed class GameComponentTests : IDisposable
{
    /// <summary>
    /// Taken from the folder of the test assembly, so it does not depend on the directory the tests
    /// are started from.
    /// </summary>
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");
    private readonly HeadlessHost _host;

    public GameComponentTests()
    {
        _host = HeadlessHost.CreateForTests(Path.Combine(AppContext.BaseDirectory, "Resources"));
        _host.Context.Scenes.CreateEmpty("VersionChecker");
        // The view is open before the game scene loads, so tests can check that entering the game
        // closes it.
        TamselGame.LauncherView.Instance.Open();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loads the game scene and runs it for three frames. With agreedBefore the stored flag is set
    /// before the load and the game is entered at once; without it, GameEntry is still waiting for
    /// the agreement when this returns.
    /// </summary>
    private SlidingTilesGame Enter(bool agreedBefore = true)
    {
        if (agreedBefore) StoredSettings.SetInt(TamselGame.LauncherConfig.LAST_LOGIN_IS_AGREE_KEY, 1);
        var scene = SceneData.Parse(File.ReadAllBytes(Path.Combine(Content, "Assets/ResIn/Scene/HotUpdate.scene.json")), "HotUpdate.scene.json");
        // Replaces the component's whole field set, so nothing the file sets on it is kept. Seed
        // 42 makes the tiles come out the same in each run.
        scene.Objects.Single(o => o.Name == "SlidingTiles").Components![0].Fields = new() { ["Seed"] = System.Text.Json.JsonSerializer.SerializeToElement(42) };
        // Adds one field and keeps the others, so the scene file must already give this component
        // a fields block.
        scene.Objects.Single(o => o.Name == "GameEntry").Components![0].Fields!["ContentFolder"] = System.Text.Json.JsonSerializer.SerializeToElement(Content);
        SceneManager.LoadScene(scene, "Assets/ResIn/Scene/HotUpdate");
        _host.Step(3);
        var game = SceneObject.Find("SlidingTiles")!.GetComponent<SlidingTilesGame>()!;
        Assert.Equal(agreedBefore, Entry.Entered);
        return game;
    }

    /// <summary>
    /// Looked up on each use. Before Enter has loaded the scene there is no such object and this
    /// throws.
    /// </summary>
    private static GameEntry Entry => SceneObject.Find("GameEntry")!.GetComponent<GameEntry>()!;

    /// <summary>
    /// Searches depth first and returns the first node with the name, or null when there is none.
    /// </summary>
    private static UiTreeNode? FindNode(IEnumerable<UiTreeNode> nodes, string name)
    {
        foreach (var n in nodes)
        {
            if (n.Name == name) return n;
            if (FindNode(n.Children, name) is { } below) return below;
        }
        return null;
    }

    [Fact]
    public void On_the_first_start_play_waits_for_the_accepted_agreement()
    {
        var game = Enter(agreedBefore: false);
        var window = FindNode(UiToolkit.DescribeTree(), "LauncherAgreeView");
        Assert.NotNull(window);
        Assert.True(window.Visible);
        Assert.True(TamselGame.LauncherView.Instance.IsOpen);
        // These keys are sent while the window is open and must not count as moves.
        Input.InjectKey(Key.Left);
        Input.InjectKey(Key.Up);
        _host.Step(2);
        Assert.Equal(0, game.Session!.Moves);

        var accept = FindNode(window.Children, "btnRight")!;
        // Clicks the middle of the button, using the position and size that the UI tree reports
        // for it.
        Input.InjectClick(accept.X + accept.Width / 2, accept.Y + accept.Height / 2);
        _host.Step(4);

        Assert.True(Entry.Entered);
        Assert.False(TamselGame.LauncherView.Instance.IsOpen);
        Assert.Equal(1, StoredSettings.GetInt(TamselGame.LauncherConfig.LAST_LOGIN_IS_AGREE_KEY));
        // The window may be gone from the tree or just hidden; the pattern matches only a node
        // that exists and is visible, so both pass.
        Assert.False(FindNode(UiToolkit.DescribeTree(), "LauncherAgreeView") is { Visible: true });
    }

    [Fact]
    public void The_scene_file_starts_a_playable_game_with_its_art()
    {
        var game = Enter();
        Assert.True(game.AcceptsInput);
        Assert.False(TamselGame.LauncherView.Instance.IsOpen);
        Assert.Equal(2, game.Session!.Board.Tiles.Count());
        Assert.NotNull(game.Art.Digits);
        Assert.Equal("分数", game.Art.Text("score"));

        _host.RunOneFrame(draw: true);
        var commands = _host.Context.DrawList.Commands;
        Assert.Contains(commands, c => c.Kind == DrawKind.Image && c.Texture == game.Art.Picture("bg"));
        // 16 empty cells, the two first tiles and the logo tile.
        Assert.Equal(16 + 2 + 1, commands.Count(c => c.Texture == game.Art.Picture("tile") || c.Texture == game.Art.Picture("slot")));
    }

    [Fact]
    public void Keys_and_swipes_move_the_tiles()
    {
        var game = Enter();
        // Counts the keys that really changed the board. Moves must equal that number, so a key
        // pressed against a stuck side is not counted.
        int moves = 0;
        foreach (var key in new[] { Key.Left, Key.Down, Key.Right, Key.Up, Key.A, Key.S, Key.D, Key.W })
        {
            var before = game.Session!.Board.ToRows();
            Input.InjectKey(key);
            _host.Step();
            // Arrays compare by reference by default, so without RowComparer two equal boards
            // would look different.
            if (!before.SequenceEqual(game.Session.Board.ToRows(), new RowComparer())) moves++;
        }
        Assert.Equal(moves, game.Session!.Moves);
        Assert.True(moves >= 4);

        int swipes = game.Session.Moves;
        foreach (var (dx, dy) in new[] { (300f, 0f), (0f, 300f), (-300f, 0f), (0f, -300f) })
        {
            // Press, drag and release are queued as three pointer states, and the three frames
            // below take them in.
            Input.InjectPointer(200, 500, pressed: true, held: true, released: false);
            Input.InjectPointer(200 + dx / 2, 500 + dy / 2, pressed: false, held: true, released: false);
            Input.InjectPointer(200 + dx, 500 + dy, pressed: false, held: false, released: true);
            _host.Step(3);
        }
        // Asks for one move or more, not four, since a swipe towards a side where nothing can
        // slide changes nothing.
        Assert.True(game.Session.Moves > swipes);
    }

    [Fact]
    public void The_game_does_not_play_under_a_launcher_dialog()
    {
        var game = Enter();
        TamselGame.Launcher.Alert.Show("连接服务器失败：\n请检查网络和服务器状态").SetRightButton(true, "重试");
        foreach (var key in new[] { Key.Left, Key.Down, Key.Right, Key.Up })
        {
            Input.InjectKey(key);
            _host.Step();
        }
        Assert.Equal(0, game.Session!.Moves);

        TamselGame.Launcher.Alert.Hide();
        // The same keys as before work once the alert is hidden, which shows that the dialog was
        // what held them back.
        foreach (var key in new[] { Key.Left, Key.Down, Key.Right, Key.Up })
        {
            Input.InjectKey(key);
            _host.Step();
        }
        Assert.True(game.Session.Moves > 0);
    }

    [Fact]
    public void The_best_score_is_kept_in_the_stored_settings_and_a_new_game_comes_back_with_it()
    {
        var game = Enter();
        for (int i = 0; i < 60 && !game.Session!.IsOver; i++) game.Play((Direction)(i % 4));
        var best = game.Session!.Best;
        Assert.True(best > 0);
        // The best score is stored as a float, which holds whole numbers exactly up to 16,777,216,
        // so the cast loses nothing at these sizes.
        Assert.Equal(best, (int)StoredSettings.GetFloat(SlidingTilesGame.BestScoreKey));

        // The tap on "新游戏" starts over; the best stays.
        var layout = new Game.HotUpdate.View.Layout(Screen.Width, Screen.Height);
        // Ten units in from the button's top-left corner, so the click lands inside it.
        Input.InjectClick(layout.RestartButton.X + 10, layout.RestartButton.Y + 10);
        _host.Step(3);
        Assert.Equal(0, game.Session.Score);
        Assert.Equal(best, game.Session.Best);
    }

    [Fact]
    public void A_running_game_survives_a_restart_of_the_app()
    {
        var game = Enter();
        for (int i = 0; i < 10; i++) game.Play((Direction)(i % 4));
        var rows = game.Session!.Board.ToRows();
        var score = game.Session.Score;

        // Begin is called again on the same component instead of restarting the process. It must
        // bring back the running board and score, not deal a new game.
        game.Begin(game.Art);
        Assert.Equal(rows, game.Session.Board.ToRows());
        Assert.Equal(score, game.Session.Score);
    }

    // Boards for the three states of the screen: playing, lost (no move left), won (a 2048 tile).
    private static Board StateBoard(string state) => state switch
    {
        "lost" => Board.FromRows([2, 4, 2, 4], [4, 2, 4, 2], [2, 4, 2, 4], [4, 2, 4, 2]),
        "won" => Board.FromRows([2048, 0, 0, 0], [0, 0, 0, 0], [0, 0, 2, 0], [0, 0, 0, 0]),
        _ => Board.FromRows([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 4, 0], [0, 0, 0, 0]),
    };

    /// <summary>
    /// The columns are the board state, the button titles in the order they are listed, the one to
    /// tap, and whether that tap starts a new game. A won game is tapped twice, as one button
    /// restarts and the other plays on.
    /// </summary>
    [Theory]
    [InlineData("playing", "新游戏", "新游戏", true)]
    [InlineData("lost", "新游戏|再来一局", "再来一局", true)]
    [InlineData("won", "新游戏|继续挑战|再来一局", "再来一局", true)]
    [InlineData("won", "新游戏|继续挑战|再来一局", "继续挑战", false)]
    public void The_screen_lists_its_buttons_and_texts_where_taps_hit_them(string state, string titles, string tap, bool startsOver)
    {
        var game = Enter();
        // The score of 120 is not zero, so a score of 0 after the tap can only mean a new game.
        game.Session!.StartFrom(StateBoard(state), 120);
        _host.Step(30); // past the fade of the end-of-game veil

        var screen = Assert.Single(game.DescribeScreen());
        var all = Flatten(screen).ToList();
        Assert.Equal(titles.Split('|'), all.Where(e => e.Kind == "button").Select(e => e.Title));
        Assert.Equal("120", all.Single(e => e.Name == "score").Text);
        Assert.Equal(game.Art.Text("hint"), all.Single(e => e.Name == "hint").Text);
        var tiles = all.Where(e => e.Kind == "tile").ToList();
        Assert.Equal(game.Session.Board.Tiles.Count(), tiles.Count);
        foreach (var tile in game.Session.Board.Tiles)
            Assert.Equal(tile.Value.ToString(), tiles.Single(t => t.Name == $"tile{tile.Row}{tile.Col}").Text);

        // The tap goes to the bounds the description gives, so a button drawn or listed away from
        // its hit area fails here.
        var button = all.Single(e => e.Title == tap).Bounds;
        Input.InjectClick(button.X + button.Width / 2, button.Y + button.Height / 2);
        _host.Step(3);
        Assert.Equal(startsOver, game.Session.Score == 0);
        // Either button must also take the end-of-game overlay away, even when the game goes on
        // with its score.
        Assert.DoesNotContain(Flatten(game.DescribeScreen().Single()), e => e.Name == "overlayTitle");
    }

    /// <summary>
    /// Gives the element itself first and then its descendants in order, which is what makes the
    /// list of button titles comparable.
    /// </summary>
    private static IEnumerable<ScreenElement> Flatten(ScreenElement e) => e.Children.SelectMany(Flatten).Prepend(e);

    private sealed class RowComparer : IEqualityComparer<int[]>
    {
        public bool Equals(int[]? a, int[]? b) => a!.SequenceEqual(b!);
        /// <summary>
        /// Equal rows have equal sums, as a hash code requires; rows that merely share a sum are
        /// told apart by Equals.
        /// </summary>
        public int GetHashCode(int[] r) => r.Sum();
    }
}
