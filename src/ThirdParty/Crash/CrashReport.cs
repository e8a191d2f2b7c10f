using System.Text.Json.Serialization;

namespace ThirdParty.Crash;

/// <summary>One crash as kept on disk and as uploaded.</summary>
public sealed class CrashReport
{
    [JsonPropertyName("appId")] public string AppId { get; set; } = "";
    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    [JsonPropertyName("time")] public long Time { get; set; }
    /// <summary>Where it was caught, the exception's type, message and stack.</summary>
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("platform")] public string Platform { get; set; } = "";
    [JsonPropertyName("version")] public string Version { get; set; } = "";
}
