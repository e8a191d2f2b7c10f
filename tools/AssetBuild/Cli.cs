using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Security.Cryptography;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>
/// The asset build's command line: a build (--content or --game, --out, --key), a new key pair
/// (--new-key FILE), a new expiry for a version already built (--resign), and the release
/// commands "status" and "rollback --to VERSION". Every error is one line on stderr and exit
/// code 2 (a bad command line adds the usage). "rollout" lives in RolloutCommand.cs, "next" in NextReleaseCommand.cs.
/// </summary>
internal static partial class Cli
{
    private static readonly Option<string> ContentOption = new("--content") { Description = "Content folder (asset locations are paths below it, e.g. Assets/ResIn/...)", HelpName = "DIR" };
    private static readonly Option<string> GameOption = new("--game")
    {
        Description = "Game project (.csproj, or its folder) to build; its module and the metadata images go into the package's code folder",
        HelpName = "PATH.csproj",
    };
    private static readonly Option<string> KeyOption = KeyFileOption();
    private static readonly Option<string> NewKeyOption = new("--new-key")
    {
        Description = "Write a new key pair (the private key readable by its owner only) and print the public key for the build settings",
        HelpName = "FILE",
    };
    private static readonly Option<bool> ResignOption = new("--resign") { Description = "Sign an existing version again with a new expiry, without rebuilding it" };
    private static readonly Option<bool> ForceOption = new("--force") { Description = "With --resign: allow an expiry closer than the current one" };
    // "--version" was the package version before the program had a version of its own to print; it stays as the alias.
    private static readonly Option<string> PackageVersionOption = new("--package-version", "--version")
    {
        Description = "Package version (default: derived from the content; with --resign: the one the version file names)",
        HelpName = "V",
    };
    private static readonly Option<long?> SequenceOption = new("--sequence")
    {
        Description = "Release sequence (default: the previous build output's, plus one for a new version)",
        HelpName = "N",
        CustomParser = r => ParseNumber(r, "--sequence needs a whole number of at least 0", v => v >= 0 && v == Math.Floor(v)) is { } v ? (long)v : null,
    };
    private static readonly Option<double?> ExpiresDaysOption = ExpiresOption();
    private static readonly Option<string> BuiltinOption = new("--builtin") { Description = "App's built-in resources folder: copy bundles and write BuildinFileManifest", HelpName = "DIR" };
    private static readonly Option<string[]> BuiltinTagsOption = new("--builtin-tags")
    {
        Description = "Only bundles with these tags go built-in (default: all)",
        HelpName = "T,U",
        CustomParser = r => r.Tokens.SelectMany(t => t.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray(),
    };
    // Defaults are written into the descriptions, one way for all, and applied where the options are read.
    private static readonly Option<ulong?> OffsetOption = new("--offset")
    {
        Description = $"Leading bytes of protected bundles, the BundleFileOffset build setting (default: {BundleArchive.DefaultProtectedOffset})",
        HelpName = "N",
        CustomParser = r => ParseNumber(r, "--offset needs a whole number of bytes", v => v >= 0 && v == Math.Floor(v)) is { } v ? (ulong)v : null,
    };
    private static readonly Option<bool> QuietOption = new("--quiet") { Description = "Summary only" };
    private static readonly Option<bool> NoServeOption = new("--no-serve") { Description = "Leave the version file as it is, to offer the version by rollout" };

    // Options every task shares; each command gets its own instances.
    private static Option<string> OutOption() => new("--out") { Description = "Server root; the package is <out>/<platform>/<package>/HostPlay/", HelpName = "DIR" };
    private static Option<string> PlatformOption() => new("--platform")
    {
        Description = $"{string.Join(", ", PackageLayout.Platforms)} (default: PC)",
        HelpName = "NAME",
        CustomParser = r =>
        {
            var value = r.Tokens.Count > 0 ? r.Tokens[^1].Value : DefaultPlatform;
            if (!PackageLayout.Platforms.Contains(value)) r.AddError($"--platform is one of {string.Join(", ", PackageLayout.Platforms)}, not {value}");
            return value;
        },
    };
    private static Option<string> PackageOption() => new("--package") { Description = "Package name (default: GameLogic)", HelpName = "NAME" };
    private static Option<string> KeyFileOption() => new("--key") { Description = "ECDSA P-256 private key (PEM, PKCS#8) that signs the manifest", HelpName = "PRIVATE.pem" };
    private static Option<double?> ExpiresOption() => new("--expires-days")
    {
        Description = $"Days until players refuse the manifest unless it is signed again (default: {AssetBuildOptions.DefaultExpiresDays.ToString(CultureInfo.InvariantCulture)})",
        HelpName = "D",
        CustomParser = r => ParseNumber(r, "--expires-days needs a number of days from 1 to 36500", v => v is >= 1 and <= 36500),
    };

    private const string DefaultPlatform = "PC";
    private const string DefaultPackage = "GameLogic";

    private static readonly Option<string> OutOptionRoot = OutOption();
    private static readonly Option<string> PlatformOptionRoot = PlatformOption();
    private static readonly Option<string> PackageOptionRoot = PackageOption();

    /// <summary>The command with every option and the two release commands; the program has no version of its own to print.</summary>
    public static RootCommand CreateCommand()
    {
        var command = new RootCommand("Builds a resource package version from a content folder (or a game project) and signs its manifest.")
        {
            ContentOption, GameOption, OutOptionRoot, KeyOption, NewKeyOption, ResignOption, ForceOption, PlatformOptionRoot, PackageOptionRoot,
            PackageVersionOption, SequenceOption, ExpiresDaysOption, BuiltinOption, BuiltinTagsOption, OffsetOption, QuietOption, NoServeOption,
        };
        foreach (var builtIn in command.Options.OfType<VersionOption>().ToArray()) command.Options.Remove(builtIn);
        command.Validators.Add(Validate);
        command.SetAction(r => RunTask(() => Build(r)));

        var statusOut = OutOption();
        var statusPlatform = PlatformOption();
        var statusPackage = PackageOption();
        var status = new Command("status", "Lists each version of a package folder: sequence, expiry, days left, bundles, size, and which one the version file names")
        {
            statusOut, statusPlatform, statusPackage,
        };
        status.Validators.Add(c => { if (c.GetResult(statusOut) is null) c.AddError("--out DIR is needed"); });
        status.SetAction(r => RunTask(() =>
        {
            var package = r.GetValue(statusPackage) ?? DefaultPackage;
            var dir = PackageLayout.VersionDirectory(r.GetValue(statusOut)!, r.GetValue(statusPlatform) ?? DefaultPlatform, package);
            foreach (var line in Releases.Status(dir, package, DateTimeOffset.UtcNow)) Console.WriteLine(line);
            return 0;
        }));
        command.Subcommands.Add(status);

        var to = new Option<string>("--to") { Description = "The version whose content comes back", HelpName = "VERSION" };
        var rollbackOut = OutOption();
        var rollbackKey = KeyFileOption();
        var rollbackPlatform = PlatformOption();
        var rollbackPackage = PackageOption();
        var rollbackExpires = ExpiresOption();
        var rollback = new Command("rollback", "Publishes an older version's content as a new release (next sequence, signed) and points the version file at it")
        {
            to, rollbackOut, rollbackKey, rollbackPlatform, rollbackPackage, rollbackExpires,
        };
        rollback.Validators.Add(c =>
        {
            if (c.GetResult(to) is null) c.AddError("--to VERSION is needed (status lists the versions)");
            if (c.GetResult(rollbackOut) is null) c.AddError("--out DIR is needed");
            if (c.GetResult(rollbackKey) is null) c.AddError("--key PRIVATE.pem is needed");
        });
        rollback.SetAction(r => RunTask(() =>
        {
            var result = Releases.Rollback(new AssetBuildOptions
            {
                ContentDir = "",
                OutputDir = r.GetValue(rollbackOut)!,
                KeyFile = r.GetValue(rollbackKey),
                Platform = r.GetValue(rollbackPlatform) ?? DefaultPlatform,
                PackageName = r.GetValue(rollbackPackage) ?? DefaultPackage,
                ExpiresDays = r.GetValue(rollbackExpires) ?? AssetBuildOptions.DefaultExpiresDays,
                Progress = Console.WriteLine,
            }, r.GetValue(to)!);
            Console.WriteLine($"ManifestPublicKey: {result.PublicKey}");
            return 0;
        }));
        command.Subcommands.Add(rollback);
        command.Subcommands.Add(RolloutSubcommand());
        command.Subcommands.Add(NextSubcommand());
        return command;
    }

    public static int Run(string[] args)
    {
        var command = CreateCommand();
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine();
            command.Parse(["--help"]).Invoke(new() { Output = Console.Error });
            return 2;
        }
        return result.Invoke(new() { Output = Console.Out, Error = Console.Error });
    }

