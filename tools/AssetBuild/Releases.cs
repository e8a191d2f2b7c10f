using System.Globalization;
using System.Text.RegularExpressions;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>One version in a package folder, as its signed manifest describes it.</summary>
public sealed record ReleaseInfo(string Version, long Sequence, DateTimeOffset Expires, int Bundles, long Bytes, bool Served)
{
    public double DaysLeft(DateTimeOffset now) => (Expires - now).TotalDays;
}

/// <summary>
/// Release operations on a built package folder: what is there (status) and bringing an older
/// version back (rollback). The launcher refuses a lower release sequence than it has accepted,
/// so going back means publishing the old content as a new release, never editing the version file.
/// </summary>
public static partial class Releases
{
    /// <summary>A release this close to its expiry is announced in <see cref="Status"/>.</summary>
    public static readonly TimeSpan ExpiryWarning = TimeSpan.FromDays(30);

    /// <summary>Every version with a manifest in the package folder, highest sequence first.</summary>
    public static IReadOnlyList<ReleaseInfo> List(string versionDir, string packageName)
    {
        if (!Directory.Exists(versionDir)) throw new BuildRefusedException($"{versionDir} holds no package (build one with --content --out --key)");
        var served = PackageBuilder.ReadVersionFile(versionDir, packageName);
        var prefix = packageName + "_";
        var releases = new List<ReleaseInfo>();
        foreach (var path in Directory.EnumerateFiles(versionDir, prefix + "*.manifest"))
        {
            var name = Path.GetFileName(path);
            var version = name[prefix.Length..^".manifest".Length];
            if (!PackageFileNames.IsSafe(version)) continue;
            var bytes = File.ReadAllBytes(path);
            // Manifests from before release sequences carry neither sequence nor expiry worth showing.
            if (PackageManifest.PeekFormatVersion(bytes) is { } format && format < PackageManifest.FirstVersionWithSequence) continue;
            var manifest = PackageManifest.Parse(bytes, path);
            releases.Add(new ReleaseInfo(version, manifest.Sequence, manifest.Expires, manifest.Bundles.Count, manifest.Bundles.Sum(b => b.Size), version == served));
        }
        return releases.OrderByDescending(r => r.Sequence).ThenBy(r => r.Version, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The lines of "AssetBuild status": one per version, then a warning when the served release expires soon.</summary>
    public static IReadOnlyList<string> Status(string versionDir, string packageName, DateTimeOffset now)
    {
        var releases = List(versionDir, packageName);
        var lines = new List<string> { $"{versionDir}: {releases.Count} version(s); the version file names {releases.FirstOrDefault(r => r.Served)?.Version ?? "none"}" };
        lines.Add($"{"version",-24} {"sequence",8} {"expires (UTC)",-20} {"days left",9} {"bundles",7} {"MB",9}");
        foreach (var r in releases)
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{r.Version + (r.Served ? " *" : ""),-24} {r.Sequence,8} {r.Expires.UtcDateTime,-20:yyyy-MM-dd HH:mm} {Math.Floor(r.DaysLeft(now)),9} {r.Bundles,7} {r.Bytes / 1048576.0,9:0.0}"));
        lines.Add("* served: the version the version file names");
        if (Rollouts.StatusLine(versionDir, packageName, releases.FirstOrDefault(r => r.Served)?.Sequence) is { } rollout) lines.Add(rollout);
        if (NextReleases.Current(versionDir, packageName) is { } next)
            lines.Add(next.Withdrawn
                ? $"next release {next.PackageVersion}: withdrawn"
                : $"next release {next.PackageVersion} (release {next.Sequence}): not before {RolloutRecord.FormatTime(next.NotBefore)}{NextState(next, releases.FirstOrDefault(r => r.Served), now)}");
        if (releases.FirstOrDefault(r => r.Served) is { } current && current.Expires - now < ExpiryWarning)
            lines.Add(current.Expires <= now
                ? $"warning: the served release {current.Version} expired on {current.Expires.UtcDateTime:yyyy-MM-dd}: players refuse it; sign it again with --resign"
                : $"warning: the served release {current.Version} expires in {Math.Floor(current.DaysLeft(now)).ToString(CultureInfo.InvariantCulture)} days ({current.Expires.UtcDateTime:yyyy-MM-dd}): sign it again with --resign, or players are locked out then");
        return lines;
    }

    // The entry stays after "next --serve" (a moved day must still reach devices), so it may be served already.
    private static string NextState(NextReleaseEntry next, ReleaseInfo? served, DateTimeOffset now) =>
        served is not null && served.Sequence >= next.Sequence ? ", served: the version file names it or a later release"
        : next.IsDue(now) ? ", due: next --serve names it"
        : "";

    /// <summary>
    /// Publishes the content of <paramref name="toVersion"/> as a new release: a new version name,
    /// the next sequence after every release in the folder, a fresh expiry, signed; then points the
    /// version file at it (last, so a server never announces a manifest that is not there yet).
    /// </summary>
    public static AssetBuildResult Rollback(AssetBuildOptions options, string toVersion)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var progress = options.Progress ?? (_ => { });
        var versionDir = PackageLayout.VersionDirectory(options.OutputDir, options.Platform, options.PackageName);
        var releases = List(versionDir, options.PackageName);
        var target = releases.FirstOrDefault(r => r.Version == toVersion)
            ?? throw new BuildRefusedException($"version {toVersion} has no manifest in {versionDir} (status lists the versions there)");
        if (options.KeyFile is not null && Paths.IsInside(options.KeyFile, options.OutputDir))
            throw new BuildRefusedException($"the signing key {options.KeyFile} is inside --out, the folder the content server serves; keep the private key outside it");
        if (!(options.ExpiresDays > 0 && options.ExpiresDays <= 36500))
            throw new BuildRefusedException($"the expiry must be 1 day to 100 years away, not {options.ExpiresDays} days");

        var sequence = releases.Max(r => r.Sequence) + 1;
        var version = $"{RollbackSuffix().Replace(toVersion, "")}-r{sequence.ToString(CultureInfo.InvariantCulture)}";
        var oldPath = Path.Combine(versionDir, PackageFileNames.ManifestFile(options.PackageName, toVersion));
        var old = PackageManifest.Parse(File.ReadAllBytes(oldPath), oldPath);
        var missing = old.Bundles.Where(b => !File.Exists(Path.Combine(versionDir, b.FileName))).Select(b => b.FileName).ToArray();
        if (missing.Length > 0)
            throw new BuildRefusedException($"version {toVersion} cannot come back: its bundles are no longer in {versionDir} ({string.Join(", ", missing.Take(3))}{(missing.Length > 3 ? ", ..." : "")})");

        using var key = options.SigningKey is null ? SigningKeys.LoadOrCreate(options.KeyFile ?? throw new BuildRefusedException("--key PRIVATE.pem is needed"), false, progress) : null;
        var manifest = old.WithRelease(version, sequence, options.Clock.GetUtcNow() + TimeSpan.FromDays(options.ExpiresDays));
        var publicKey = PackageBuilder.WriteSigned(versionDir, manifest, options.SigningKey ?? key!);
        OutputFile.WriteAllBytes(Path.Combine(versionDir, PackageFileNames.VersionFile(options.PackageName)), new PackageVersionFile(options.PackageName, version).ToBytes());
        progress($"Version {toVersion} published again as {version} (release {sequence}, expires {manifest.ExpiresText}); the version file now names {version}");
        watch.Stop();
        return new AssetBuildResult(versionDir, version, manifest.Bundles.Count, 0, manifest.Assets.Count, manifest.Bundles.Sum(b => b.Size), 0, watch.Elapsed, publicKey)
        {
            Sequence = sequence,
            Expires = manifest.Expires,
        };
    }

    // A rollback of a rollback keeps one suffix: "abc-r3" back again becomes "abc-r5", not "abc-r3-r5".
    [GeneratedRegex(@"-r[0-9]+$")]
    private static partial Regex RollbackSuffix();
}
