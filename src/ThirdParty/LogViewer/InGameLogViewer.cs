using Engine;

namespace ThirdParty.LogViewer;

/// <summary>
/// The in-game log viewer: a full-screen overlay listing the engine's log ring with level filters
/// and a clear button. It opens when the player draws <see cref="CircleGesturesToOpen"/> circles
/// with the pointer, if <see cref="GestureEnabled"/>. While open it takes every pointer event, so
/// nothing beneath reacts. Its object stays across scene loads.
/// </summary>
public sealed class InGameLogViewer : Component
{
    public const float BarHeight = 56;
    public const float LineHeight = 22;
    public const float FontSize = 14;

    private static readonly Rgba Backdrop = new(12, 12, 16, 235);
    private static readonly Rgba ButtonOn = new(70, 110, 170);
    private static readonly Rgba ButtonOff = new(55, 55, 60);

    private readonly Action<DrawList?> _early;
    private readonly Action<DrawList?> _draw;
    private CircleGestureDetector? _gesture;
    private long _shownFrom; // the ring's number of the first entry after the last clear

    public InGameLogViewer()
    {
        _early = _ => HandleInput();
        _draw = list => { if (list is not null && IsOpen) Render(list); };
    }

    /// <summary>Circles to draw to open the viewer.</summary>
    public int CircleGesturesToOpen { get; set; } = 10;

    /// <summary>Whether the circle gesture opens the viewer; when off it does nothing.</summary>
    public bool GestureEnabled { get; set; }

    public bool IsOpen { get; private set; }
    public bool ShowInfo { get; set; } = true;
    public bool ShowWarning { get; set; } = true;
    public bool ShowError { get; set; } = true;

    /// <summary>Lines scrolled up from the newest entry.</summary>
    public int Scroll { get; private set; }

    /// <summary>Circles counted toward opening so far.</summary>
    public int CirclesDrawn => _gesture?.Circles ?? 0;

    public void Open()
    {
        IsOpen = true;
        Scroll = 0;
    }

    public void Close() => IsOpen = false;

    /// <summary>Hides every entry written so far; the engine's log itself is untouched.</summary>
    public void Clear()
    {
        _shownFrom = Log.Ring.Added;
        Scroll = 0;
    }

    /// <summary>The entries the overlay lists: after the last clear, of the levels switched on, oldest first.</summary>
    public LogEntry[] VisibleEntries() =>
        Log.Ring.Snapshot(_shownFrom).Where(e => LevelShown(e.Level)).ToArray();

    public int Count(LogLevel level) => Log.Ring.Snapshot(_shownFrom).Count(e => e.Level == level);

    /// <summary>The overlay's buttons in screen pixels (for tests and automation).</summary>
    public IReadOnlyList<(string Name, RectF Rect)> Buttons()
    {
        float w = Screen.Width / 5f;
        string[] names = ["Info", "Warning", "Error", "Clear", "Close"];
        return names.Select((n, i) => (n, new RectF(i * w + 4, 4, w - 8, BarHeight - 8))).ToArray();
    }

    protected override void OnCreated()
    {
        // A viewer that vanished with the launcher's scene would be no help in the game itself.
        Owner.KeepAcrossLoads();
        var context = EngineContext.Current;
        // Before the UI toolkit's pointer dispatch, so the open overlay can take the pointer.
        context.AddFrameHook(FramePhase.Early, _early, order: -500);
        context.AddFrameHook(FramePhase.Draw, _draw, order: 10_000);
    }

    protected override void OnDestroyed()
    {
        var context = EngineContext.CurrentOrNull;
        context?.RemoveFrameHook(_early);
        context?.RemoveFrameHook(_draw);
    }

    private bool LevelShown(LogLevel level) => level switch
    {
        LogLevel.Info => ShowInfo,
        LogLevel.Warning => ShowWarning,
        _ => ShowError,
    };

    private void HandleInput()
    {
        if (!EngineObject.IsAlive(this) || !Owner.ActiveInHierarchy) return;
        var frame = EngineContext.Current.InputFrame;
        if (IsOpen)
        {
            HandleOverlayInput(frame);
            // Nothing beneath the overlay sees the pointer.
            frame.PointerPressed = frame.PointerReleased = frame.PointerHeld = false;
            frame.Wheel = 0;
            return;
        }
        _gesture ??= new CircleGestureDetector(Math.Min(Screen.Width, Screen.Height) * 0.015f);
        _gesture.Feed(frame.PointerX, frame.PointerY, frame.PointerHeld || frame.PointerPressed, GameTime.Realtime);
        if (_gesture.Circles >= Math.Max(1, CircleGesturesToOpen))
        {
            _gesture.ResetCount();
            if (GestureEnabled)
            {
                Log.Info("Log viewer opened by gesture");
                Open();
            }
        }
    }

    private void HandleOverlayInput(InputFrame frame)
    {
        if (frame.Wheel != 0) Scroll = Math.Clamp(Scroll + (frame.Wheel > 0 ? 3 : -3), 0, Math.Max(0, VisibleEntries().Length - 1));
        if (!frame.PointerPressed) return;
        foreach (var (name, rect) in Buttons())
        {
            if (!rect.Contains(frame.PointerX, frame.PointerY)) continue;
            switch (name)
            {
                case "Info": ShowInfo = !ShowInfo; break;
                case "Warning": ShowWarning = !ShowWarning; break;
                case "Error": ShowError = !ShowError; break;
                case "Clear": Clear(); break;
                case "Close": Close(); break;
            }
            Scroll = 0;
            return;
        }
    }

    private void Render(DrawList list)
    {
        float width = Screen.Width, height = Screen.Height;
        list.FillRect(new RectF(0, 0, width, height), Backdrop);
        foreach (var (name, rect) in Buttons())
        {
            var (on, label) = name switch
            {
                "Info" => (ShowInfo, $"Info {Count(LogLevel.Info)}"),
                "Warning" => (ShowWarning, $"Warn {Count(LogLevel.Warning)}"),
                "Error" => (ShowError, $"Error {Count(LogLevel.Error)}"),
                _ => (false, name),
            };
            list.FillRect(rect, on ? ButtonOn : ButtonOff, radius: 6);
            list.DrawText(label, rect.X + 8, rect.Y + (rect.Height - FontSize) / 2, FontSize, Rgba.White);
        }
        var entries = VisibleEntries();
        int rows = Math.Max(1, (int)((height - BarHeight - 8) / LineHeight));
        int end = Math.Max(0, entries.Length - Scroll);
        int start = Math.Max(0, end - rows);
        int maxChars = Math.Max(8, (int)((width - 16) / (FontSize * 0.6f)));
        var area = new RectF(0, BarHeight, width, height - BarHeight);
        list.PushClip(area);
        for (int i = start; i < end; i++)
        {
            var e = entries[i];
            var firstLine = e.Text.Split('\n', 2)[0];
            var line = $"{e.Seconds,7:F2} {firstLine}";
            if (line.Length > maxChars) line = line[..(maxChars - 1)] + "…";
            var color = e.Level switch { LogLevel.Warning => new Rgba(240, 200, 80), LogLevel.Error => new Rgba(240, 90, 80), _ => Rgba.White };
            list.DrawText(line, 8, BarHeight + 4 + (i - start) * LineHeight, FontSize, color);
        }
        list.PopClip();
    }
}
