using System.CommandLine;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>What "AssetBuild rollout" is asked to do.</summary>
public sealed class RolloutRequest
{
    /// <summary>The server root, as for a build.</summary>
    public required string OutputDir { get; init; }

    public string Platform { get; init; } = "PC";

    public string PackageName { get; init; } = "GameLogic";

    /// <summary>The version offered; default: the version of the record already there.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>The share of devices in hundredths of a percent; null with <see cref="Halt"/>.</summary>
    public int? ShareBasisPoints { get; init; }

    /// <summary>Stop new devices from taking the rollout (signed, so no server can lift it).</summary>
    public bool Halt { get; init; }

    /// <summary>A new start time: the rollout begins again, past an earlier halt, and the server's watch starts over.</summary>
    public bool Restart { get; init; }

    public string? KeyFile { get; init; }

    public System.Security.Cryptography.ECDsa? SigningKey { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public Action<string>? Progress { get; init; }
}

/// <summary>
/// Staged rollouts: a signed record beside the version file offers a newer version to a share of
/// the devices (each device's bucket decides), widened step by step, halted by the studio or by
/// the content server's watch, and finished by a build or rollback that makes the version file
/// name it. A device that took the rollout version keeps it, so a new rollout never offers less
/// than the one it replaces: the devices below that share may run the older rollout version, and
/// the version file's release would be older than theirs.
/// </summary>
public static class Rollouts
{
    public static RolloutRecord Apply(RolloutRequest request)
    {
        var progress = request.Progress ?? (_ => { });
        var versionDir = PackageLayout.VersionDirectory(request.OutputDir, request.Platform, request.PackageName);
        var releases = Releases.List(versionDir, request.PackageName);
        if (request.KeyFile is not null && Paths.IsInside(request.KeyFile, request.OutputDir))
            throw new BuildRefusedException($"the signing key {request.KeyFile} is inside --out, the folder the content server serves; keep the private key outside it");
        var recordPath = Path.Combine(versionDir, RolloutRecord.FileName(request.PackageName));
        var current = File.Exists(recordPath) ? RolloutRecord.Parse(File.ReadAllBytes(recordPath), recordPath) : null;
        var version = request.PackageVersion ?? current?.PackageVersion
            ?? throw new BuildRefusedException("no rollout to change; start one with --version V --share PERCENT");
        var target = releases.FirstOrDefault(r => r.Version == version)
            ?? throw new BuildRefusedException($"version {version} has no manifest in {versionDir} (build it first; status lists the versions)");
        var served = releases.FirstOrDefault(r => r.Served);
        var now = request.Clock.GetUtcNow();

        if (served is null)
            throw new BuildRefusedException($"{versionDir} has no version file; a rollout goes out beside the version every other device takes");
        if (served.Version == version)
            throw new BuildRefusedException($"version {version} is the one the version file names: every device takes it already (build a version with --no-serve to roll it out)");
        if (target.Sequence <= served.Sequence)
            throw new BuildRefusedException($"version {version} (release {target.Sequence}) is not newer than the served {served.Version} (release {served.Sequence}); devices would refuse it");

        var same = current is not null && current.PackageVersion == version;
        var halt = ServerHalt(versionDir, request.PackageName, current);
        int share;
        if (request.Halt)
        {
            if (!same) throw new BuildRefusedException($"version {version} is not being rolled out{(current is null ? "" : $" (the rollout is of {current.PackageVersion})")}; nothing to halt");
            share = current!.ShareBasisPoints;
        }
        else
        {
            share = request.ShareBasisPoints ?? throw new BuildRefusedException("--share PERCENT or --halt is needed");
            if (same && !request.Restart && (current!.Halted || halt is not null))
                throw new BuildRefusedException(
                    $"the rollout of {version} was halted{(halt is null ? " (--halt)" : $" by the content server at {RolloutRecord.FormatTime(halt.HaltedAt)}: {halt.Reason}")}; " +
                    "pass --restart to begin it again (after a fix, a new version is the usual way)");
            if (current is not null && !same && current.PackageVersion != served.Version && share < current.ShareBasisPoints)
                throw new BuildRefusedException(
                    $"the rollout of {current.PackageVersion} reached {RolloutRecord.ShareText(current.ShareBasisPoints)}; a rollout that replaces it needs at least that share, " +
                    "since those devices may run it and never go back to an older release");
        }

        var began = same && !request.Restart ? current!.Began : now;
        var record = new RolloutRecord(request.PackageName, version, target.Sequence, share, began, request.Halt);
        var bytes = record.ToBytes();
        using var ownedKey = request.SigningKey is null
            ? SigningKeys.LoadOrCreate(request.KeyFile ?? throw new BuildRefusedException("--key PRIVATE.pem is needed"), false, progress)
            : null;
        // Signature first: a record is never served without the signature that goes with it for longer than a moment.
        OutputFile.WriteAllBytes(Path.Combine(versionDir, RolloutRecord.SignatureFileName(request.PackageName)), ManifestSignature.Sign(bytes, request.SigningKey ?? ownedKey!));
        OutputFile.WriteAllBytes(recordPath, bytes);
        // The version file names the rollout last; until then launchers ask for nothing beside it.
        var versionFile = Path.Combine(versionDir, PackageFileNames.VersionFile(request.PackageName));
        // A next release published beside it stays announced.
        OutputFile.WriteAllBytes(versionFile, (PackageVersionFile.Parse(File.ReadAllBytes(versionFile), versionFile) with { Rollout = true }).ToBytes());
        progress(request.Halt
            ? $"Rollout of {version} halted: no new device takes it; devices that have it keep it"
            : $"Rollout of {version} (release {target.Sequence}) to {RolloutRecord.ShareText(share)} of the devices, begun {RolloutRecord.FormatTime(began)}; the others stay on {served.Version}");
        return record;
    }

