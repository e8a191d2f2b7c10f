namespace Engine;

/// <summary>
/// The frame loop in a desktop window (MonoGame DesktopGL): portrait 540x960 unless the options
/// say otherwise, resizable, scaled down to fit a smaller display. Frames start at most
/// <see cref="MaxFramesPerSecond"/> times a second; each reads keyboard and mouse into an
/// <see cref="InputFrame"/> and runs the engine frame, and the draw list is drawn at the window's
/// own pixel size only when it differs from the frame on screen, and then only where it differs
/// (<see cref="FrameRedraw"/>). The window itself is the process's <see cref="DesktopWindow"/>:
/// <see cref="Run"/> opens it for this engine alone, and a test run keeps one open for engine
/// after engine.
/// </summary>
public sealed class WindowHost : HostBase
{
    public WindowHost(EngineOptions options) : base(options)
    {
    }

    /// <summary>What the window shows where nothing is drawn.</summary>
    public Rgba ClearColor { get; set; } = new(0, 0, 0);

    /// <summary>Whether frames wait for the display's refresh (off to measure how fast frames can be made).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The most engine frames a second (zero: as many as the machine makes).</summary>
    public double MaxFramesPerSecond { get; set; } = 60;

    /// <summary>Window title.</summary>
    public string Title { get; set; } = "Tamsel";

    /// <summary>The window's icon, or null for none of our own.</summary>
    public TextureAsset? Icon { get; set; }

    /// <summary>
    /// Whether the window takes SDL's events as they come (where SDL can be reached): a click that
    /// comes and goes within one frame counts, and an uncovered window is presented again at once.
    /// Off, as where SDL cannot be reached: the button's state is read once a frame, as MonoGame gives
    /// it, so such a click is lost, and a still frame is presented again twice a second.
    /// </summary>
    public bool SdlEvents { get; set; } = true;

    /// <summary>Seconds of running after which the host ends as if the application quit (null: no limit).</summary>
    public double? ExitAfterSeconds { get; set; }

    /// <summary>
    /// Window pixels per screen pixel. A simulated screen larger than the display opens scaled down
    /// to fit; the engine still sees the simulated size.
    /// </summary>
    public float WindowScale { get; internal set; } = 1;

    /// <summary>Frames the window showed so far, drawn anew or kept because nothing changed.</summary>
    public long FramesRendered { get; internal set; }

    /// <summary>Frames drawn anew so far (a still screen is not drawn again).</summary>
    public long FramesDrawn { get; internal set; }

    /// <summary>Frames copied into the window so far: those drawn anew, and a kept one presented again where the window may have lost it.</summary>
    public long FramesPresented { get; internal set; }

    /// <summary>Window pixels the last frame drawn anew drew (fewer than the window's where only what changed was drawn).</summary>
    public long LastFramePixelsDrawn { get; internal set; }

    /// <summary>Seconds the last frame kept the main thread busy (engine frame, drawing, present), without the pacing wait.</summary>
    public double LastFrameBusySeconds { get; internal set; }

    /// <summary>Why the host ended early: an exception out of one of its frames (null when it quit or ran its time).</summary>
    public Exception? Failure { get; internal set; }

    /// <summary>Raised on the main thread after each frame the window shows (tests take screenshots here).</summary>
    public event Action? FrameRendered;

    // The window while it runs this host.
    internal DesktopWindow.Runner? RunningIn { get; set; }

    /// <summary>
    /// Opens the process's window, runs frames until the application quits or the time limit passes,
    /// and closes it. A process opens one window; more engines run in it through <see cref="DesktopWindow.Run"/>.
    /// </summary>
    public void Run(double? exitAfterSeconds = null)
    {
        ExitAfterSeconds = exitAfterSeconds;
        bool given = false;
        new DesktopWindow().Run(() =>
        {
            if (given) return null;
            given = true;
            return this;
        });
        if (Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Resizes the window's client area as a player dragging its edge would (main thread, while the window runs).</summary>
    public void ResizeWindow(int width, int height) =>
        (RunningIn ?? throw new InvalidOperationException("The window does not run this host.")).Resize(width, height);

    /// <summary>Writes the frame on screen as a PNG at the window's pixel size (main thread, while the window runs).</summary>
    public void SaveScreenshot(string path)
    {
        var window = RunningIn ?? throw new InvalidOperationException("The window does not run this host.");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var stream = File.Create(tmp)) window.SaveFrame(stream);
        File.Move(tmp, path, overwrite: true);
    }

    internal void FrameShown()
    {
        FramesRendered++;
        try { FrameRendered?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