    /// <summary>Runs one task; whatever stops it is one line in plain words and exit code 2.</summary>
    private static int RunTask(Func<int> task)
    {
        try
        {
            return task();
        }
        catch (Exception ex) when (ex is BuildRefusedException or IOException or ArgumentException or InvalidDataException or UnauthorizedAccessException or FormatException or CryptographicException)
        {
            Console.Error.WriteLine($"error: {ex.Message.ReplaceLineEndings(" ")}");
            return 2;
        }
    }

    private static int Build(ParseResult result)
    {
        if (result.GetValue(NewKeyOption) is { } newKey) return NewKey(newKey);
        var options = Options(result);
        var built = result.GetValue(ResignOption) ? PackageBuilder.Resign(options) : PackageBuilder.Build(options);
        if (result.GetValue(QuietOption)) Console.WriteLine(built.Summary);
        Console.WriteLine($"ManifestPublicKey: {built.PublicKey}");
        return 0;
    }

    private static int NewKey(string path)
    {
        if (File.Exists(path)) throw new BuildRefusedException($"{path} exists already; a key is never replaced in place (choose a new file name)");
        if (ServedRootAbove(path) is { } root)
            throw new BuildRefusedException($"{path} would be inside {root}, a folder a content server serves; make the key outside every served folder");
        using var key = SigningKeys.LoadOrCreate(path, create: true, Console.WriteLine);
        Console.WriteLine("Put this value into ManifestPublicKey of the build settings; keep the private key file off the repository and the build machines' output:");
        Console.WriteLine($"ManifestPublicKey: {Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())}");
        return 0;
    }

