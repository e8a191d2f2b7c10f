using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThirdParty.Packages;

/// <summary>
/// The "next release" entry beside the version file (JSON, format version 1): a version built and
/// signed ahead of its day, and the time (UTC) before which no device makes it active. Devices fetch
/// it in the background while the game runs, so the switch on the day moves no bundle. Signed with
/// the release key like a manifest (<see cref="ManifestSignature"/>, in "GameLogic.next.sig"): the
/// entry decides what a device downloads and when it may switch.
/// <code>{"format":"tamsel-next-release","version":1,"package":"GameLogic","packageVersion":"v2","sequence":8,"notBefore":"2027-01-09T02:00:00.000Z","withdrawn":false}</code>
/// <see cref="Sequence"/> is the next version's release sequence, so a device on a newer release can
/// tell the entry is stale without fetching its manifest. A withdrawn entry (signed as well) tells
/// devices to give up the version: it is no longer kept in their cache.
/// </summary>
public sealed record NextReleaseEntry(string PackageName, string PackageVersion, long Sequence, DateTimeOffset NotBefore, bool Withdrawn = false)
{
    public const string FormatName = "tamsel-next-release";
    public const int CurrentVersion = 1;

    /// <summary>"GameLogic.next".</summary>
    public static string FileName(string packageName) => $"{PackageFileNames.Checked(packageName, "package name")}.next";

    /// <summary>"GameLogic.next.sig": the signature over the entry's exact bytes.</summary>
    public static string SignatureFileName(string packageName) => FileName(packageName) + ".sig";

    /// <summary>Whether the entry's day has come at <paramref name="now"/>.</summary>
    public bool IsDue(DateTimeOffset now) => now >= NotBefore;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new Dto
    {
        Format = FormatName,
        Version = CurrentVersion,
        Package = PackageName,
        PackageVersion = PackageVersion,
        Sequence = Sequence,
        NotBefore = RolloutRecord.FormatTime(NotBefore),
        Withdrawn = Withdrawn,
    }, NextReleaseJson.Default.Dto);

    /// <summary>Reads an entry; a <see cref="FormatException"/> that names <paramref name="origin"/> and the fault when it does not parse.</summary>
    public static NextReleaseEntry Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(utf8, NextReleaseJson.Default.Dto);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{origin}: not a valid next release entry ({ex.Message})", ex);
        }
        if (dto is null) throw new FormatException($"{origin}: empty next release entry");
        if (dto.Format != FormatName) throw new FormatException($"{origin}: not a next release entry (format '{dto.Format}')");
        if (dto.Version != CurrentVersion) throw new FormatException($"{origin}: next release entry format {dto.Version} is not supported (expected {CurrentVersion})");
        if (dto.Sequence < 0) throw new FormatException($"{origin}: release sequence {dto.Sequence} is negative");
        try
        {
            return new NextReleaseEntry(PackageFileNames.Checked(dto.Package, "package name"), PackageFileNames.Checked(dto.PackageVersion, "package version"),
                dto.Sequence, RolloutRecord.ParseTime(dto.NotBefore, "notBefore"), dto.Withdrawn);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"{origin}: {ex.Message}", ex);
        }
    }

    internal sealed class Dto
    {
        [JsonPropertyName("format")] public string? Format { get; set; }
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("package")] public string? Package { get; set; }
        [JsonPropertyName("packageVersion")] public string? PackageVersion { get; set; }
        [JsonPropertyName("sequence")] public long Sequence { get; set; }
        [JsonPropertyName("notBefore")] public string? NotBefore { get; set; }
        [JsonPropertyName("withdrawn")] public bool Withdrawn { get; set; }
    }
}

[JsonSerializable(typeof(NextReleaseEntry.Dto))]
internal sealed partial class NextReleaseJson : JsonSerializerContext;
