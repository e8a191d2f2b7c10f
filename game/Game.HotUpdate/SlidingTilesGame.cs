using Engine;
using Game.HotUpdate.Logic;
using Game.HotUpdate.View;
using TamselGame;
using ThirdParty.Ui;

namespace Game.HotUpdate;

/// <summary>
/// The sliding-tile game on screen: reads keys and swipes, plays moves on a <see cref="GameSession"/>,
/// keeps the best score and the running game in the stored settings, and draws itself into the
/// engine's draw list with short slide and pop animations.
/// </summary>
public sealed class SlidingTilesGame : Component, IScreenElementSource
{
    public const string BestScoreKey = "Game.HotUpdate.BestScore";
    public const string SavedGameKey = "Game.HotUpdate.SavedGame";

    // Below the UI toolkit's drawing, so the launcher's dialogs stay on top of the game.
    private const int DrawOrder = -1000;
    private const double SlideTime = 0.11;
    private const double PopTime = 0.16;
    private const double OverlayFade = 0.35;

    private readonly SwipeTracker _swipe = new();
    private readonly List<(int Points, double Start)> _scorePops = new();
    private Action<DrawList?>? _drawHook;
    private MoveResult? _lastMove;
    private double _moveStart;
    private double _endStart;
    private bool _winDismissed;

    /// <summary>Seed of the tile spawns; 0 picks one at random (scene files may fix it for a demo).</summary>
    public int Seed;

    public GameSession? Session { get; private set; }

    public GameArt Art { get; private set; } = new();

    /// <summary>Whether the player may play now (false while the consent window is up, say).</summary>
    public bool AcceptsInput { get; set; }

    /// <summary>Starts or continues the game with the given art.</summary>
    public void Begin(GameArt art)
    {
        Art = art;
        var best = (int)LocalCache.GetFloat(BestScoreKey, 0);
        Session = new GameSession(Seed == 0 ? new Random() : new Random(Seed), best);
        Session.TryRestore(StoredSettings.GetString(SavedGameKey, ""));
        _moveStart = GameTime.Time;
        _lastMove = null;
        _winDismissed = Session.HasWon;
    }

    /// <summary>Plays one move as the player would (keys, swipes and automation come here).</summary>
    public bool Play(Direction direction)
    {
        if (Session is null) return false;
        int bestBefore = Session.Best;
        var result = Session.Move(direction);
        if (!result.Moved) return false;
        _lastMove = result;
        _moveStart = GameTime.Time;
        if (result.Score > 0) _scorePops.Add((result.Score, GameTime.Time));
        // The running game goes to the settings file when the app saves it; a finished one is dropped.
        if (Session.IsOver)
        {
            _endStart = _moveStart + SlideTime + PopTime;
            StoredSettings.DeleteKey(SavedGameKey);
        }
        else
        {
            StoredSettings.SetString(SavedGameKey, Session.Save());
        }
        // The best score is written through at once: it is the one number a player minds losing.
        if (Session.Best > bestBefore) LocalCache.SetFloat(BestScoreKey, Session.Best);
        return true;
    }

    public void Restart()
    {
        if (Session is null) return;
        Session.Restart();
        StoredSettings.DeleteKey(SavedGameKey);
        _lastMove = null;
        _moveStart = GameTime.Time;
        _winDismissed = false;
        _scorePops.Clear();
    }

    protected override void OnCreated()
    {
        _drawHook = Draw;
        EngineContext.Current.AddFrameHook(FramePhase.Draw, _drawHook, DrawOrder);
    }

    protected override void OnDestroyed()
    {
        if (_drawHook is not null) EngineContext.CurrentOrNull?.RemoveFrameHook(_drawHook);
    }

    protected override void OnFrame()
    {
        if (Session is null || !AcceptsInput || WindowUp())
        {
            _swipe.Cancel();
            return;
        }
        var key = KeyDirection();
        if (key is { } d && !OverlayUp)
        {
            Play(d);
            return;
        }
        if (OverlayUp && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            PrimaryOverlayAction();
            return;
        }
        if (Input.PointerPressed) _swipe.Press(Input.PointerX, Input.PointerY);
        if (Input.PointerReleased && _swipe.IsTracking)
        {
            var swipe = _swipe.Release(Input.PointerX, Input.PointerY);
            if (swipe is { } s) { if (!OverlayUp) Play(s); }
            else Tap(Input.PointerX, Input.PointerY);
        }
    }