    /// <summary>The nearest folder at or above <paramref name="path"/>'s folder that holds a package or a launcher configuration, as a server root does.</summary>
    private static string? ServedRootAbove(string path)
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(path))!); dir is not null; dir = dir.Parent)
        {
            if (!dir.Exists) continue;
            bool package = PackageLayout.Platforms.Any(p =>
                Directory.Exists(Path.Combine(dir.FullName, p)) &&
                Directory.EnumerateDirectories(Path.Combine(dir.FullName, p)).Any(d => Directory.Exists(Path.Combine(d, PackageLayout.HostPlayFolder))));
            bool config = Directory.Exists(Path.Combine(dir.FullName, "platform")) && Directory.EnumerateFiles(Path.Combine(dir.FullName, "platform"), "*.json").Any();
            if (package || config) return dir.FullName;
        }
        return null;
    }

    private static AssetBuildOptions Options(ParseResult r)
    {
        bool quiet = r.GetValue(QuietOption);
        Action<string>? progress = quiet ? null : Console.WriteLine;
        return new AssetBuildOptions
        {
            ContentDir = r.GetValue(ContentOption) ?? "",
            OutputDir = r.GetValue(OutOptionRoot)!,
            KeyFile = r.GetValue(KeyOption),
            Platform = r.GetValue(PlatformOptionRoot) ?? DefaultPlatform,
            PackageName = r.GetValue(PackageOptionRoot) ?? DefaultPackage,
            PackageVersion = r.GetValue(PackageVersionOption),
            Sequence = r.GetValue(SequenceOption),
            ExpiresDays = r.GetValue(ExpiresDaysOption) ?? AssetBuildOptions.DefaultExpiresDays,
            BuiltinDir = r.GetValue(BuiltinOption),
            BuiltinTags = r.GetValue(BuiltinTagsOption),
            BundleFileOffset = r.GetValue(OffsetOption) ?? BundleArchive.DefaultProtectedOffset,
            ExtraFiles = r.GetValue(GameOption) is { } game ? GameProject.Build(game, progress) : null,
            RequireGameCode = true,
            Force = r.GetValue(ForceOption),
            NoServe = r.GetValue(NoServeOption),
            Progress = progress,
        };
    }

    /// <summary>Which options each of the three tasks needs and refuses.</summary>
    private static void Validate(CommandResult c)
    {
        bool Has(Option o) => c.GetResult(o) is { Implicit: false };
        if (Has(NewKeyOption))
        {
            foreach (var other in new Option[] { ContentOption, GameOption, OutOptionRoot, KeyOption, ResignOption })
                if (Has(other)) c.AddError($"--new-key only writes a key pair; run the build with --key afterwards (drop {other.Name})");
            return;
        }
        if (!Has(OutOptionRoot)) c.AddError("--out DIR is needed");
        if (!Has(KeyOption)) c.AddError("--key PRIVATE.pem is needed (make one with --new-key FILE)");
        if (Has(ResignOption))
        {
            foreach (var other in new Option[] { ContentOption, GameOption, SequenceOption, BuiltinOption, BuiltinTagsOption })
                if (Has(other)) c.AddError($"--resign keeps the version as it was built; {other.Name} does not apply");
        }
        else
        {
            if (!Has(ContentOption) && !Has(GameOption)) c.AddError("--content DIR or --game PATH.csproj is needed");
            if (Has(ForceOption)) c.AddError("--force goes with --resign only");
        }
        if (Has(ResignOption) && Has(NoServeOption)) c.AddError("--no-serve goes with a build only");
    }

    private static double? ParseNumber(ArgumentResult r, string error, Func<double, bool> valid)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && valid(v)) return v;
        r.AddError(error);
        return null;
    }
}
