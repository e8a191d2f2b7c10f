/*
 * JSON form of one child relation; package validation accepts only "parent" as target.
 */
using System.Text.Json.Serialization;

namespace ThirdParty.Ui;

public sealed class UiRelationData
{
    [JsonPropertyName("to")] public string To { get; set; } = "parent";
    [JsonPropertyName("types")] public List<string> Types { get; set; } = new();
}
