using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine;

/// <summary>
/// The frame loop in a desktop window (MonoGame DesktopGL): portrait 540x960 unless the options
/// say otherwise, resizable. Each frame it reads keyboard and mouse into an <see cref="InputFrame"/>,
/// runs the engine frame and renders the draw list into an off-screen image of the engine's screen
/// size, which is then shown in the window (and is what <see cref="SaveScreenshot"/> writes).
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

    /// <summary>Window title.</summary>
    public string Title { get; set; } = "Tamsel";

    /// <summary>Frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Raised on the main thread after each rendered frame (tests take screenshots here).</summary>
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

    /// <summary>Writes the last rendered frame as a PNG (main thread, while the window runs).</summary>
    public void SaveScreenshot(string path)
    {
        var target = _game.Target ?? throw new InvalidOperationException("No frame has been rendered yet.");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var stream = File.Create(tmp)) target.SaveAsPng(stream, target.Width, target.Height);
        // Under a loaded software rasteriser the read-back now and then comes back empty (every
        // pixel transparent); such a file is no screenshot, so the caller tries the next frame.
        if (IsBlank(File.ReadAllBytes(tmp)))
        {
            File.Delete(tmp);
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
        private readonly HashSet<Key> _held = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private DrawListRenderer? _renderer;
        private int _lastWheel;
        private bool _releasing;
        private bool _mouseWasDown;

        public HostGame(WindowHost host)
        {
            _host = host;
            var ctx = host.Context;
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = ctx.ScreenWidth,
                PreferredBackBufferHeight = ctx.ScreenHeight,
                SynchronizeWithVerticalRetrace = true,
            };
            IsFixedTimeStep = false;
            IsMouseVisible = true;
            Window.AllowUserResizing = true;
            Window.ClientSizeChanged += (_, _) =>
            {
                var b = Window.ClientBounds;
                if (b.Width > 0 && b.Height > 0) _host.Context.SetScreenSize(b.Width, b.Height);
            };
        }

        public double? ExitAfter { get; set; }

        public RenderTarget2D? Target { get; private set; }

        protected override void Initialize()
        {
            Window.Title = _host.Title;
            if (!_host.VSync)
            {
                _graphics.SynchronizeWithVerticalRetrace = false;
                _graphics.ApplyChanges();
            }
            base.Initialize();
        }

        protected override void LoadContent() => _renderer = new DrawListRenderer(GraphicsDevice);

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
            _host.RunOneFrame(ReadInput(), draw: true);
            base.Update(gameTime);
        }

        private InputFrame ReadInput()
        {
            var frame = new InputFrame();
            if (!IsActive) return frame;
            var keyboard = Keyboard.GetState();
            foreach (var (xna, key) in KeyMap)
            {
                if (keyboard.IsKeyDown(xna))
                {
                    frame.KeysHeld.Add(key);
                    if (_held.Add(key)) frame.KeysDown.Add(key);
                }
                else _held.Remove(key);
            }
            var mouse = Mouse.GetState(Window);
            var bounds = Window.ClientBounds;
            var ctx = _host.Context;
            // The frame is shown stretched over the window; pointer coordinates go back to screen pixels.
            float sx = bounds.Width > 0 ? ctx.ScreenWidth / (float)bounds.Width : 1, sy = bounds.Height > 0 ? ctx.ScreenHeight / (float)bounds.Height : 1;
            frame.PointerX = mouse.X * sx;
            frame.PointerY = mouse.Y * sy;
            bool down = mouse.LeftButton == ButtonState.Pressed;
            frame.PointerHeld = down;
            frame.PointerPressed = down && !_mouseWasDown;
            frame.PointerReleased = !down && _mouseWasDown;
            _mouseWasDown = down;
            frame.Wheel = (mouse.ScrollWheelValue - _lastWheel) / 120f;
            _lastWheel = mouse.ScrollWheelValue;
            return frame;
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
            if (Target is null || Target.Width != ctx.ScreenWidth || Target.Height != ctx.ScreenHeight)
            {
                Target?.Dispose();
                Target = new RenderTarget2D(GraphicsDevice, ctx.ScreenWidth, ctx.ScreenHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            GraphicsDevice.SetRenderTarget(Target);
            var c = _host.ClearColor;
            GraphicsDevice.Clear(new XnaColor(c.R, c.G, c.B, (byte)255));
            _renderer ??= new DrawListRenderer(GraphicsDevice);
            _renderer.Render(ctx.DrawList, ctx.ScreenWidth, ctx.ScreenHeight);
            GraphicsDevice.SetRenderTarget(null);
            _renderer.Present(Target, GraphicsDevice.Viewport.Bounds);
            base.Draw(gameTime);
            _host.FramesRendered++;
            try { _host.FrameRendered?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        protected override void UnloadContent()
        {
            ReleaseGraphics();
            base.UnloadContent();
        }

        public void ReleaseGraphics()
        {
            _renderer?.Dispose();
            _renderer = null;
            Target?.Dispose();
            Target = null;
        }
    }
}
