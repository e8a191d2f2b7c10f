/*
 * Announces a package release before its day through a signed entry kept beside the version file,
 * and later makes that release the served one. NextSubcommand turns the command line into a
 * NextReleaseRequest, and NextReleases.Apply checks it against the releases in the version folder,
 * the current entry and the clock. Publishing and withdrawing sign an entry and set the hint in
 * the version file; serving only rewrites the version file. The folder is the state shared between
 * runs: a release must be built there before it is published, and published before it can be
 * withdrawn or served.
 */
using System.CommandLine;
using System.Globalization;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>What "AssetBuild next" is asked to do: publish, withdraw, or serve on its day.</summary>
public sealed class NextReleaseRequest
{
    /// <summary>
    /// Root of the build output; the version folder is derived from it together with Platform and
    /// PackageName. KeyFile must lie outside it.
    /// </summary>
    public required string OutputDir { get; init; }

    public string Platform { get; init; } = "PC";

    public string PackageName { get; init; } = "GameLogic";

    /// <summary>The version published ahead; with <see cref="NotBefore"/>.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>
    /// To be accepted it must be later than the clock's now and earlier than the expiry of the
    /// version's manifest.
    /// </summary>
    public DateTimeOffset? NotBefore { get; init; }

    /// <summary>Sign the entry again as withdrawn: devices give the version up and no longer keep its files.</summary>
    public bool Withdraw { get; init; }

    /// <summary>On its day: point the version file at the version the entry names.</summary>
    public bool Serve { get; init; }

    /// <summary>
    /// Needed for publishing and withdrawing when SigningKey is null; serving signs nothing and
    /// doesn't read it.
    /// </summary>
    public string? KeyFile { get; init; }

    /// <summary>
    /// Takes precedence over KeyFile. Apply doesn't dispose it, so it stays the caller's.
    /// </summary>
    public System.Security.Cryptography.ECDsa? SigningKey { get; init; }

    /// <summary>
    /// Decides both whether a new NotBefore still lies ahead and whether a published entry is due.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public Action<string>? Progress { get; init; }
}

