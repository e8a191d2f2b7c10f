using System.Collections.Concurrent;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine;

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
    // Textures being decoded and premultiplied on workers, uploaded once done.
    private readonly List<(TextureAsset Asset, Task<bool> Work)> _preparing = new();
    // A large texture (full-screen art) that has left the draw list for this long is released; it is
    // decoded again from its file bytes if it comes back. Small ones stay: they cost little and return often.
    private const double UnlistedSeconds = 3;
    private const int LargeTextureBytes = 1 << 20;
    private Rectangle? _clip;
    private bool _open;
    private Matrix _transform = Matrix.Identity;
    private float _textScale = 1;
    // The host's clock at the last ReleaseUnlisted, in seconds.
    private double _now;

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

    /// <summary>
    /// Clears to <paramref name="clear"/> and draws the commands into a target of <paramref name="width"/> x
    /// <paramref name="height"/> pixels; their screen pixels are scaled by (<paramref name="scaleX"/>, <paramref name="scaleY"/>) on the way.
    /// </summary>
    public void Render(IReadOnlyList<DrawCommand> commands, int width, int height, Rgba clear, float scaleX = 1, float scaleY = 1) =>
        Render(commands, null, new Rectangle(0, 0, width, height), width, height, clear, scaleX, scaleY);

    /// <summary>
    /// Draws the commands again within <paramref name="area"/> only (target pixels), leaving the rest of the
    /// target as it is; <paramref name="bounds"/> holds each command's <see cref="Bounds"/>, so those outside are skipped.
    /// </summary>
    public void RenderArea(IReadOnlyList<DrawCommand> commands, IReadOnlyList<Rectangle> bounds, Rectangle area, int width, int height, Rgba clear, float scaleX, float scaleY) =>
        Render(commands, bounds, Rectangle.Intersect(area, new Rectangle(0, 0, width, height)), width, height, clear, scaleX, scaleY);

    private void Render(IReadOnlyList<DrawCommand> commands, IReadOnlyList<Rectangle>? bounds, Rectangle area, int width, int height, Rgba clear, float scaleX, float scaleY)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        bool whole = area == new Rectangle(0, 0, width, height);
        _clip = null;
        _transform = Matrix.CreateScale(scaleX, scaleY, 1);
        _textScale = scaleY;
        // What lies under an opaque image covering the whole area never shows: start from the last
        // such image, drawn without blending, instead of clearing (one full read and write fewer for a
        // software rasteriser, which on a large window is most of a frame).
        int first = commands.Count - 1;
        while (first >= 0 && !Covers(commands[first], area, scaleX, scaleY)) first--;
        if (first < 0)
        {
            if (whole) ClearTo(clear);
            else FillArea(area, clear);
            // A background first in the list needs no blending either, even where it leaves the clear showing.
            if (commands.Count > 0 && IsOpaqueImage(commands[0])) first = 0;
        }
        if (first >= 0)
        {
            if (!whole) _device.ScissorRectangle = area;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, null, whole ? RasterizerState.CullNone : _scissor, null, _transform);
            DrawImage(commands[first]);
            _batch.End();
        }
        for (int i = first + 1; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (bounds is not null && !bounds[i].Intersects(area)) continue;
            Rectangle? clip = cmd.Clip is { } r ? ToRect(new RectF(r.X * scaleX, r.Y * scaleY, r.Width * scaleX, r.Height * scaleY), width, height) : null;
            if (!whole) clip = clip is { } c ? Rectangle.Intersect(c, area) : area;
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

    private void ClearTo(Rgba c) => _device.Clear(new XnaColor(c.R, c.G, c.B, (byte)255));

    // A clear of the device would reach past the area (it ignores the scissor), so the area is filled.
    private void FillArea(Rectangle area, Rgba clear)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, RasterizerState.CullNone, null, Matrix.Identity);
        _batch.Draw(_white, area, new XnaColor(clear.R, clear.G, clear.B, (byte)255));
        _batch.End();
    }

    // Whether the command is an opaque image (see IsOpaqueImage) over every pixel centre of the area.
    private bool Covers(in DrawCommand cmd, Rectangle area, float scaleX, float scaleY)
    {
        var d = cmd.Dest;
        return d.X * scaleX <= area.X && d.Y * scaleY <= area.Y && d.Right * scaleX >= area.Right && d.Bottom * scaleY >= area.Bottom && IsOpaqueImage(cmd);
    }

    // Whether the command is an unclipped, unrotated image, tinted without transparency, whose every pixel is opaque.
    private bool IsOpaqueImage(in DrawCommand cmd)
    {
        if (cmd.Kind != DrawKind.Image || cmd.Clip is not null || cmd.Rotation != 0 || cmd.Color.A != 255 || cmd.Texture is not { } t || _unreadable.Contains(t)) return false;
        try { return t.IsOpaque; }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// The target pixels a command may change (its clip applied), with a pixel's margin for rounding;
    /// empty when it draws nothing.
    /// </summary>
    public Rectangle Bounds(in DrawCommand cmd, int width, int height, float scaleX, float scaleY)
    {
        RectF r = cmd.Dest;
        if (cmd.Kind == DrawKind.Text)
        {
            if (_fonts is null || string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return Rectangle.Empty;
            float s = scaleY;
            float textHeight = _fonts.Font(cmd.FontSize * s).MeasureString(cmd.Text).Y / s;
            // Glyphs may reach past the advances (overhangs, accents, the bold copy): half the size around them.
            float m = cmd.FontSize / 2;
            r = new RectF(r.X - m, r.Y - m, _fonts.TextWidth(cmd.Text, cmd.FontSize) + 2 * m + (cmd.Bold ? cmd.FontSize / 28 + 1 / s : 0), textHeight + 2 * m);
        }
        else if (cmd.Rotation != 0)
        {
            // The rotated rectangle stays within the circle around its centre.
            float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
            r = new RectF(cx - radius, cy - radius, 2 * radius, 2 * radius);
        }
        if (cmd.Clip is { } c) r = r.Intersect(c);
        if (r.Width <= 0 || r.Height <= 0) return Rectangle.Empty;
        var px = ToRect(new RectF(r.X * scaleX - 1, r.Y * scaleY - 1, r.Width * scaleX + 2, r.Height * scaleY + 2), width, height);
        return px.Width > 0 && px.Height > 0 ? px : Rectangle.Empty;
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
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, clip is null ? RasterizerState.CullNone : _scissor, null, _transform);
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

    // Called every frame with the frame's list: stamps its textures, then releases the large ones no list has named for a while:
    // the launcher's full-screen art once the game shows, the health notice's once the launcher does.
    public void ReleaseUnlisted(IReadOnlyList<DrawCommand> commands, double now)
    {
        _now = now;
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Texture is { } t) t.LastListed = now;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (asset, texture) = _uploaded[i];
            if (now - asset.LastListed < UnlistedSeconds || texture.Width * texture.Height * 4 < LargeTextureBytes) continue;
            if (ReferenceEquals(asset.DeviceTexture, texture)) asset.DeviceTexture = null;
            texture.Dispose();
            _uploaded.RemoveAt(i);
        }
    }

    /// <summary>
    /// Lets go of what the frame on screen does not use: every texture out of <paramref name="shown"/>,
    /// small ones too, and the glyph atlases, whose glyphs are drawn again as text needs them. For the
    /// moment a stage is left behind (the launcher's screens once the game runs), not for every frame.
    /// </summary>
    public void ReleaseUnused(IReadOnlyList<DrawCommand> shown)
    {
        var listed = new HashSet<TextureAsset>();
        foreach (var cmd in shown)
            if (cmd.Texture is { } t) listed.Add(t);
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (asset, texture) = _uploaded[i];
            if (listed.Contains(asset)) continue;
            if (ReferenceEquals(asset.DeviceTexture, texture)) asset.DeviceTexture = null;
            texture.Dispose();
            _uploaded.RemoveAt(i);
        }
        if (_fonts is null) return;
        // Atlases are whole textures however few glyphs they still serve; the ones drawn from now on
        // fill a new atlas.
        var atlases = _fonts.Fonts.Atlases.Select(a => a.Texture).ToList();
        _fonts.Fonts.Reset();
        foreach (var texture in atlases)
            if (texture is not null && !_fonts.Fonts.Atlases.Exists(a => ReferenceEquals(a.Texture, texture))) texture.Dispose();
    }

    private Texture2D Upload(TextureAsset asset)
    {
        if (IsUploaded(asset)) return (Texture2D)asset.DeviceTexture!;
        var data = asset.TakePremultiplied();
        var texture = new Texture2D(_device, asset.Width, asset.Height);
        texture.SetData(data);
        asset.DeviceTexture = texture;
        asset.LastListed = _now;
        _uploaded.Add((asset, texture));
        return texture;
    }

    /// <summary>
    /// Starts the textures asked for ahead on workers, and uploads those that are done, within
    /// <paramref name="budgetSeconds"/> of this thread's time (at least one per call).
    /// </summary>
    public void PrepareAhead(ConcurrentQueue<TextureAsset> asked, double budgetSeconds)
    {
        while (asked.TryDequeue(out var asset))
        {
            if (IsUploaded(asset) || _unreadable.Contains(asset) || _preparing.Exists(p => p.Asset == asset)) continue;
            _preparing.Add((asset, Task.Run(() => PremultiplyAhead(asset))));
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _preparing.Count; i++)
        {
            var (asset, work) = _preparing[i];
            if (!work.IsCompleted) continue;
            _preparing.RemoveAt(i--);
            if (!work.Result || IsUploaded(asset)) continue;
            Upload(asset);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds) break;
        }
    }

    // A broken image is reported when it is drawn, as without the preparation; a failed task must not
    // stay unobserved (the crash reporter would take it for a crash).
    private static bool PremultiplyAhead(TextureAsset asset)
    {
        try
        {
            asset.PremultiplyAhead();
            return true;
        }
        catch (FormatException) { return false; }
    }

    private bool IsUploaded(TextureAsset asset) => asset.DeviceTexture is Texture2D { IsDisposed: false } t && t.GraphicsDevice == _device;

    private void DrawText(in DrawCommand cmd)
    {
        if (_fonts is null || string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return;
        // Glyphs are rasterised at the size they take in the window, then drawn at 1/scale under the
        // batch's scale: crisp at any window size. Each sits where the layout put it (advances in
        // proportion to the size), on a whole window pixel: the font's own whole-pixel advances at
        // the window's size would add up to a longer or shorter line than was laid out.
        float s = _textScale;
        var font = _fonts.Font(cmd.FontSize * s);
        var color = Premultiply(cmd.Color);
        var scale = new XnaVector2(1 / s);
        var text = cmd.Text;
        float x = cmd.Dest.X, y = MathF.Round(cmd.Dest.Y * s) / s;
        var bold = new XnaVector2(Math.Max(1, cmd.FontSize * s / 28f) / s, 0);
        for (int i = 0; i < text.Length;)
        {
            int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            if (!char.IsWhiteSpace(text[i]))
            {
                var glyph = new StringSegment(text, i, n);
                var pos = new XnaVector2(MathF.Round(x * s) / s, y);
                font.DrawText(_batch, glyph, pos, color, scale: scale);
                if (cmd.Bold) font.DrawText(_batch, glyph, pos + bold, color, scale: scale);
            }
            for (int end = i + n; i < end; i++) x += _fonts.CharWidth(text[i], cmd.FontSize);
        }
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
