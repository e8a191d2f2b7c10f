using System.Security.Cryptography;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>What to build: a content folder into one package version folder.</summary>
public sealed class AssetBuildOptions
{
    /// <summary>The content folder; asset locations are paths relative to it ("Assets/ResIn/...").</summary>
    public required string ContentDir { get; init; }

    /// <summary>The server root; the package goes to &lt;out&gt;/&lt;Platform&gt;/&lt;Package&gt;/HostPlay/.</summary>
    public required string OutputDir { get; init; }

    public string Platform { get; init; } = "PC";

    public string PackageName { get; init; } = "GameLogic";

    /// <summary>The version to write; default: derived from the content, so unchanged content keeps its version.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>The release sequence; default: the previous build output's, plus one for a new version.</summary>
    public long? Sequence { get; init; }

    /// <summary>Days from now until the manifest expires; players refuse it after that unless it is signed again.</summary>
    public double ExpiresDays { get; init; } = DefaultExpiresDays;

    public const double DefaultExpiresDays = 365;

    /// <summary>Where "now" comes from (tests give their own).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>PEM file of the ECDSA P-256 signing key (PKCS#8), unless <see cref="SigningKey"/> is given.</summary>
    public string? KeyFile { get; init; }

    /// <summary>Create <see cref="KeyFile"/> when it does not exist.</summary>
    public bool CreateKey { get; init; }

    /// <summary>A key held by the caller (tests, the app's start-up build).</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>The app's built-in resources folder: selected bundles are copied there and BuildinFileManifest is written.</summary>
    public string? BuiltinDir { get; init; }

    /// <summary>Bundles with any of these tags go into the built-in folder; null means every bundle.</summary>
    public IReadOnlyCollection<string>? BuiltinTags { get; init; }

    /// <summary>Leading bytes of protected bundles; must equal the app's BundleFileOffset build setting.</summary>
    public ulong BundleFileOffset { get; init; } = BundleArchive.DefaultProtectedOffset;

    /// <summary>Bundles of at least this size get a chunk list, so the next release updates them by delta; smaller ones are fetched whole.</summary>
    public long ChunkListMinBytes { get; init; } = 64 * 1024;

    /// <summary>
    /// Files placed into the content at these locations, over what the folder holds (the game's
    /// code built by --game), so the studio's content folder is never written to.
    /// </summary>
    public IReadOnlyDictionary<string, string>? ExtraFiles { get; init; }

    /// <summary>Refuse to sign a package whose content lacks the game's code module or a metadata image.</summary>
    public bool RequireGameCode { get; init; }

    /// <summary>Leave the version file as it is: the version goes out later, by rollout.</summary>
    public bool NoServe { get; init; }

    /// <summary>Sign again even when that brings the expiry closer.</summary>
    public bool Force { get; init; }

    /// <summary>Receives one line per step.</summary>
    public Action<string>? Progress { get; init; }
}

/// <summary>What a build produced.</summary>
public sealed record AssetBuildResult(
    string VersionFolder,
    string PackageVersion,
    int BundleCount,
    int BundlesWritten,
    int AssetCount,
    long TotalBytes,
    int BuiltinCount,
    TimeSpan Elapsed,
    string PublicKey)
{
    /// <summary>The release sequence the manifest carries.</summary>
    public long Sequence { get; init; }

    /// <summary>When the manifest expires (UTC).</summary>
    public DateTimeOffset Expires { get; init; }

    public string Summary =>
        $"Built {BundleCount} bundles ({BundlesWritten} written, {BundleCount - BundlesWritten} unchanged), {AssetCount} assets, " +
        $"{TotalBytes / 1048576.0:0.0} MB, {BuiltinCount} built-in, version {PackageVersion} (release {Sequence}, expires {Expires.UtcDateTime:yyyy-MM-dd}), in {Elapsed.TotalSeconds:0.00} s -> {VersionFolder}";
}
