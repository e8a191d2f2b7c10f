using Engine;

namespace ThirdParty.Ui;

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
