using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Security.Cryptography;

namespace AssetBuild;

/// <summary>
/// The asset build's command line: a build (--content --out --key), a new key pair (--new-key FILE)
/// or a new expiry for a version already built (--resign). A bad command line prints its errors to
/// stderr, one line each, then the usage, and gives exit code 2; a failed build gives 1.
/// </summary>
internal static class Cli
{
    private static readonly Option<string> ContentOption = new("--content") { Description = "Content folder (asset locations are paths below it, e.g. Assets/ResIn/...)", HelpName = "DIR" };
    private static readonly Option<string> OutOption = new("--out") { Description = "Server root; writes <out>/<platform>/<package>/HostPlay/", HelpName = "DIR" };
    private static readonly Option<string> KeyOption = new("--key") { Description = "ECDSA P-256 private key (PEM, PKCS#8) that signs the manifest", HelpName = "PRIVATE.pem" };
    private static readonly Option<string> NewKeyOption = new("--new-key")
    {
        Description = "Write a new key pair (the private key readable by its owner only) and print the public key for the build settings",
        HelpName = "FILE",
    };
    private static readonly Option<bool> ResignOption = new("--resign") { Description = "Sign an existing version again with a new expiry, without rebuilding it" };
    private static readonly Option<string> PlatformOption = new("--platform") { Description = "PC, Android, IOS or WebGL", HelpName = "NAME", DefaultValueFactory = _ => "PC" };
    private static readonly Option<string> PackageOption = new("--package") { Description = "Package name", HelpName = "NAME", DefaultValueFactory = _ => "GameLogic" };
    private static readonly Option<string> VersionOption = new("--version") { Description = "Package version (default: derived from the content; with --resign: the current one)", HelpName = "V" };
    private static readonly Option<long?> SequenceOption = new("--sequence")
    {
        Description = "Release sequence (default: the previous build output's, plus one for a new version)",
        HelpName = "N",
        CustomParser = r => ParseNumber(r, "--sequence needs a whole number of at least 0", v => v >= 0 && v == Math.Floor(v)) is { } v ? (long)v : null,
    };
    private static readonly Option<double> ExpiresDaysOption = new("--expires-days")
    {
        Description = $"Days until players refuse the manifest unless it is signed again",
        HelpName = "D",
        DefaultValueFactory = _ => AssetBuildOptions.DefaultExpiresDays,
        CustomParser = r => ParseNumber(r, "--expires-days needs a number of days from 1 to 36500", v => v is >= 1 and <= 36500) ?? 0,
    };
    private static readonly Option<string> BuiltinOption = new("--builtin") { Description = "App's built-in resources folder: copy bundles and write BuildinFileManifest", HelpName = "DIR" };
    private static readonly Option<string[]> BuiltinTagsOption = new("--builtin-tags")
    {
        Description = "Only bundles with these tags go built-in (default: all)",
        HelpName = "T,U",
        CustomParser = r => r.Tokens.SelectMany(t => t.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray(),
    };
    private static readonly Option<ulong> OffsetOption = new("--offset")
    {
        Description = "Leading bytes of protected bundles (the BundleFileOffset build setting)",
        HelpName = "N",
        DefaultValueFactory = _ => ThirdParty.Packages.BundleArchive.DefaultProtectedOffset,
        CustomParser = r => (ulong)(ParseNumber(r, "--offset needs a whole number of bytes", v => v >= 0 && v == Math.Floor(v)) ?? 0),
    };
    private static readonly Option<bool> QuietOption = new("--quiet") { Description = "Summary only" };

    /// <summary>The command with every option; the parser's own "--version" makes way for the package version.</summary>
    public static RootCommand CreateCommand()
    {
        var command = new RootCommand("Builds a resource package version from a content folder and signs its manifest.")
        {
            ContentOption, OutOption, KeyOption, NewKeyOption, ResignOption, PlatformOption, PackageOption, VersionOption,
            SequenceOption, ExpiresDaysOption, BuiltinOption, BuiltinTagsOption, OffsetOption, QuietOption,
        };
        foreach (var builtIn in command.Options.OfType<System.CommandLine.VersionOption>().ToArray()) command.Options.Remove(builtIn);
        command.Validators.Add(Validate);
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
        if (result.Action is not null) return result.Invoke(new() { Output = Console.Out, Error = Console.Error });
        try
        {
            if (result.GetValue(NewKeyOption) is { } newKey) return NewKey(newKey);
            var options = Options(result);
            bool quiet = result.GetValue(QuietOption);
            var built = result.GetValue(ResignOption) ? PackageBuilder.Resign(options) : PackageBuilder.Build(options);
            if (quiet) Console.WriteLine(built.Summary);
            Console.WriteLine($"ManifestPublicKey: {built.PublicKey}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidDataException or UnauthorizedAccessException or FormatException or CryptographicException)
        {
            Console.Error.WriteLine($"asset build failed: {ex.Message}");
            return 1;
        }
    }

    private static int NewKey(string path)
    {
        if (File.Exists(path)) throw new IOException($"{path} exists already; a key is never replaced in place (choose a new file name)");
        using var key = SigningKeys.LoadOrCreate(path, create: true, Console.WriteLine);
        Console.WriteLine("Put this value into ManifestPublicKey of the build settings; keep the private key file off the repository and the build machines' output:");
        Console.WriteLine($"ManifestPublicKey: {Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())}");
        return 0;
    }

    private static AssetBuildOptions Options(ParseResult r)
    {
        bool quiet = r.GetValue(QuietOption);
        return new AssetBuildOptions
        {
            ContentDir = r.GetValue(ContentOption) ?? "",
            OutputDir = r.GetValue(OutOption)!,
            KeyFile = r.GetValue(KeyOption),
            Platform = r.GetValue(PlatformOption)!,
            PackageName = r.GetValue(PackageOption)!,
            PackageVersion = r.GetValue(VersionOption),
            Sequence = r.GetValue(SequenceOption),
            ExpiresDays = r.GetValue(ExpiresDaysOption),
            BuiltinDir = r.GetValue(BuiltinOption),
            BuiltinTags = r.GetValue(BuiltinTagsOption),
            BundleFileOffset = r.GetValue(OffsetOption),
            Progress = quiet ? null : Console.WriteLine,
        };
    }

    /// <summary>Which options each of the three tasks needs and refuses.</summary>
    private static void Validate(CommandResult c)
    {
        bool Has(Option o) => c.GetResult(o) is { Implicit: false };
        if (Has(NewKeyOption))
        {
            foreach (var other in new Option[] { ContentOption, OutOption, KeyOption, ResignOption })
                if (Has(other)) c.AddError($"--new-key only writes a key pair; run the build with --key afterwards (drop {other.Name})");
            return;
        }
        if (!Has(OutOption)) c.AddError("--out DIR is needed");
        if (!Has(KeyOption)) c.AddError("--key PRIVATE.pem is needed (make one with --new-key FILE)");
        if (Has(ResignOption))
        {
            foreach (var other in new Option[] { ContentOption, SequenceOption, BuiltinOption, BuiltinTagsOption })
                if (Has(other)) c.AddError($"--resign keeps the version as it was built; {other.Name} does not apply");
        }
        else if (!Has(ContentOption))
        {
            c.AddError("--content DIR is needed");
        }
    }

    private static double? ParseNumber(ArgumentResult r, string error, Func<double, bool> valid)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && valid(v)) return v;
        r.AddError(error);
        return null;
    }
}
