using System.Diagnostics;
using FontStashSharp;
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

/// <summary>Renders draw-list commands with a sprite batch: rectangles (rounded corners from a disc texture), images, text, clips.</summary>
internal sealed class DrawListRenderer : IDisposable
{
    private const int DiscSize = 128;
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly Texture2D _disc;
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly FontLibrary? _fonts;
    // Every texture made for this device, released with it: a texture finalized after its GL context is gone crashes the process.
    private readonly List<(TextureAsset Asset, Texture2D Texture)> _uploaded = new();
    private readonly HashSet<TextureAsset> _unreadable = new();
    private Rectangle? _clip;
    private bool _open;

    public DrawListRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        _disc = MakeDisc(device);
        _fonts = EngineContext.CurrentOrNull is { } c ? FontLibrary.CreateForDevice(c.Options.ResourcesDir) : null;
    }

    private static Texture2D MakeDisc(GraphicsDevice device)
    {
        var data = new XnaColor[DiscSize * DiscSize];
        float c = DiscSize / 2f;
        for (int y = 0; y < DiscSize; y++)
        for (int x = 0; x < DiscSize; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            float a = Math.Clamp(c - d, 0, 1);
            data[y * DiscSize + x] = new XnaColor(a, a, a, a);
        }
        var t = new Texture2D(device, DiscSize, DiscSize);
        t.SetData(data);
        return t;
    }

    public void Render(DrawList list, int width, int height)
    {
        _clip = null;
        foreach (var cmd in list.Commands)
        {
            Rectangle? clip = cmd.Clip is { } r ? ToRect(r, width, height) : null;
            if (!_open || clip != _clip) Begin(clip);
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            switch (cmd.Kind)
            {
                case DrawKind.Rect: FillRect(cmd.Dest, Premultiply(cmd.Color), cmd.Radius); break;
                case DrawKind.Image: DrawImage(cmd); break;
                case DrawKind.Text: DrawText(cmd); break;
            }
        }
        End();
    }

    public void Present(Texture2D frame, Rectangle window)
    {
        // The frame covers the whole window; at its own size it is copied pixel for pixel.
        var sampler = window.Width == frame.Width && window.Height == frame.Height ? SamplerState.PointClamp : SamplerState.LinearClamp;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, sampler);
        _batch.Draw(frame, window, XnaColor.White);
        _batch.End();
    }

    private static Rectangle ToRect(RectF r, int width, int height)
    {
        int x0 = Math.Clamp((int)MathF.Floor(r.X), 0, width), y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.Right), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(r.Bottom), 0, height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Begin(Rectangle? clip)
    {
        End();
        _clip = clip;
        if (clip is { Width: > 0, Height: > 0 } c) _device.ScissorRectangle = c;
        // Textures are uploaded premultiplied, so one blend state serves images, rectangles and text.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, clip is null ? RasterizerState.CullNone : _scissor);
        _open = true;
    }

    private void End()
    {
        if (!_open) return;
        _batch.End();
        _open = false;
    }

    private static XnaColor Premultiply(Rgba c)
    {
        float a = c.A / 255f;
        return new XnaColor((byte)(c.R * a), (byte)(c.G * a), (byte)(c.B * a), c.A);
    }

    private void FillRect(RectF d, XnaColor color, float radius)
    {
        if (d.Width <= 0 || d.Height <= 0) return;
        float r = Math.Min(radius, Math.Min(d.Width, d.Height) / 2);
        if (r < 0.5f)
        {
            _batch.Draw(_white, new XnaVector2(d.X, d.Y), null, color, 0, XnaVector2.Zero, new XnaVector2(d.Width, d.Height), SpriteEffects.None, 0);
            return;
        }
        // Middle band, left and right bands, then the four quarter-disc corners.
        Quad(_white, null, d.X + r, d.Y, d.Width - 2 * r, d.Height, color);
        Quad(_white, null, d.X, d.Y + r, r, d.Height - 2 * r, color);
        Quad(_white, null, d.Right - r, d.Y + r, r, d.Height - 2 * r, color);
        int h = DiscSize / 2;
        Quad(_disc, new Rectangle(0, 0, h, h), d.X, d.Y, r, r, color);
        Quad(_disc, new Rectangle(h, 0, h, h), d.Right - r, d.Y, r, r, color);
        Quad(_disc, new Rectangle(0, h, h, h), d.X, d.Bottom - r, r, r, color);
        Quad(_disc, new Rectangle(h, h, h, h), d.Right - r, d.Bottom - r, r, r, color);
    }

    private void Quad(Texture2D tex, Rectangle? src, float x, float y, float w, float h, XnaColor color)
    {
        if (w <= 0 || h <= 0) return;
        float sw = src?.Width ?? tex.Width, sh = src?.Height ?? tex.Height;
        _batch.Draw(tex, new XnaVector2(x, y), src, color, 0, XnaVector2.Zero, new XnaVector2(w / sw, h / sh), SpriteEffects.None, 0);
    }

    private void DrawImage(in DrawCommand cmd)
    {
        if (cmd.Texture is not { } asset || cmd.Dest.Width <= 0 || cmd.Dest.Height <= 0 || _unreadable.Contains(asset)) return;
        Texture2D texture;
        try { texture = Upload(asset); }
        catch (FormatException ex)
        {
            Log.Warning(ex.Message);
            _unreadable.Add(asset);
            return;
        }
        var src = cmd.Source is { } s ? new Rectangle((int)s.X, (int)s.Y, Math.Max(1, (int)MathF.Round(s.Width)), Math.Max(1, (int)MathF.Round(s.Height))) : texture.Bounds;
        var color = Premultiply(cmd.Color);
        var scale = new XnaVector2(cmd.Dest.Width / src.Width, cmd.Dest.Height / src.Height);
        if (cmd.Rotation == 0)
        {
            _batch.Draw(texture, new XnaVector2(cmd.Dest.X, cmd.Dest.Y), src, color, 0, XnaVector2.Zero, scale, SpriteEffects.None, 0);
            return;
        }
        var origin = new XnaVector2(src.Width / 2f, src.Height / 2f);
        var centre = new XnaVector2(cmd.Dest.X + cmd.Dest.Width / 2, cmd.Dest.Y + cmd.Dest.Height / 2);
        _batch.Draw(texture, centre, src, color, MathHelper.ToRadians(cmd.Rotation), origin, scale, SpriteEffects.None, 0);
    }

    private Texture2D Upload(TextureAsset asset)
    {
        if (asset.DeviceTexture is Texture2D { IsDisposed: false } t && t.GraphicsDevice == _device) return t;
        var rgba = asset.Rgba;
        var data = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            data[i] = (byte)(rgba[i] * a / 255);
            data[i + 1] = (byte)(rgba[i + 1] * a / 255);
            data[i + 2] = (byte)(rgba[i + 2] * a / 255);
            data[i + 3] = (byte)a;
        }
        var texture = new Texture2D(_device, asset.Width, asset.Height);
        texture.SetData(data);
        asset.DeviceTexture = texture;
        _uploaded.Add((asset, texture));
        return texture;
    }

    private void DrawText(in DrawCommand cmd)
    {
        if (_fonts is null || string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return;
        var font = _fonts.Font(cmd.FontSize);
        var color = Premultiply(cmd.Color);
        var pos = new XnaVector2(MathF.Round(cmd.Dest.X), MathF.Round(cmd.Dest.Y));
        font.DrawText(_batch, cmd.Text, pos, color);
        if (cmd.Bold) font.DrawText(_batch, cmd.Text, pos + new XnaVector2(Math.Max(1, cmd.FontSize / 28f), 0), color);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _disc.Dispose();
        _scissor.Dispose();
        _fonts?.Fonts.Dispose();
        foreach (var (asset, texture) in _uploaded)
        {
            if (ReferenceEquals(asset.DeviceTexture, texture)) asset.DeviceTexture = null;
            texture.Dispose();
        }
        _uploaded.Clear();
    }
}