    /// <summary>The release sequence of a version offered by rollout in the folder, other than <paramref name="version"/>.</summary>
    public static long? OfferedSequence(string versionDir, string packageName, string version)
    {
        var path = Path.Combine(versionDir, RolloutRecord.FileName(packageName));
        if (!File.Exists(path)) return null;
        var record = RolloutRecord.Parse(File.ReadAllBytes(path), path);
        return record.PackageVersion == version ? null : record.Sequence;
    }

    /// <summary>The line "status" gives for the rollout in the folder (its share, and whether and by whom it was halted), or null without one.</summary>
    public static string? StatusLine(string versionDir, string packageName, long? servedSequence)
    {
        var path = Path.Combine(versionDir, RolloutRecord.FileName(packageName));
        if (!File.Exists(path)) return null;
        RolloutRecord record;
        RolloutHalt? halt;
        try
        {
            record = RolloutRecord.Parse(File.ReadAllBytes(path), path);
            halt = ServerHalt(versionDir, packageName, record);
        }
        catch (FormatException ex)
        {
            return $"warning: rollout record unreadable, launchers take the version file's version: {ex.Message}";
        }
        var state = servedSequence >= record.Sequence ? "finished: the version file names it or a later release"
            : record.Halted ? "halted (--halt); devices that have it keep it"
            : halt is not null ? $"halted by the content server at {RolloutRecord.FormatTime(halt.HaltedAt)}: {halt.Reason}"
            : "rolling out";
        return $"rollout {record.PackageVersion} (release {record.Sequence}): {RolloutRecord.ShareText(record.ShareBasisPoints)} of the devices, begun {RolloutRecord.FormatTime(record.Began)}; {state}";
    }

    /// <summary>The content server's halt of the current rollout, when one is in the folder.</summary>
    private static RolloutHalt? ServerHalt(string versionDir, string packageName, RolloutRecord? current)
    {
        var path = Path.Combine(versionDir, RolloutHalt.FileName(packageName));
        if (current is null || !File.Exists(path)) return null;
        var halt = RolloutHalt.Parse(File.ReadAllBytes(path), path);
        return halt.Applies(current) ? halt : null;
    }
}

internal static partial class Cli
{
    private static Command RolloutSubcommand()
    {
        var version = new Option<string>("--package-version", "--version") { Description = "The version to offer (default: the one being rolled out)", HelpName = "V" };
        var share = new Option<int?>("--share")
        {
            Description = "Percent of the devices that take it, 0 to 100 in steps of 0.01; a larger share widens, devices that have it keep it",
            HelpName = "PERCENT",
            CustomParser = r =>
            {
                var value = RolloutRecord.ParseShare(r.Tokens.Count > 0 ? r.Tokens[^1].Value : "");
                if (value is null) r.AddError("--share needs a percent from 0 to 100 in steps of 0.01");
                return value;
            },
        };
        var halt = new Option<bool>("--halt") { Description = "Stop new devices from taking the rollout; devices that have it keep it" };
        var restart = new Option<bool>("--restart") { Description = "Begin a halted rollout again (a new start time; the server's watch starts over)" };
        var output = OutOption();
        var key = KeyFileOption();
        var platform = PlatformOption();
        var package = PackageOption();
        var command = new Command("rollout", "Offers a newer version to a share of the devices (a record signed with the release key, beside the version file)")
        {
            version, share, halt, restart, output, key, platform, package,
        };
        command.Validators.Add(c =>
        {
            if (c.GetResult(output) is null) c.AddError("--out DIR is needed");
            if (c.GetResult(key) is null) c.AddError("--key PRIVATE.pem is needed");
            bool hasShare = c.GetResult(share) is not null, hasHalt = c.GetResult(halt) is not null;
            if (hasShare == hasHalt) c.AddError("one of --share PERCENT and --halt is needed");
            if (c.GetResult(restart) is not null && hasHalt) c.AddError("--restart goes with --share, not --halt");
        });
        command.SetAction(r => RunTask(() =>
        {
            Rollouts.Apply(new RolloutRequest
            {
                OutputDir = r.GetValue(output)!,
                KeyFile = r.GetValue(key),
                Platform = r.GetValue(platform) ?? DefaultPlatform,
                PackageName = r.GetValue(package) ?? DefaultPackage,
                PackageVersion = r.GetValue(version),
                ShareBasisPoints = r.GetValue(share),
                Halt = r.GetValue(halt),
                Restart = r.GetValue(restart),
                Progress = Console.WriteLine,
            });
            return 0;
        }));
        return command;
    }
}