/// <summary>
/// Releases published ahead of their day: a signed entry beside the version file names a version
/// built into the same folder (with --no-serve) and the time before which no device makes it
/// active. Devices fetch its files in the background meanwhile; on the day the version file is
/// pointed at it and the switch moves no bundle.
/// </summary>
public static class NextReleases
{
    /// <summary>
    /// Serve is looked at before Withdraw, and with neither set the request publishes. The refusals
    /// come before the first write, so a refused request leaves the version file and the entry as
    /// they were. Returns the entry that was written, or on serving the one already there.
    /// </summary>
    public static NextReleaseEntry Apply(NextReleaseRequest request)
    {
        var progress = request.Progress ?? (_ => { });
        var versionDir = PackageLayout.VersionDirectory(request.OutputDir, request.Platform, request.PackageName);
        var releases = Releases.List(versionDir, request.PackageName);
        var served = releases.FirstOrDefault(r => r.Served)
            ?? throw new BuildRefusedException($"{versionDir} has no version file; a next release goes out beside the version every device takes until its day");
        // Publishing doesn't consult this entry: the file name depends on the package alone, so a
        // new entry replaces the one before it.
        var current = Current(versionDir, request.PackageName);
        var now = request.Clock.GetUtcNow();
        var versionFile = Path.Combine(versionDir, PackageFileNames.VersionFile(request.PackageName));

        // Serving returns before the key is asked for, because it leaves the signed entry
        // untouched and changes only the version file.
        if (request.Serve)
        {
            // A withdrawn entry stays on disk, so it has to be refused here as well as a missing
            // one.
            if (current is null || current.Withdrawn) throw new BuildRefusedException($"no next release is published in {versionDir}{(current is null ? "" : $" ({current.PackageVersion} was withdrawn)")}; nothing to serve");
            if (!current.IsDue(now))
                throw new BuildRefusedException($"{current.PackageVersion} may not be served before {RolloutRecord.FormatTime(current.NotBefore)} (now {RolloutRecord.FormatTime(now)}): devices would not take it yet; serve it then");
            // Named as a build names its version: the entry has nothing left to announce.
            OutputFile.WriteAllBytes(versionFile, new PackageVersionFile(request.PackageName, current.PackageVersion).ToBytes());
            progress($"The version file now names {current.PackageVersion}; devices that fetched it ahead switch at their next start without downloading it");
            return current;
        }

        if (request.KeyFile is not null && Paths.IsInside(request.KeyFile, request.OutputDir))
            throw new BuildRefusedException($"the signing key {request.KeyFile} is inside --out, the folder the content server serves; keep the private key outside it");
        NextReleaseEntry entry;
        if (request.Withdraw)
        {
            if (current is null || current.Withdrawn) throw new BuildRefusedException($"no next release is published in {versionDir}; nothing to withdraw");
            // Version, sequence and time are kept, so the withdrawal names the same release; the
            // changed entry then needs a new signature below.
            entry = current with { Withdrawn = true };
        }
        else
        {
            var version = request.PackageVersion ?? throw new BuildRefusedException("--version V is needed");
            var notBefore = request.NotBefore ?? throw new BuildRefusedException("--not-before TIME is needed");
            var target = releases.FirstOrDefault(r => r.Version == version)
                ?? throw new BuildRefusedException($"version {version} has no manifest in {versionDir} (build it first with --no-serve; status lists the versions)");
            // Tested before the sequence: the served version has a sequence equal to its own, and
            // would otherwise get the less helpful "not newer" refusal.
            if (served.Version == version)
                throw new BuildRefusedException($"version {version} is the one the version file names: every device takes it already (build the next version with --no-serve)");
            // Equal sequences are refused too: with release 7 served, a target of 7 or 6 fails and
            // 8 passes.
            if (target.Sequence <= served.Sequence)
                throw new BuildRefusedException($"version {version} (release {target.Sequence}) is not newer than the served {served.Version} (release {served.Sequence}); devices would refuse it");
            if (notBefore <= now)
                throw new BuildRefusedException($"--not-before {RolloutRecord.FormatTime(notBefore)} has passed; to release {version} now, build it without --no-serve or use rollout");
            // An expiry exactly at NotBefore is refused as well, since the manifest would run out
            // at the moment the release may start.
            if (target.Expires <= notBefore)
                throw new BuildRefusedException($"version {version} expires at {target.Expires.UtcDateTime:yyyy-MM-dd HH:mm} UTC, before its day; sign it again with --resign --package-version {version} first");
            // The sequence is taken from the listed release, not from the request, so the caller
            // can't announce a number the build didn't give.
            entry = new NextReleaseEntry(request.PackageName, version, target.Sequence, notBefore);
        }

        // Serialized once, so that the signature covers exactly the bytes written to the entry
        // file.
        var bytes = entry.ToBytes();
        // Only a key loaded here is disposed at the end; it is null when the caller brought one.
        // The false keeps a missing key file from being replaced by a newly created key.
        using var ownedKey = request.SigningKey is null
            ? SigningKeys.LoadOrCreate(request.KeyFile ?? throw new BuildRefusedException("--key PRIVATE.pem is needed"), false, progress)
            : null;
        // Signature first, entry next, the version file's hint last: until then devices ask for nothing beside it.
        OutputFile.WriteAllBytes(Path.Combine(versionDir, NextReleaseEntry.SignatureFileName(request.PackageName)), ManifestSignature.Sign(bytes, request.SigningKey ?? ownedKey!));
        OutputFile.WriteAllBytes(Path.Combine(versionDir, NextReleaseEntry.FileName(request.PackageName)), bytes);
        var file = PackageVersionFile.Parse(File.ReadAllBytes(versionFile), versionFile);
        // Only the hint changes, so the served version stays the same. It is set on withdrawal
        // too, because devices must still look at the entry to learn that it was withdrawn.
        OutputFile.WriteAllBytes(versionFile, (file with { Next = true }).ToBytes());
        progress(entry.Withdrawn
            ? $"Next release {entry.PackageVersion} withdrawn: devices give it up and drop the files they fetched ahead"
            : $"Next release {entry.PackageVersion} (release {entry.Sequence}) published, not before {RolloutRecord.FormatTime(entry.NotBefore)}; devices fetch it while the game runs and stay on {served.Version} until then. " +
              $"On the day, run: next --serve --out {request.OutputDir}");
        return entry;
    }

