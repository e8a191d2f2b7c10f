using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine;

/// <summary>
/// The frame loop in a desktop window (MonoGame DesktopGL): portrait 540x960 unless the options
/// say otherwise, resizable, scaled down to fit a smaller display. Frames start at most
/// <see cref="MaxFramesPerSecond"/> times a second; each reads keyboard and mouse into an
/// <see cref="InputFrame"/> and runs the engine frame, and the draw list is drawn into the window
/// at its own pixel size only when it differs from the frame on screen (and, where the back buffer
/// keeps that frame, only where it differs: <see cref="FrameRedraw"/>).
/// </summary>
public sealed class WindowHost : HostBase
{
    private static readonly (XnaKeys Xna, Key Key)[] KeyMap =
    [
        (XnaKeys.Escape, Key.Escape), (XnaKeys.Home, Key.Home), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right),
        (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down), (XnaKeys.Enter, Key.Enter), (XnaKeys.Space, Key.Space),
        (XnaKeys.R, Key.R), (XnaKeys.W, Key.W), (XnaKeys.A, Key.A), (XnaKeys.S, Key.S), (XnaKeys.D, Key.D),
    ];

    private readonly HostGame _game;

    public WindowHost(EngineOptions options) : base(options)
    {
        KeepGlLoaded();
        KeptBackBuffer.PreferKeptVisual();
        _game = new HostGame(this);
    }

    private static bool _glPinned;

    // The window layer unloads the GL library when a window closes; X11 then calls into the
    // unmapped library when the next window opens and the process dies. Holding one reference
    // for the life of the process keeps it mapped, so windows can open one after another.
    private static void KeepGlLoaded()
    {
        if (_glPinned || !OperatingSystem.IsLinux()) return;
        _glPinned = true;
        foreach (var name in new[] { "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libEGL.so.1" })
            System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _);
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
    /// Window pixels per screen pixel. A simulated screen larger than the display's usable area
    /// opens scaled down to fit; the engine still sees the simulated size.
    /// </summary>
    public float WindowScale { get; private set; } = 1;

    /// <summary>Frames the window showed so far, drawn anew or kept because nothing changed.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Frames drawn anew so far (a still screen is not drawn again).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Window pixels the last frame drawn anew drew (fewer than the window's where only what changed was drawn).</summary>
    public long LastFramePixelsDrawn { get; private set; }

    /// <summary>Seconds the last frame kept the main thread busy (engine frame, drawing, present), without the pacing wait.</summary>
    public double LastFrameBusySeconds => _game.LastFrameBusySeconds;

    /// <summary>Raised on the main thread after each frame the window shows (tests take screenshots here).</summary>
    public event Action? FrameRendered;

    /// <summary>Opens the window and runs frames until the application quits or the time limit passes.</summary>
    public void Run(double? exitAfterSeconds = null)
    {
        _game.ExitAfter = exitAfterSeconds;
        try
        {
            _game.Run();
        }
        finally
        {
            _game.ReleaseGraphics();
        }
    }

    /// <summary>Resizes the window's client area as a player dragging its edge would (main thread, while the window runs).</summary>
    public void ResizeWindow(int width, int height) => _game.Resize(width, height);

    /// <summary>Writes the frame on screen as a PNG at the window's pixel size (main thread, while the window runs).</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var stream = File.Create(tmp)) _game.RenderShownFrame(stream);
        // Under a loaded software rasteriser the read-back now and then comes back empty (every
        // pixel transparent); such a file is no screenshot, so the caller tries the next frame.
        if (IsBlank(File.ReadAllBytes(tmp)))
        {
            File.Delete(tmp);
            // The frames that follow are drawn anew, so the next try reads a freshly drawn frame.
            _game.Settle();
            throw new InvalidOperationException("The frame was read back empty; try the next frame.");
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static bool IsBlank(byte[] png)
    {
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        for (int i = 3; i < image.Data.Length; i += 4)
            if (image.Data[i] != 0) return false;
        return true;
    }

    public override void Dispose()
    {
        _game.Dispose();
        base.Dispose();
    }

    private sealed class HostGame : Game
    {
        private readonly WindowHost _host;
        private readonly GraphicsDeviceManager _graphics;
        private readonly InputEdges _edges = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<DrawCommand> _shown = new();
        private FramePacer? _pacer;
        private DrawListRenderer? _renderer;
        private FrameRedraw? _frame;
        // Main-thread time a frame may spend uploading textures prepared ahead.
        private const double PrepareBudgetSeconds = 0.004;
        private int _lastWheel;
        private bool _releasing;
        private bool _mouseWasDown;
        // After the window appears, changes size or is uncovered, frames are drawn anew for a short
        // while even if nothing changed: some GL drivers give the window's surface its new size only
        // after a present, and a loaded display server may take several frames to get there.
        private const double SettleSeconds = 1;
        // And for at least this many frames: a loaded machine may spend the whole second on the first
        // frame, and the back buffer after the window's first present did not hold that frame.
        private const int SettleFrames = 3;
        private double _settleUntil = double.MaxValue;
        private int _settleFramesLeft = SettleFrames;
        private Rgba _shownClear;
        private Rectangle _shownBounds;
        private double _awake;

        public HostGame(WindowHost host)
        {
            _host = host;
            var ctx = host.Context;
            // The window layer is up once the base constructor ran, so the display can be asked now.
            var usable = SdlWindow.UsableBounds();
            host.WindowScale = usable is { } u ? WindowFit.Scale(ctx.ScreenWidth, ctx.ScreenHeight, u.Width, u.Height) : 1;
            var (w, h) = WindowFit.WindowSize(ctx.ScreenWidth, ctx.ScreenHeight, host.WindowScale);
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = w,
                PreferredBackBufferHeight = h,
                SynchronizeWithVerticalRetrace = true,
                // 2D only: a depth buffer would be one more full-window surface to clear every frame.
                PreferredDepthStencilFormat = DepthFormat.None,
            };
            // Switching back to a discarded back buffer from an image (a screenshot drawn aside) would
            // clear it: the frame about to be shown, or the one a kept back buffer holds, would be lost.
            _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
            IsFixedTimeStep = false;
            // Our own pacing decides when frames run; an unfocused window keeps the engine's rate.
            InactiveSleepTime = TimeSpan.Zero;
            IsMouseVisible = true;
            Window.AllowUserResizing = true;
            // Key events, not only the state once a frame: a key tapped within a frame still counts.
            Window.KeyDown += (_, e) => KeyChanged(e.Key, down: true);
            Window.KeyUp += (_, e) => KeyChanged(e.Key, down: false);
            Window.ClientSizeChanged += (_, _) =>
            {
                var b = Window.ClientBounds;
                if (b.Width <= 0 || b.Height <= 0) return;
                float s = _host.WindowScale;
                _host.Context.SetScreenSize(Math.Max(1, (int)MathF.Round(b.Width / s)), Math.Max(1, (int)MathF.Round(b.Height / s)));
                Settle();
            };
        }

        public double? ExitAfter { get; set; }

        private bool _drawnOnce;
        private bool _iconSet;

        /// <summary>Seconds the last frame kept the thread busy (engine frame, drawing, present), without the pacing wait.</summary>
        public double LastFrameBusySeconds { get; private set; }

        protected override void Initialize()
        {
            Window.Title = _host.Title;
            SdlWindow.WatchExposure();
            SdlWindow.Buttons = _edges;
            _pacer = new FramePacer(_host.MaxFramesPerSecond, () => _clock.Elapsed.TotalSeconds);
            if (!_host.VSync)
            {
                _graphics.SynchronizeWithVerticalRetrace = false;
                _graphics.ApplyChanges();
            }
            base.Initialize();
        }

        public void Resize(int width, int height)
        {
            _graphics.PreferredBackBufferWidth = Math.Max(1, width);
            _graphics.PreferredBackBufferHeight = Math.Max(1, height);
            _graphics.ApplyChanges();
            // Not every platform reports a size change made from code; the screen follows either way.
            float s = _host.WindowScale;
            _host.Context.SetScreenSize(Math.Max(1, (int)MathF.Round(width / s)), Math.Max(1, (int)MathF.Round(height / s)));
            Settle();
        }

        protected override void LoadContent() => _renderer = new DrawListRenderer(GraphicsDevice);

        protected override void OnActivated(object sender, EventArgs args)
        {
            Settle();
            base.OnActivated(sender, args);
        }

        protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
        {
            var ctx = _host.Context;
            if (_releasing)
            {
                Exit();
                return;
            }
            if (ctx.QuitRequested || (ExitAfter is { } limit && _clock.Elapsed.TotalSeconds >= limit))
            {
                // GL objects are deleted at the next present of the context that is current then; release
                // them now and present once more, so they do not hit the next window's context.
                ReleaseGraphics();
                _releasing = true;
                return;
            }
            if (!_iconSet)
            {
                // The window layer puts its own icon on the window as it shows it; ours goes on after that.
                _iconSet = true;
                if (_host.Icon is { } icon) SdlWindow.SetIcon(Window.Handle, icon.Rgba, icon.Width, icon.Height);
            }
            Pace();
            _host.RunOneFrame(ReadInput(), draw: true);
            base.Update(gameTime);
            // Art asked for ahead is uploaded a little each frame, so the frame that first shows it does not stall.
            _renderer?.PrepareAhead(ctx.TexturesToPrepare, PrepareBudgetSeconds);
            _renderer?.ReleaseUnlisted(ctx.DrawList.Commands, ctx.Clock.Now);
            if (NeedsDrawing()) return;
            // The same picture again: keep the one on screen, and spend nothing on drawing it.
            SuppressDraw();
            FrameShown();
        }

        private void Pace()
        {
            double now = _clock.Elapsed.TotalSeconds;
            LastFrameBusySeconds = now - _awake;
            double wait = _pacer?.NextWait() ?? 0;
            // Sleeps are whole milliseconds; the pacer's fixed deadlines even out the part cut off.
            if (wait >= 0.001) Thread.Sleep((int)(wait * 1000));
            _awake = _clock.Elapsed.TotalSeconds;
        }

        public void Settle()
        {
            _settleUntil = _clock.Elapsed.TotalSeconds + SettleSeconds;
            _settleFramesLeft = SettleFrames;
        }

        private bool Settling => _clock.Elapsed.TotalSeconds < _settleUntil || _settleFramesLeft > 0;

        private bool NeedsDrawing()
        {
            var ctx = _host.Context;
            var bounds = Window.ClientBounds;
            if (SdlWindow.TakeExposed() || bounds.Size != _shownBounds.Size) Settle();
            if (!Settling && _host.ClearColor == _shownClear && ctx.DrawList.SameAs(_shown)) return false;
            _shownBounds = bounds;
            _shown.Clear();
            _shown.AddRange(ctx.DrawList.Commands);
            _shownClear = _host.ClearColor;
            return true;
        }

        private void FrameShown()
        {
            _host.FramesRendered++;
            try { _host.FrameRendered?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        private InputFrame ReadInput()
        {
            var frame = new InputFrame();
            if (!IsActive)
            {
                _edges.Clear();
                return frame;
            }
            var keyboard = Keyboard.GetState();
            foreach (var (xna, key) in KeyMap)
                if (keyboard.IsKeyDown(xna)) frame.KeysHeld.Add(key);
            var mouse = Mouse.GetState(Window);
            bool down = mouse.LeftButton == ButtonState.Pressed;
            // Without SDL's event watch only the state once a frame is known.
            if (!SdlWindow.Watching && down != _mouseWasDown) _edges.Button(down, mouse.X, mouse.Y);
            _mouseWasDown = down;
            var at = _edges.Apply(frame) ?? (mouse.X, mouse.Y);
            var bounds = Window.ClientBounds;
            var ctx = _host.Context;
            // The window may show the screen scaled (a device larger than the display); pointer coordinates go back to screen pixels.
            float sx = bounds.Width > 0 ? ctx.ScreenWidth / (float)bounds.Width : 1, sy = bounds.Height > 0 ? ctx.ScreenHeight / (float)bounds.Height : 1;
            frame.PointerX = at.X * sx;
            frame.PointerY = at.Y * sy;
            frame.Wheel = (mouse.ScrollWheelValue - _lastWheel) / 120f;
            _lastWheel = mouse.ScrollWheelValue;
            return frame;
        }

        private void KeyChanged(XnaKeys xna, bool down)
        {
            foreach (var (x, key) in KeyMap)
                if (x == xna) _edges.KeyChanged(key, down);
        }

        protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
        {
            if (_releasing)
            {
                GraphicsDevice.Clear(XnaColor.Black);
                base.Draw(gameTime);
                return;
            }
            var ctx = _host.Context;
            // At the window's own pixel size, so text and art are rasterised at the scale shown.
            var pp = GraphicsDevice.PresentationParameters;
            int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
            _renderer ??= new DrawListRenderer(GraphicsDevice);
            _frame ??= new FrameRedraw(GraphicsDevice, _renderer);
            // While the window settles the driver may hand the surface new buffers at any present:
            // what the back buffer held is then gone, so those frames are drawn whole.
            if (Settling) _frame.Invalidate();
            if (_settleFramesLeft > 0) _settleFramesLeft--;
            _frame.Draw(_shown, w, h, _shownClear, w / (float)ctx.ScreenWidth, h / (float)ctx.ScreenHeight);
            _host.LastFramePixelsDrawn = _frame.LastDrawnPixels;
            base.Draw(gameTime);
            _drawnOnce = true;
            _host.FramesDrawn++;
            FrameShown();
        }

        /// <summary>Writes the frame on screen as PNG.</summary>
        public void RenderShownFrame(Stream png)
        {
            if (!_drawnOnce || _frame is null) throw new InvalidOperationException("No frame has been rendered yet.");
            _frame.SaveAsPng(png);
        }

        protected override void UnloadContent()
        {
            ReleaseGraphics();
            base.UnloadContent();
        }

        // MonoGame deletes a disposed device's GL context later, in the run loop of whichever window
        // runs next; by then this window's SDL has quit and freed it, and the next window's context
        // may have been given the same address: that one would be deleted, and the next window would
        // draw nothing at all. So the device and its context go now, while this window still stands.
        private static readonly System.Reflection.MethodInfo? DeleteReleasedContexts =
            typeof(GraphicsDevice).GetMethod("DisposeContexts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _graphics.Dispose();
                DeleteReleasedContexts?.Invoke(null, null);
            }
            base.Dispose(disposing);
        }

        public void ReleaseGraphics()
        {
            _frame?.Dispose();
            _frame = null;
            _renderer?.Dispose();
            _renderer = null;
            _drawnOnce = false;
        }
    }
}
