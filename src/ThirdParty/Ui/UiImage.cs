using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// An image stretched over the object; with a scale grid the corners keep their size (nine-slice);
/// with <see cref="Cover"/> it fills the object at its own aspect, cut at the overflowing sides.
/// </summary>
public sealed class UiImage : UiObject
{
    public override string Kind => "image";

    public TextureAsset? Texture { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Left, top, right, bottom borders in texture pixels that are not stretched; null stretches all.</summary>
    public float[]? ScaleGrid { get; set; }

    /// <summary>Fill without distortion: backgrounds keep their shapes at any window size.</summary>
    public bool Cover { get; set; }

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        var dest = paint.ToScreen(x, y, Width, Height);
        if (Cover && Texture is { } t && dest.Width > 0 && dest.Height > 0)
            paint.List.DrawImage(t, dest, paint.Fade(Color), CoverCrop.Source(t.Width, t.Height, dest));
        else DrawTexture(paint, Texture, ScaleGrid, dest, paint.Fade(Color));
    }

    internal static void DrawTexture(in UiPaint paint, TextureAsset? texture, float[]? grid, RectF dest, Rgba tint)
    {
        if (texture is null || dest.Width <= 0 || dest.Height <= 0) return;
        if (grid is not { Length: 4 })
        {
            paint.List.DrawImage(texture, dest, tint);
            return;
        }
        float tw = texture.Width, th = texture.Height;
        float l = grid[0], t = grid[1], r = grid[2], b = grid[3];
        // Borders drawn at design size, shrunk when the object is smaller than both borders.
        float k = Math.Min(1, Math.Min(dest.Width / Math.Max(1, (l + r) * paint.Scale), dest.Height / Math.Max(1, (t + b) * paint.Scale))) * paint.Scale;
        float[] sx = [0, l, tw - r, tw], sy = [0, t, th - b, th];
        float[] dx = [dest.X, dest.X + l * k, dest.Right - r * k, dest.Right], dy = [dest.Y, dest.Y + t * k, dest.Bottom - b * k, dest.Bottom];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            var d = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            var s = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            if (d.Width > 0 && d.Height > 0 && s.Width > 0 && s.Height > 0) paint.List.DrawImage(texture, d, tint, s);
        }
    }
}

public enum LoaderFill
{
    /// <summary>Drawn at its own size.</summary>
    None,
    /// <summary>Scaled to fit inside, keeping the aspect.</summary>
    Scale,
    /// <summary>Stretched over the whole object.</summary>
    ScaleFree,
}

/// <summary>
/// Shows the image named by <see cref="Url"/> ("ui://" + package id + item id, or "ui://Package/item"),
/// centred. A loader without content is still a clickable area.
/// </summary>
public sealed class UiLoader : UiObject
{
    private string _url = "";
    private TextureAsset? _texture;
    private float[]? _grid;

    public override string Kind => "loader";

    public string Url
    {
        get => _url;
        set
        {
            _url = value ?? "";
            (_texture, _grid) = UiToolkit.Packages.ResolveImage(_url);
        }
    }

    public TextureAsset? Texture => _texture;

    // While a package builds its own objects it is not yet among the loaded ones.
    internal void SetContent(UiPackage package, string url)
    {
        _url = url;
        var rest = url.StartsWith("ui://", StringComparison.Ordinal) ? url[5..] : url;
        if (rest.StartsWith(package.Name + "/", StringComparison.Ordinal)) rest = rest[(package.Name.Length + 1)..];
        else if (rest.StartsWith(package.Id, StringComparison.Ordinal)) rest = rest[package.Id.Length..];
        (_texture, _grid) = package.FindImage(rest);
        if (_texture is null) (_texture, _grid) = UiToolkit.Packages.ResolveImage(url);
    }

    public LoaderFill Fill { get; set; } = LoaderFill.Scale;

    public Rgba Color { get; set; } = Rgba.White;

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        if (_texture is null) return;
        float w = _texture.Width, h = _texture.Height;
        if (Fill == LoaderFill.ScaleFree) (w, h) = (Width, Height);
        else if (Fill == LoaderFill.Scale)
        {
            float k = Math.Min(Width / w, Height / h);
            (w, h) = (w * k, h * k);
        }
        UiImage.DrawTexture(paint, _texture, Fill == LoaderFill.ScaleFree ? _grid : null, paint.ToScreen(x + (Width - w) / 2, y + (Height - h) / 2, w, h), paint.Fade(Color));
    }
}

/// <summary>A flat shape (or nothing) that can host an engine object through a <see cref="UiHostWrapper"/>.</summary>
public sealed class UiGraph : UiObject
{
    public enum GraphShape
    {
        None,
        Rect,
        RoundRect,
    }

    private UiHostWrapper? _native;

    public override string Kind => "graph";

    public GraphShape Shape { get; set; } = GraphShape.None;

    public Rgba FillColor { get; set; } = Rgba.White;

    public float CornerRadius { get; set; }

    /// <summary>The hosted engine object, drawn at the graph's position.</summary>
    public UiHostWrapper? NativeObject => _native;

    public void SetNativeObject(UiHostWrapper? wrapper)
    {
        if (_native == wrapper) return;
        if (_native is not null) _native.Host = null;
        _native = wrapper;
        if (wrapper is not null)
        {
            wrapper.Host?.SetNativeObject(null);
            wrapper.Host = this;
        }
    }

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        if (Shape != GraphShape.None)
            paint.List.FillRect(paint.ToScreen(x, y, Width, Height), paint.Fade(FillColor), Shape == GraphShape.RoundRect ? CornerRadius * paint.Scale : 0);
        _native?.Draw(paint, x, y, Width, Height);
    }

    public override void Dispose()
    {
        SetNativeObject(null);
        base.Dispose();
    }
}

/// <summary>Members are the objects whose <see cref="UiObject.Group"/> is this group: hiding the group hides them.</summary>
public sealed class UiGroup : UiObject
{
    public override string Kind => "group";

    internal override UiObject? HitTest(float px, float py, float x, float y) => null;
}
