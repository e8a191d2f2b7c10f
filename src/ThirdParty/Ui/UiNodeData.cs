/*
 * Describes one child of a component as read from JSON, with one flat set of keys for all kinds.
 * Kind picks the branch of UiPackage.BuildNode, which reads the keys it needs and passes over the
 * rest. Nullable keys tell an absent value from a set one, so the builder can supply its own
 * default.
 */
using System.Text.Json.Serialization;

namespace ThirdParty.Ui;

public sealed class UiNodeData
{
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    /// <summary>
    /// Null keeps the size the object already has, which for a nested component is that of its
    /// definition.
    /// </summary>
    [JsonPropertyName("width")] public float? Width { get; set; }
    [JsonPropertyName("height")] public float? Height { get; set; }
    [JsonPropertyName("visible")] public bool Visible { get; set; } = true;
    [JsonPropertyName("touchable")] public bool Touchable { get; set; } = true;
    [JsonPropertyName("alpha")] public float Alpha { get; set; } = 1;
    [JsonPropertyName("group")] public string? Group { get; set; }
    [JsonPropertyName("relations")] public List<UiRelationData>? Relations { get; set; }
    [JsonPropertyName("image")] public string? Image { get; set; }
    [JsonPropertyName("color")] public string? Color { get; set; }
    [JsonPropertyName("text")] public string? Text { get; set; }
    [JsonPropertyName("fontSize")] public int? FontSize { get; set; }
    [JsonPropertyName("align")] public string? Align { get; set; }
    [JsonPropertyName("valign")] public string? VAlign { get; set; }
    [JsonPropertyName("autoSize")] public string? AutoSize { get; set; }
    [JsonPropertyName("lineSpacing")] public int? LineSpacing { get; set; }
    [JsonPropertyName("bold")] public bool Bold { get; set; }
    [JsonPropertyName("shadow")] public string? Shadow { get; set; }
    [JsonPropertyName("shape")] public string? Shape { get; set; }
    [JsonPropertyName("radius")] public float Radius { get; set; }
    [JsonPropertyName("url")] public string? Url { get; set; }
    /// <summary>
    /// Read by two kinds: "cover" matters to images, "none" and "scaleFree" to loaders, which
    /// otherwise scale to fit.
    /// </summary>
    [JsonPropertyName("fill")] public string? Fill { get; set; }
    /// <summary>
    /// Name of a definition in the same package, used when Kind matches no built-in kind.
    /// </summary>
    [JsonPropertyName("component")] public string? Component { get; set; }
    [JsonPropertyName("title")] public string? Title { get; set; }
}