    // A launcher dialog over the game (an alert, the consent window) takes the keys and touches.
    private static bool WindowUp()
    {
        foreach (var child in UiToolkit.Root.Children)
            if (child is UiWindow { IsShowing: true, Visible: true }) return true;
        return false;
    }

    private static Direction? KeyDirection()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) return Direction.Left;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) return Direction.Right;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W)) return Direction.Up;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) return Direction.Down;
        return null;
    }

    private bool WinUp => Session is { HasWon: true, IsOver: false } && !_winDismissed;

    private bool OverlayUp => Session is { IsOver: true } || WinUp;

    private void PrimaryOverlayAction()
    {
        if (WinUp) _winDismissed = true;
        else Restart();
    }

    private void Tap(float x, float y)
    {
        var layout = CurrentLayout();
        if (OverlayUp)
        {
            if (layout.OverlayButton.Contains(x, y)) PrimaryOverlayAction();
            else if (WinUp && layout.OverlaySecondButton.Contains(x, y)) Restart();
            return;
        }
        if (layout.RestartButton.Contains(x, y)) Restart();
    }

    private Layout CurrentLayout() => new(Screen.Width, Screen.Height, Session?.Size ?? 4);

    /// <summary>The game's buttons, texts and tiles where they are drawn, for automation.</summary>
    public IReadOnlyList<ScreenElement> DescribeScreen()
    {
        if (Session is null || !Owner.ActiveInHierarchy) return [];
        // The end-of-game buttons are drawn once the veil has faded in (the win veil shows at once).
        bool buttons = WinUp || (Session.IsOver && Fade(GameTime.Time - _endStart) >= 1);
        return [ScreenDescription.Describe(CurrentLayout(), Art, Session, WinUp, buttons)];
    }

    // ---- drawing ----

    private void Draw(DrawList? list)
    {
        if (list is null || Session is null || !Owner.ActiveInHierarchy) return;
        var layout = CurrentLayout();
        var painter = new Painter(list, Art, layout);
        double now = GameTime.Time;

        painter.Background();
        painter.Header(Session.Score, Session.Best);
        painter.Pops(_scorePops, now);
        _scorePops.RemoveAll(p => now - p.Start > Painter.PopSeconds);
        painter.BoardTray(Session.Size);
        DrawTiles(painter, layout, now);
        painter.Hint();
        if (Session.IsOver)
            painter.Overlay(lost: true, Fade(now - _endStart));
        else if (WinUp)
            painter.Overlay(lost: false, 1);
    }

    private static float Fade(double t) => (float)Math.Clamp(t / OverlayFade, 0, 1);

    private void DrawTiles(Painter painter, Layout layout, double now)
    {
        double t = now - _moveStart;
        if (_lastMove is { } move && t < SlideTime)
        {
            float p = EaseOutCubic((float)(t / SlideTime));
            foreach (var s in move.Slides)
                painter.Tile(s.Value, s.FromRow + (s.ToRow - s.FromRow) * p, s.FromCol + (s.ToCol - s.FromCol) * p, 1);
            return;
        }
        double popStart = _lastMove is null ? 0 : SlideTime;
        var spawned = Session!.Spawned.Select(x => x.Id).ToHashSet();
        var merged = _lastMove?.Merged.Select(x => x.Id).ToHashSet() ?? [];
        foreach (var tile in Session.Board.Tiles)
        {
            float k = (float)((t - popStart) / PopTime);
            float scale = 1;
            if (spawned.Contains(tile.Id))
            {
                if (k < 0) continue;
                scale = EaseOutBack(Math.Clamp(k, 0, 1));
            }
            else if (merged.Contains(tile.Id) && k is >= 0 and < 1)
            {
                scale = 1 + 0.16f * MathF.Sin(MathF.PI * k);
            }
            painter.Tile(tile.Value, tile.Row, tile.Col, scale);
        }
    }

    private static float EaseOutCubic(float x) => 1 - MathF.Pow(1 - x, 3);

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(x - 1, 3) + c1 * MathF.Pow(x - 1, 2);
    }
}
