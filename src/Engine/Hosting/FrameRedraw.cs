using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine;

/// <summary>
/// Draws each new frame into the window's back buffer. Where the back buffer keeps the last frame
/// across a swap (<see cref="KeptBackBuffer"/>), only the rectangles in which the new draw list
/// differs from the one drawn before are drawn again (a bar that grows, its text): a software
/// rasteriser then fills a few thousand pixels a frame instead of every pixel of a large window.
/// Elsewhere every frame is drawn whole.
/// </summary>
internal sealed class FrameRedraw : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly DrawListRenderer _renderer;
    private readonly List<DrawCommand> _commands = new();
    private List<Rectangle> _bounds = new();
    private List<Rectangle> _nextBounds = new();
    private RenderTarget2D? _shot;
    private Rgba _clear;
    private float _scaleX, _scaleY;
    private int _width, _height;
    private bool _kept, _readBack, _stale = true;

    public FrameRedraw(GraphicsDevice device, DrawListRenderer renderer)
    {
        _device = device;
        _renderer = renderer;
    }

    /// <summary>Target pixels drawn by the last <see cref="Draw"/> (all of them when it drew the whole frame).</summary>
    public long LastDrawnPixels { get; private set; }

    /// <summary>Has the next <see cref="Draw"/> draw the whole frame.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>Brings the back buffer (<paramref name="width"/> x <paramref name="height"/> pixels) to <paramref name="commands"/>.</summary>
    public void Draw(IReadOnlyList<DrawCommand> commands, int width, int height, Rgba clear, float scaleX, float scaleY)
    {
        bool kept = KeptBackBuffer.Holds();
        if (!kept || !_kept || width != _width || height != _height || clear != _clear || scaleX != _scaleX || scaleY != _scaleY) _stale = true;
        _kept = kept;
        // A frame drawn whole because the window is settling may yet lose its buffer at the next
        // present; the back buffer is read for a screenshot only once a frame built on the last one.
        _readBack = kept && !_stale;
        List<Rectangle>? areas = null;
        if (kept)
        {
            _nextBounds.Clear();
            foreach (var cmd in commands) _nextBounds.Add(_renderer.Bounds(cmd, width, height, scaleX, scaleY));
            if (!_stale) areas = FrameDamage.Areas(_commands, _bounds, commands, _nextBounds, width, height);
            (_bounds, _nextBounds) = (_nextBounds, _bounds);
        }
        if (areas is null)
        {
            _renderer.Render(commands, width, height, clear, scaleX, scaleY);
            LastDrawnPixels = (long)width * height;
        }
        else
        {
            foreach (var area in areas) _renderer.RenderArea(commands, _bounds, area, width, height, clear, scaleX, scaleY);
            LastDrawnPixels = areas.Sum(a => (long)a.Width * a.Height);
        }
        _commands.Clear();
        _commands.AddRange(commands);
        (_width, _height, _clear, _scaleX, _scaleY) = (width, height, clear, scaleX, scaleY);
        _stale = false;
    }

    /// <summary>
    /// Writes the frame on screen as PNG: read from the back buffer where it keeps the frame, else drawn
    /// once more into an image of the window's size (the back buffer then holds no finished frame).
    /// </summary>
    public void SaveAsPng(Stream png)
    {
        if (_width == 0) throw new InvalidOperationException("No frame has been rendered yet.");
        if (_readBack)
        {
            var pixels = new XnaColor[_width * _height];
            _device.GetBackBufferData(pixels);
            using var image = new Texture2D(_device, _width, _height);
            image.SetData(pixels);
            image.SaveAsPng(png, _width, _height);
            return;
        }
        if (_shot is null || _shot.Width != _width || _shot.Height != _height)
        {
            _shot?.Dispose();
            _shot = new RenderTarget2D(_device, _width, _height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        var previous = _device.GetRenderTargets();
        _device.SetRenderTarget(_shot);
        _renderer.Render(_commands, _width, _height, _clear, _scaleX, _scaleY);
        _device.SetRenderTargets(previous);
        _shot.SaveAsPng(png, _width, _height);
    }

    public void Dispose()
    {
        _shot?.Dispose();
        _shot = null;
    }
}
