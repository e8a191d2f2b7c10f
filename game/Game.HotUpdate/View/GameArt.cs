using System.Collections;
using System.Text.Json;
using Engine;
using ThirdParty.Packages;

namespace Game.HotUpdate.View;

/// <summary>The game's pictures, number font and texts, as loaded from its package.</summary>
public sealed class GameArt
{
    public const string ArtDir = "Assets/ResIn/Art/";
    public const string TextsLocation = "Assets/ResIn/Text/game_texts.json";
    public const string FontMetricsLocation = ArtDir + "digits.json";

    /// <summary>Picture locations by role, as the package knows them.</summary>
    public static readonly IReadOnlyDictionary<string, string> Pictures = new Dictionary<string, string>
    {
        ["bg"] = ArtDir + "bg.png",
        ["tile"] = ArtDir + "tile.png",
        ["slot"] = ArtDir + "slot.png",
        ["board"] = ArtDir + "board.png",
        ["restart"] = ArtDir + "restart.png",
        ["crown"] = ArtDir + "crown.png",
        ["digits"] = ArtDir + "digits.png",
    };

    private readonly Dictionary<string, TextureAsset> _pictures = new();
    private Dictionary<string, string> _texts = new();

    public TextureAsset? Picture(string role) => _pictures.GetValueOrDefault(role);

    public DigitFont? Digits { get; private set; }

    /// <summary>A player text by key; the key itself when the package lacks it, so a gap shows.</summary>
    public string Text(string key) => _texts.GetValueOrDefault(key) ?? key;

    /// <summary>
    /// Loads everything from the default resource package, all files at once; or, when
    /// <paramref name="contentFolder"/> is given, straight from a content folder (tests, tools).
    /// A file that fails is logged and drawn without (plain shapes, key names for texts).
    /// </summary>
    public IEnumerator Load(string? contentFolder = null)
    {
        if (!string.IsNullOrEmpty(contentFolder))
        {
            LoadFromFolder(contentFolder);
            yield break;
        }
        AssetPackage package;
        try
        {
            package = AssetPackages.DefaultPackage;
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"Game art not loaded: {ex.Message}");
            yield break;
        }
        var pictures = Pictures.Select(p => (p.Key, Handle: package.LoadAssetAsync<TextureAsset>(p.Value))).ToArray();
        var texts = package.LoadAssetAsync<TextAsset>(TextsLocation);
        var metrics = package.LoadAssetAsync<TextAsset>(FontMetricsLocation);
        foreach (var (_, handle) in pictures) yield return handle;
        yield return texts;
        yield return metrics;
        foreach (var (role, handle) in pictures)
        {
            if (handle.Asset is { } texture) SetPicture(role, texture);
            handle.Release();
        }
        if (texts.Asset is { } t) SetTexts(t.Text);
        if (metrics.Asset is { } m) SetFontMetrics(m.Text);
        texts.Release();
        metrics.Release();
    }

    private void LoadFromFolder(string folder)
    {
        string? Read(string location) => File.Exists(Path.Combine(folder, location)) ? Path.Combine(folder, location) : null;
        foreach (var (role, location) in Pictures)
            if (Read(location) is { } file) SetPicture(role, new TextureAsset(location, File.ReadAllBytes(file)));
        if (Read(TextsLocation) is { } texts) SetTexts(File.ReadAllText(texts));
        if (Read(FontMetricsLocation) is { } metrics) SetFontMetrics(File.ReadAllText(metrics));
    }

    public void SetPicture(string role, TextureAsset texture) => _pictures[role] = texture;

    public void SetTexts(string json)
    {
        try
        {
            _texts = JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new();
        }
        catch (JsonException ex)
        {
            Log.Error($"{TextsLocation}: not a text table ({ex.Message})");
        }
    }

    public void SetFontMetrics(string json)
    {
        if (Picture("digits") is not { } atlas) return;
        try
        {
            Digits = DigitFont.Parse(atlas, json);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            Log.Error($"{FontMetricsLocation}: {ex.Message}");
        }
    }
}
