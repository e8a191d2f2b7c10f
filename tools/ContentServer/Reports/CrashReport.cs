using System.Text.Json;

namespace ContentServer.Reports;

/// <summary>
/// A crash report as the launcher uploads it: {appId, time, text, platform, version}, and, from
/// launchers that know them, the package version it ran and its device identifier (packageVersion,
/// deviceId), which the rollout watch counts per device.
/// </summary>
public sealed record CrashReport(string? AppId, string? Time, string Text, string? Platform, string? Version)
{
    public string? PackageVersion { get; init; }

    public string? DeviceId { get; init; }

    private const int MaxShortField = 256;

    /// <summary>Reads the upload; null (with the reason) when it is not a JSON object with a text.</summary>
    public static CrashReport? TryParse(ReadOnlyMemory<byte> json, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("body is not a JSON object", out error);
            if (!root.TryGetProperty("text", out var textMember) || textMember.ValueKind != JsonValueKind.String
                || textMember.GetString() is not { Length: > 0 } text)
                return Fail("text missing or not a string", out error);
            if (!TryText(root, "appId", out var appId, MaxShortField)
                || !TryText(root, "time", out var time, MaxShortField)
                || !TryText(root, "platform", out var platform, MaxShortField)
                || !TryText(root, "version", out var version, MaxShortField))
                return Fail("appId, time, platform and version must be short strings or numbers", out error);
            if (!TryText(root, "packageVersion", out var packageVersion, MaxShortField) || (packageVersion is not null && !ThirdParty.Packages.PackageFileNames.IsSafe(packageVersion)))
                return Fail("packageVersion must be a package version", out error);
            if (!TryText(root, "deviceId", out var deviceId, MaxShortField) || (deviceId is not null && !StageReport.IsDeviceIdText(deviceId)))
                return Fail("deviceId must be a device identifier as stage reports carry it", out error);
            error = "";
            return new CrashReport(appId, time, text, platform, version) { PackageVersion = packageVersion, DeviceId = deviceId };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is not valid UTF-8.
            return Fail("body is not valid JSON", out error);
        }
    }

    // Absent or null gives null; strings as they are; numbers in their JSON spelling (a time may be either).
    private static bool TryText(JsonElement obj, string name, out string? value, int maxLength)
    {
        value = null;
        if (!obj.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null) return true;
        value = member.ValueKind switch
        {
            JsonValueKind.String => member.GetString(),
            JsonValueKind.Number => member.GetRawText(),
            _ => null,
        };
        return value is not null && value.Length <= maxLength;
    }

    private static CrashReport? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}
