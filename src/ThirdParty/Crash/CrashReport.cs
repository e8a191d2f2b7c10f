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
    /// <summary>The resource package version the app ran, once it was known (a staged rollout is judged by it).</summary>
    [JsonPropertyName("packageVersion"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? PackageVersion { get; set; }
    /// <summary>The stored device identifier, as stage reports carry it, so crashes count per device.</summary>
    [JsonPropertyName("deviceId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DeviceId { get; set; }
}
