using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThirdParty.Packages;

/// <summary>
/// The version file (JSON, format version 1): which version of a package is meant. On the
/// server it announces the newest version; in the cache it records the active one.
/// <code>{"format":"tamsel-package-version","version":1,"package":"GameLogic","packageVersion":"v1"}</code>
/// On the server, "rollout":true says that a rollout record lies beside it (<see cref="RolloutRecord"/>);
/// without it a launcher asks for nothing more. It is only a hint: the record itself is signed.
/// "next":true likewise says that a next release entry lies beside it (<see cref="NextReleaseEntry"/>).
/// </summary>
public sealed record PackageVersionFile(string PackageName, string PackageVersion)
{
    /// <summary>A rollout record lies beside the version file.</summary>
    public bool Rollout { get; init; }

    /// <summary>A next release entry lies beside the version file.</summary>
    public bool Next { get; init; }

    public const string FormatName = "tamsel-package-version";
    public const int CurrentVersion = 1;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(
        new Dto { Format = FormatName, Version = CurrentVersion, Package = PackageName, PackageVersion = PackageVersion, Rollout = Rollout, Next = Next }, VersionJson.Default.Dto);

    public static PackageVersionFile Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(utf8, VersionJson.Default.Dto);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{origin}: not a valid version file ({ex.Message})", ex);
        }
        if (dto is null) throw new FormatException($"{origin}: empty version file");
        if (dto.Format != FormatName) throw new FormatException($"{origin}: not a version file (format '{dto.Format}')");
        if (dto.Version != CurrentVersion) throw new FormatException($"{origin}: version file format {dto.Version} is not supported (expected {CurrentVersion})");
        try
        {
            return new PackageVersionFile(PackageFileNames.Checked(dto.Package, "package name"), PackageFileNames.Checked(dto.PackageVersion, "package version"))
            {
                Rollout = dto.Rollout,
                Next = dto.Next,
            };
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
        // Left out when false, so a version file without a rollout is byte for byte what it was.
        [JsonPropertyName("rollout"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Rollout { get; set; }
        [JsonPropertyName("next"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Next { get; set; }
    }
}

[JsonSerializable(typeof(PackageVersionFile.Dto))]
internal sealed partial class VersionJson : JsonSerializerContext;