    /// <summary>The entry in the folder (not verified: the folder is the studio's own), or null.</summary>
    public static NextReleaseEntry? Current(string versionDir, string packageName)
    {
        var path = Path.Combine(versionDir, NextReleaseEntry.FileName(packageName));
        // Null means there is no file. A withdrawn entry is returned like any other, so callers
        // must check Withdrawn themselves.
        return File.Exists(path) ? NextReleaseEntry.Parse(File.ReadAllBytes(path), path) : null;
    }

    /// <summary>The release sequence of a version published ahead in the folder, other than <paramref name="version"/>.</summary>
    public static long? PendingSequence(string versionDir, string packageName, string version) =>
        Current(versionDir, packageName) is { Withdrawn: false } entry && entry.PackageVersion != version ? entry.Sequence : null;

    /// <summary>A time on the command line: UTC, "2027-01-09T02:00:00Z" (seconds and the fraction optional).</summary>
    public static DateTimeOffset? ParseTime(string text) =>
        DateTimeOffset.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm'Z'", "yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ss.fff'Z'"], CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : null;
}

internal static partial class Cli
{
    private static Command NextSubcommand()
    {
        var version = new Option<string>("--package-version", "--version") { Description = "The version published ahead of its day (built with --no-serve)", HelpName = "V" };
        var notBefore = new Option<DateTimeOffset?>("--not-before")
        {
            Description = "The time (UTC) before which no device makes it active, e.g. 2027-01-09T02:00:00Z",
            HelpName = "TIME",
            CustomParser = r =>
            {
                var value = NextReleases.ParseTime(r.Tokens.Count > 0 ? r.Tokens[^1].Value : "");
                // Without this error a mistyped time would come through as null, the same value as
                // an option left out.
                if (value is null) r.AddError("--not-before needs a UTC time such as 2027-01-09T02:00:00Z");
                return value;
            },
        };
        var withdraw = new Option<bool>("--withdraw") { Description = "Withdraw the published next release: devices give it up and drop its files" };
        var serve = new Option<bool>("--serve") { Description = "On its day: point the version file at the next release (no key needed)" };
        var output = OutOption();
        var key = KeyFileOption();
        var platform = PlatformOption();
        var package = PackageOption();
        var command = new Command("next", "Publishes a release ahead of its day (an entry signed with the release key, beside the version file), withdraws it, or serves it on its day")
        {
            version, notBefore, withdraw, serve, output, key, platform, package,
        };
        command.Validators.Add(c =>
        {
            if (c.GetResult(output) is null) c.AddError("--out DIR is needed");
            // Either half counts as an attempt to publish, so a lone --version gets the "go
            // together" message instead of "one of".
            bool publish = c.GetResult(version) is not null || c.GetResult(notBefore) is not null;
            bool isWithdraw = c.GetResult(withdraw) is not null, isServe = c.GetResult(serve) is not null;
            // Exactly one mode must be chosen: no option gives 0, --version with --serve gives 2,
            // and both are refused.
            if ((publish ? 1 : 0) + (isWithdraw ? 1 : 0) + (isServe ? 1 : 0) != 1)
                c.AddError("one of --version V --not-before TIME, --withdraw and --serve is needed");
            else if (publish && (c.GetResult(version) is null || c.GetResult(notBefore) is null))
                c.AddError("--version V and --not-before TIME go together");
            // Stands outside the else chain, so a missing key is reported together with a wrong
            // choice of mode.
            if (!isServe && c.GetResult(key) is null) c.AddError("--key PRIVATE.pem is needed");
        });
        command.SetAction(r => RunTask(() =>
        {
            // The returned entry isn't used; the user sees the outcome through Progress. A refusal
            // is thrown past the return of 0.
            NextReleases.Apply(new NextReleaseRequest
            {
                OutputDir = r.GetValue(output)!,
                KeyFile = r.GetValue(key),
                Platform = r.GetValue(platform) ?? DefaultPlatform,
                PackageName = r.GetValue(package) ?? DefaultPackage,
                PackageVersion = r.GetValue(version),
                NotBefore = r.GetValue(notBefore),
                Withdraw = r.GetValue(withdraw),
                Serve = r.GetValue(serve),
                Progress = Console.WriteLine,
            });
            return 0;
        }));
        return command;
    }
}
