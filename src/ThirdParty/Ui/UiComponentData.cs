/*
 * Holds one component definition as read from JSON, with defaults for absent keys. UiPackage.Build
 * turns it into a live component; the order of the children is their drawing order.
 */
using System.Text.Json.Serialization;

namespace ThirdParty.Ui;

public sealed class UiComponentData
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("kind")] public string Kind { get; set; } = "component";
    [JsonPropertyName("width")] public float Width { get; set; }
    [JsonPropertyName("height")] public float Height { get; set; }
    [JsonPropertyName("opaque")] public bool Opaque { get; set; } = true;
    /// <summary>
    /// "hidden" clips the children, "scroll" adds a scroll pane, other values do neither.
    /// </summary>
    [JsonPropertyName("overflow")] public string Overflow { get; set; } = "visible";
    [JsonPropertyName("mask")] public string? Mask { get; set; }
    [JsonPropertyName("title")] public string? Title { get; set; }
    [JsonPropertyName("children")] public List<UiNodeData> Children { get; set; } = new();
}
