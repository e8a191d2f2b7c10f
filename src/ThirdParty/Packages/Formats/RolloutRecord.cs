using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThirdParty.Packages;

/// <summary>
/// The rollout record beside the version file (JSON, format version 1): a newer version offered to
/// a share of the devices before the version file names it. Signed with the release key like a
/// manifest (<see cref="ManifestSignature"/>, in "GameLogic.rollout.sig"), since a widening must
/// come from whoever holds the key.
/// <code>{"format":"tamsel-rollout","version":1,"package":"GameLogic","packageVersion":"v2","sequence":8,"shareBasisPoints":500,"began":"2027-01-02T10:00:00Z","halted":false}</code>
/// The share is in hundredths of a percent (0 to 10000); <see cref="Sequence"/> is the rollout
/// version's release sequence, so a device on a newer release can tell the offer is older without
/// fetching its manifest.
/// </summary>
public sealed record RolloutRecord(string PackageName, string PackageVersion, long Sequence, int ShareBasisPoints, DateTimeOffset Began, bool Halted)
{
    public const string FormatName = "tamsel-rollout";
    public const int CurrentVersion = 1;

    /// <summary>Every device: 100 %.</summary>
    public const int FullShare = 10000;

    /// <summary>"GameLogic.rollout".</summary>
    public static string FileName(string packageName) => $"{PackageFileNames.Checked(packageName, "package name")}.rollout";

    /// <summary>"GameLogic.rollout.sig": the signature over the record's exact bytes.</summary>
    public static string SignatureFileName(string packageName) => FileName(packageName) + ".sig";

    /// <summary>The share new devices get: none once halted.</summary>
    public int EffectiveShare => Halted ? 0 : ShareBasisPoints;

    /// <summary>The share as a percent text: "5", "0.25", "100".</summary>
    public static string ShareText(int basisPoints) => (basisPoints / 100m).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// A device's place in every rollout of a package, 0 to 9999: SHA-256 over the package name and the
    /// stored device identifier, so it is the same at every start and on every platform, and two
    /// packages do not always pick the same devices first.
    /// </summary>
    public static int Bucket(string packageName, string deviceId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(packageName + "\n" + deviceId));
        // 2^64 values over 10000 buckets: the remainder's bias is far below one device in a billion.
        return (int)(BinaryPrimitives.ReadUInt64BigEndian(hash) % FullShare);
    }

    /// <summary>A percent from a command line ("5", "0.25") in hundredths of a percent; null when it is not 0 to 100 in steps of 0.01.</summary>
    public static int? ParseShare(string percent)
    {
        if (!decimal.TryParse(percent, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)) return null;
        var basisPoints = value * 100;
        if (basisPoints != decimal.Truncate(basisPoints) || basisPoints < 0 || basisPoints > FullShare) return null;
        return (int)basisPoints;
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new Dto
    {
        Format = FormatName,
        Version = CurrentVersion,
        Package = PackageName,
        PackageVersion = PackageVersion,
        Sequence = Sequence,
        ShareBasisPoints = ShareBasisPoints,
        Began = FormatTime(Began),
        Halted = Halted,
    }, RolloutJson.Default.Record);

    /// <summary>Reads a record; a <see cref="FormatException"/> that names <paramref name="origin"/> and the fault when it does not parse.</summary>
    public static RolloutRecord Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(utf8, RolloutJson.Default.Record);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{origin}: not a valid rollout record ({ex.Message})", ex);
        }
        if (dto is null) throw new FormatException($"{origin}: empty rollout record");
        if (dto.Format != FormatName) throw new FormatException($"{origin}: not a rollout record (format '{dto.Format}')");
        if (dto.Version != CurrentVersion) throw new FormatException($"{origin}: rollout record format {dto.Version} is not supported (expected {CurrentVersion})");
        if (dto.ShareBasisPoints is not (>= 0 and <= FullShare)) throw new FormatException($"{origin}: share {dto.ShareBasisPoints} is outside 0 to {FullShare}");
        if (dto.Sequence < 0) throw new FormatException($"{origin}: release sequence {dto.Sequence} is negative");
        try
        {
            return new RolloutRecord(PackageFileNames.Checked(dto.Package, "package name"), PackageFileNames.Checked(dto.PackageVersion, "package version"),
                dto.Sequence, dto.ShareBasisPoints, ParseTime(dto.Began, "began"), dto.Halted);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"{origin}: {ex.Message}", ex);
        }
    }

    /// <summary>A UTC time as the record writes it: 2027-01-02T10:00:00.000Z.</summary>
    public static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    internal static DateTimeOffset ParseTime(string? text, string what) =>
        DateTimeOffset.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm:ss.fff'Z'", "yyyy-MM-dd'T'HH:mm:ss'Z'"], CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t
            : throw new FormatException($"{what} '{text}' is not a UTC time (yyyy-MM-ddTHH:mm:ssZ)");

    internal sealed class Dto
    {
        [JsonPropertyName("format")] public string? Format { get; set; }
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("package")] public string? Package { get; set; }
        [JsonPropertyName("packageVersion")] public string? PackageVersion { get; set; }
        [JsonPropertyName("sequence")] public long Sequence { get; set; }
        [JsonPropertyName("shareBasisPoints")] public int ShareBasisPoints { get; set; }
        [JsonPropertyName("began")] public string? Began { get; set; }
        [JsonPropertyName("halted")] public bool Halted { get; set; }
    }
}

[JsonSerializable(typeof(RolloutRecord.Dto), TypeInfoPropertyName = "Record")]
[JsonSerializable(typeof(RolloutHalt.Dto), TypeInfoPropertyName = "Halt")]
internal sealed partial class RolloutJson : JsonSerializerContext;
