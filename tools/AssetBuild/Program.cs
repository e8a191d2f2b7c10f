return AssetBuild.Cli.Run(args);

namespace AssetBuild
{
    internal static class Cli
    {
        private static readonly string Usage = $"""
            usage: AssetBuild --content DIR --out DIR --key FILE [options]
              --content DIR       content folder (asset locations are paths below it, e.g. Assets/ResIn/...)
              --out DIR           server root; writes <out>/<platform>/<package>/HostPlay/
              --key FILE          ECDSA P-256 private key (PEM, PKCS#8) that signs the manifest
              --new-key           create the key file when it does not exist
              --platform NAME     PC (default), Android, IOS or WebGL
              --package NAME      package name (default GameLogic)
              --version V         package version (default: derived from the content)
              --builtin DIR       app's built-in resources folder: copy bundles and write BuildinFileManifest
              --builtin-tags T,U  only bundles with these tags go built-in (default: all)
              --offset N          leading bytes of protected bundles (default {ThirdParty.Packages.BundleArchive.DefaultProtectedOffset}, the BundleFileOffset build setting)
              --quiet             summary only
            """;

        public static int Run(string[] args)
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var flags = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                if (a is "--new-key" or "--quiet" or "--help" or "-h") { flags.Add(a); continue; }
                if (a.StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length) { values[a] = args[++i]; continue; }
                Console.Error.WriteLine($"unknown argument '{a}'\n{Usage}");
                return 2;
            }
            if (flags.Contains("--help") || flags.Contains("-h")) { Console.WriteLine(Usage); return 0; }
            if (!values.TryGetValue("--content", out var content) || !values.TryGetValue("--out", out var output) || !values.TryGetValue("--key", out var key))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            bool quiet = flags.Contains("--quiet");
            try
            {
                var result = PackageBuilder.Build(new AssetBuildOptions
                {
                    ContentDir = content,
                    OutputDir = output,
                    KeyFile = key,
                    CreateKey = flags.Contains("--new-key"),
                    Platform = values.GetValueOrDefault("--platform", "PC"),
                    PackageName = values.GetValueOrDefault("--package", "GameLogic"),
                    PackageVersion = values.GetValueOrDefault("--version"),
                    BuiltinDir = values.GetValueOrDefault("--builtin"),
                    BuiltinTags = values.TryGetValue("--builtin-tags", out var tags) ? tags.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null,
                    BundleFileOffset = values.TryGetValue("--offset", out var offset) ? ulong.Parse(offset, System.Globalization.CultureInfo.InvariantCulture) : ThirdParty.Packages.BundleArchive.DefaultProtectedOffset,
                    Progress = quiet ? null : Console.WriteLine,
                });
                if (quiet) Console.WriteLine(result.Summary);
                Console.WriteLine($"ManifestPublicKey: {result.PublicKey}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or ArgumentException or InvalidDataException or UnauthorizedAccessException or FormatException or System.Security.Cryptography.CryptographicException)
            {
                Console.Error.WriteLine($"asset build failed: {ex.Message}");
                return 1;
            }
        }
    }
}
