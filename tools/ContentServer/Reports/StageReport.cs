using System.Globalization;

namespace ContentServer.Reports;

/// <summary>One stage mark of a device: "platform|deviceId|node|channel".</summary>
public sealed record StageReport(int Platform, string DeviceId, int Node, int Channel)
{
    public const int MaxDeviceIdLength = 128;

    /// <summary>The package version the device runs ("pv" beside logStr), or null when it did not say.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>Whether a device identifier is one this server stores (the same rule for crash reports that carry one).</summary>
    public static bool IsDeviceIdText(string? id) => id is not null && IsDeviceId(id);

    /// <summary>Reads the logStr value; null (with the reason) when it is not four well-formed fields.</summary>
    public static StageReport? TryParse(string? logStr, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(logStr)) return Fail("logStr missing", out error);
        var parts = logStr.Split('|');
        if (parts.Length != 4) return Fail("logStr needs 4 fields: platform|deviceId|node|channel", out error);
        if (!TryInt(parts[0], out var platform)) return Fail("platform is not an integer", out error);
        if (!IsDeviceId(parts[1])) return Fail("device id is empty, too long or has characters outside [A-Za-z0-9._:-]", out error);
        if (!TryInt(parts[2], out var node)) return Fail("node is not an integer", out error);
        if (!TryInt(parts[3], out var channel)) return Fail("channel is not an integer", out error);
        return new StageReport(platform, parts[1], node, channel);
    }

    // Plain decimal as the launcher writes it: optional minus, digits, nothing else.
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool IsDeviceId(string id) =>
        id.Length is > 0 and <= MaxDeviceIdLength
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-');

    private static StageReport? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}
