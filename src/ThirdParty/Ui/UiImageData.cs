/*
 * Describes one image of a package; UiPackage loads File and finds the image by Name or Id.
 */
using System.Text.Json.Serialization;

namespace ThirdParty.Ui;

public sealed class UiImageData
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("grid")] public float[]? Grid { get; set; }
}
