using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine;

/// <summary>
/// Keeps the frame in an image of the window's size that is ours (a render target that keeps its
/// contents), so a new frame draws only the rectangles in which its draw list differs from the one
/// drawn before (a bar that grows, its text) and a software rasteriser fills a few thousand pixels
/// instead of every pixel of a large window. Each frame reaches the window as one copy of that
/// image: what the window's back buffer holds after a swap never matters, whatever the GL driver
/// does with it.
/// </summary>
internal sealed class FrameRedraw : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly DrawListRenderer _renderer;
    private readonly SpriteBatch _copy;
    private readonly List<DrawCommand> _commands = new();
    private List<Rectangle> _bounds = new();
    private List<Rectangle> _nextBounds = new();
    private RenderTarget2D? _frame;
    private Rgba _clear;
    private float _scaleX, _scaleY;
    private bool _stale = true;

    public FrameRedraw(GraphicsDevice device, DrawListRenderer renderer)
    {
        _device = device;
        _renderer = renderer;
        _copy = new SpriteBatch(device);
    }

    /// <summary>Target pixels drawn by the last <see cref="Draw"/> (all of them when it drew the whole frame).</summary>
    public long LastDrawnPixels { get; private set; }

    /// <summary>Whether a frame was drawn, so <see cref="Present"/> and <see cref="SaveAsPng"/> have one.</summary>
    public bool HasFrame => _frame is not null && !_stale;

    /// <summary>Has the next <see cref="Draw"/> draw the whole frame.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>Brings the frame (<paramref name="width"/> x <paramref name="height"/> pixels) to <paramref name="commands"/> and presents it.</summary>
    public void Draw(IReadOnlyList<DrawCommand> commands, int width, int height, Rgba clear, float scaleX, float scaleY)
    {
        if (_frame is null || _frame.Width != width || _frame.Height != height)
        {
            _frame?.Dispose();
            _frame = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _stale = true;
        }
        if (clear != _clear || scaleX != _scaleX || scaleY != _scaleY) _stale = true;
        _nextBounds.Clear();
        foreach (var cmd in commands) _nextBounds.Add(_renderer.Bounds(cmd, width, height, scaleX, scaleY));
        var areas = _stale ? null : FrameDamage.Areas(_commands, _bounds, commands, _nextBounds, width, height);
        (_bounds, _nextBounds) = (_nextBounds, _bounds);

        _device.SetRenderTarget(_frame);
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
        _device.SetRenderTarget(null);
        _commands.Clear();
        _commands.AddRange(commands);
        (_clear, _scaleX, _scaleY) = (clear, scaleX, scaleY);
        _stale = false;
        Present();
    }

    /// <summary>Copies the frame into the window's back buffer (the window shows it at the next swap).</summary>
    public void Present()
    {
        if (_frame is null) return;
        _device.SetRenderTarget(null);
        _copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_frame, Microsoft.Xna.Framework.Vector2.Zero, Color.White);
        _copy.End();
    }

    /// <summary>Writes the frame as PNG.</summary>
    public void SaveAsPng(Stream png)
    {
        if (!HasFrame) throw new InvalidOperationException("No frame has been rendered yet.");
        _frame!.SaveAsPng(png, _frame.Width, _frame.Height);
    }

    public void Dispose()
    {
        _frame?.Dispose();
        _frame = null;
        _copy.Dispose();
    }
}
