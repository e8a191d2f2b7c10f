using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThirdParty.Packages;

/// <summary>
/// A halt beside a rollout record (JSON, format version 1), written by the content server when the
/// rollout version crashes more than the version before it. It is not signed: a halt can only
/// stop new devices from taking one rollout (share 0 for that version and start), never widen
/// anything, so the server that watches needs no key.
/// <code>{"format":"tamsel-rollout-halt","version":1,"package":"GameLogic","packageVersion":"v2","began":"..","haltedAt":"..","reason":".."}</code>
/// </summary>
public sealed record RolloutHalt(string PackageName, string PackageVersion, DateTimeOffset Began, DateTimeOffset HaltedAt, string Reason)
{
    public const string FormatName = "tamsel-rollout-halt";
    public const int CurrentVersion = 1;

    /// <summary>"GameLogic.rollout.halt".</summary>
    public static string FileName(string packageName) => RolloutRecord.FileName(packageName) + ".halt";

    /// <summary>
    /// True for the rollout this halt was written for: same package, version and start. A rollout
    /// the studio starts again after a fix (a new start time) is not stopped by an old halt.
    /// </summary>
    public bool Applies(RolloutRecord record) =>
        record.PackageName == PackageName && record.PackageVersion == PackageVersion && record.Began == Began;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new Dto
    {
        Format = FormatName,
        Version = CurrentVersion,
        Package = PackageName,
        PackageVersion = PackageVersion,
        Began = RolloutRecord.FormatTime(Began),
        HaltedAt = RolloutRecord.FormatTime(HaltedAt),
        Reason = Reason,
    }, RolloutJson.Default.Halt);

    public static RolloutHalt Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(utf8, RolloutJson.Default.Halt);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{origin}: not a valid rollout halt ({ex.Message})", ex);
        }
        if (dto is null) throw new FormatException($"{origin}: empty rollout halt");
        if (dto.Format != FormatName) throw new FormatException($"{origin}: not a rollout halt (format '{dto.Format}')");
        if (dto.Version != CurrentVersion) throw new FormatException($"{origin}: rollout halt format {dto.Version} is not supported (expected {CurrentVersion})");
        try
        {
            return new RolloutHalt(PackageFileNames.Checked(dto.Package, "package name"), PackageFileNames.Checked(dto.PackageVersion, "package version"),
                RolloutRecord.ParseTime(dto.Began, "began"), RolloutRecord.ParseTime(dto.HaltedAt, "haltedAt"), dto.Reason ?? "");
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
        [JsonPropertyName("began")] public string? Began { get; set; }
        [JsonPropertyName("haltedAt")] public string? HaltedAt { get; set; }
        [JsonPropertyName("reason")] public string? Reason { get; set; }
    }
}
