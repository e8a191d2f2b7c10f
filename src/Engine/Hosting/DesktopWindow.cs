using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine;

/// <summary>
/// The process's desktop window. MonoGame DesktopGL runs one game per process: its window layer
/// and GL context are not made to be closed and opened again, so a process opens this once, and
/// engines (<see cref="WindowHost"/>) run in it one after another: the app runs one, a test run
/// one per test.
/// </summary>
public sealed class DesktopWindow
{
    private static int _opened;

    public DesktopWindow()
    {
        if (Interlocked.Exchange(ref _opened, 1) != 0)
            throw new InvalidOperationException("This process has opened its window already; run further engines in it (DesktopWindow.Run).");
    }

    /// <summary>
    /// Runs the window on this thread. <paramref name="next"/> gives the host to run, on this thread,
    /// first when the window opens and then each time the host before it ended (it quit, ran its time
    /// or failed: <see cref="WindowHost.Failure"/>); the window closes when it gives null.
    /// </summary>
    public void Run(Func<WindowHost?> next)
    {
        if (next() is not { } first) return;
        using var runner = new Runner(first, next);
        runner.Run();
    }

    internal sealed class Runner : Game
    {
        private static readonly (XnaKeys Xna, Key Key)[] KeyMap =
        [
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Home, Key.Home), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right),
            (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down), (XnaKeys.Enter, Key.Enter), (XnaKeys.Space, Key.Space),
            (XnaKeys.R, Key.R), (XnaKeys.W, Key.W), (XnaKeys.A, Key.A), (XnaKeys.S, Key.S), (XnaKeys.D, Key.D),
        ];

        // Main-thread time a frame may spend uploading textures prepared ahead.
        private const double PrepareBudgetSeconds = 0.004;
        // After the window appears or changes size the frame is presented again for a short while even
        // if nothing changed: a display server may show the window at its new size only frames later.
        private const double RepaintSeconds = 1;
        // Without SDL's events nothing says the window was uncovered; the frame is presented again this often.
        private const double BlindRepaintSeconds = 0.5;

        private readonly Func<WindowHost?> _next;
        private readonly GraphicsDeviceManager _graphics;
        private readonly InputEdges _edges = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<DrawCommand> _shown = new();
        private readonly YoungGenerationBound _young = new();
        private WindowHost _host;
        private FramePacer _pacer;
        private DrawListRenderer? _renderer;
        private FrameRedraw? _frame;
        private double _startedAt, _awake, _repaintUntil, _lastPresent;
        private int _lastWheel;
        private bool _mouseWasDown, _iconSet, _redraw, _started;
        private Rgba _shownClear;
        private Rectangle _shownBounds;

        public Runner(WindowHost first, Func<WindowHost?> next)
        {
            _next = next;
            _host = first;
            _pacer = new FramePacer(first.MaxFramesPerSecond, Now);
            // The window layer is up once the base constructor ran, so the display can be asked now.
            var (w, h) = SizeFor(first);
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = w,
                PreferredBackBufferHeight = h,
                SynchronizeWithVerticalRetrace = first.VSync,
                // 2D only: a depth buffer would be one more full-window surface to clear every frame.
                PreferredDepthStencilFormat = DepthFormat.None,
            };
            // Every frame overwrites the whole back buffer with one copy; keeping its contents spares
            // the clear MonoGame otherwise does when drawing switches back to it.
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
                Repaint();
            };
        }

        private double Now() => _clock.Elapsed.TotalSeconds;

        private bool SdlEvents => SdlWindow.Watching && _host.SdlEvents;

        // The window's size for a host: its screen, scaled down where the display is smaller.
        private static (int W, int H) SizeFor(WindowHost host)
        {
            var ctx = host.Context;
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            host.WindowScale = WindowFit.Scale(ctx.ScreenWidth, ctx.ScreenHeight, display.Width, display.Height);
            return WindowFit.WindowSize(ctx.ScreenWidth, ctx.ScreenHeight, host.WindowScale);
        }

        protected override void Initialize()
        {
            SdlWindow.Watch();
            base.Initialize();
            Start(_host, first: true);
        }

        protected override void LoadContent() => _renderer ??= new DrawListRenderer(GraphicsDevice);

        protected override void OnActivated(object sender, EventArgs args)
        {
            Repaint();
            base.OnActivated(sender, args);
        }

        // Takes a host into the window: its size, title and pacing; nothing of the one before stays.
        private void Start(WindowHost host, bool first)
        {
            _host = host;
            host.RunningIn = this;
            host.Context.ReleaseGraphicsMemory = () => _renderer?.ReleaseUnused(_shown);
            Window.Title = host.Title;
            _pacer = new FramePacer(host.MaxFramesPerSecond, Now);
            if (!first)
            {
                var (w, h) = SizeFor(host);
                _graphics.PreferredBackBufferWidth = w;
                _graphics.PreferredBackBufferHeight = h;
                _graphics.SynchronizeWithVerticalRetrace = host.VSync;
                _graphics.ApplyChanges();
                var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                Window.Position = new Point(Math.Max(0, (display.Width - w) / 2), Math.Max(0, (display.Height - h) / 2));
            }
            SdlWindow.Buttons = host.SdlEvents ? _edges : null;
            _edges.Clear();
            _shown.Clear();
            _shownBounds = Rectangle.Empty;
            _iconSet = false;
            _started = false;
            Repaint();
        }

        // Ends the running host and takes the next, or closes the window when there is none.
        private void End()
        {
            _host.RunningIn = null;
            _host.Context.ReleaseGraphicsMemory = null;
            ReleaseGraphics();
            if (_next() is { } next)
            {
                _renderer = new DrawListRenderer(GraphicsDevice);
                Start(next, first: false);
            }
            else Exit();
        }

        public void Resize(int width, int height)
        {
            _graphics.PreferredBackBufferWidth = Math.Max(1, width);
            _graphics.PreferredBackBufferHeight = Math.Max(1, height);
            _graphics.ApplyChanges();
            // Not every platform reports a size change made from code; the screen follows either way.
            float s = _host.WindowScale;
            _host.Context.SetScreenSize(Math.Max(1, (int)MathF.Round(width / s)), Math.Max(1, (int)MathF.Round(height / s)));
            Repaint();
        }

        private void Repaint() => _repaintUntil = Now() + RepaintSeconds;

        protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
        {
            var host = _host;
            if (!_started)
            {
                _started = true;
                _startedAt = Now();
            }
            if (host.RunningIn is null)
            {
                // The window closes: nothing is left to draw.
                SuppressDraw();
                return;
            }
            if (host.Context.QuitRequested || (host.ExitAfterSeconds is { } limit && Now() - _startedAt >= limit))
            {
                SuppressDraw();
                End();
                return;
            }
            if (!_iconSet)
            {
                // The window layer puts its own icon on the window as it shows it; ours goes on after that.
                _iconSet = true;
                if (host.Icon is { } icon) SdlWindow.SetIcon(Window.Handle, icon.Rgba, icon.Width, icon.Height);
                X11WindowName.Write(Window.Title);
            }
            Pace();
            try
            {
                host.RunOneFrame(ReadInput(), draw: true);
            }
            catch (Exception ex)
            {
                host.Failure = ex;
                SuppressDraw();
                End();
                return;
            }
            base.Update(gameTime);
            // Art asked for ahead is uploaded a little each frame, so the frame that first shows it does not stall.
            _renderer?.PrepareAhead(host.Context.TexturesToPrepare, PrepareBudgetSeconds);
            _renderer?.ReleaseUnlisted(host.Context.DrawList.Commands, host.Context.Clock.Now);
            _young.Check();
            _redraw = NeedsDrawing();
            if (_redraw || NeedsPresenting()) return;
            // The same picture again, and the window still shows it: spend nothing on it.
            SuppressDraw();
            host.FrameShown();
        }

        private void Pace()
        {
            double now = Now();
            _host.LastFrameBusySeconds = now - _awake;
            double wait = _pacer.NextWait();
            // Sleeps are whole milliseconds; the pacer's fixed deadlines even out the part cut off.
            if (wait >= 0.001) Thread.Sleep((int)(wait * 1000));
            _awake = Now();
        }

        private bool NeedsDrawing()
        {
            var ctx = _host.Context;
            var bounds = Window.ClientBounds;
            if (bounds.Size != _shownBounds.Size) Repaint();
            else if (_frame is { HasFrame: true } && _host.ClearColor == _shownClear && ctx.DrawList.SameAs(_shown)) return false;
            _shownBounds = bounds;
            _shown.Clear();
            _shown.AddRange(ctx.DrawList.Commands);
            _shownClear = _host.ClearColor;
            return true;
        }

        // The frame on screen may be gone (the window was uncovered, or has just appeared or changed size).
        private bool NeedsPresenting()
        {
            double now = Now();
            bool told = SdlWindow.TakeRepaint();
            return now < _repaintUntil || (SdlEvents ? told : now - _lastPresent >= BlindRepaintSeconds);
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
            if (!SdlEvents && down != _mouseWasDown) _edges.Button(down, mouse.X, mouse.Y);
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
            var ctx = _host.Context;
            _renderer ??= new DrawListRenderer(GraphicsDevice);
            _frame ??= new FrameRedraw(GraphicsDevice, _renderer);
            if (_redraw)
            {
                // At the window's own pixel size, so text and art are rasterised at the scale shown.
                var pp = GraphicsDevice.PresentationParameters;
                int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
                _frame.Draw(_shown, w, h, _shownClear, w / (float)ctx.ScreenWidth, h / (float)ctx.ScreenHeight);
                _host.LastFramePixelsDrawn = _frame.LastDrawnPixels;
                _host.FramesDrawn++;
            }
            else _frame.Present();
            _lastPresent = Now();
            _host.FramesPresented++;
            base.Draw(gameTime);
            _host.FrameShown();
        }

        /// <summary>Writes the frame on screen as PNG.</summary>
        public void SaveFrame(Stream png)
        {
            if (_frame is not { HasFrame: true }) throw new InvalidOperationException("No frame has been rendered yet.");
            _frame.SaveAsPng(png);
        }

        protected override void UnloadContent()
        {
            ReleaseGraphics();
            base.UnloadContent();
        }

        // Textures and the frame belong to the engine that ran; the next one uploads its own.
        private void ReleaseGraphics()
        {
            _frame?.Dispose();
            _frame = null;
            _renderer?.Dispose();
            _renderer = null;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _graphics.Dispose();
            base.Dispose(disposing);
        }
    }
}
