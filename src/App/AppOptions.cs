using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using ThirdParty.Packages;

namespace TamselApp;

/// <summary>The command line of the launcher app.</summary>
public sealed class AppOptions
{
    /// <summary>No window: the headless host runs the same frame loop.</summary>
    public bool Headless { get; private init; }
    /// <summary>Settings, package cache, logs and crash reports.</summary>
    public string DataDir { get; private init; } = DefaultDataDir();
    /// <summary>A content server of one's own instead of the embedded one.</summary>
    public string? CdnRoot { get; private init; }
    /// <summary>Simulated device width in pixels.</summary>
    public int ScreenWidth { get; private init; } = 540;
    /// <summary>Simulated device height in pixels.</summary>
    public int ScreenHeight { get; private init; } = 960;
    /// <summary>Where the engine log goes as JSON lines.</summary>
    public string? LogFile { get; private init; }
    /// <summary>Seconds after which the app quits by itself.</summary>
    public double? ExitAfter { get; private init; }
    /// <summary>The loopback address of the automation port.</summary>
    public IPEndPoint? Automation { get; private init; }
    /// <summary>The distribution channel instead of the build's.</summary>
    public int? Channel { get; private init; }
    /// <summary>Scenario of the simulated device SDK.</summary>
    public string? DeviceSdkFile { get; private init; }
    /// <summary>Base64 SubjectPublicKeyInfo of a key trusted for manifests in this run (from a public key PEM).</summary>
    public string? ManifestKey { get; private init; }
    /// <summary>Replaces members of the embedded server's configuration document (testing maintenance etc.).</summary>
    public IReadOnlyDictionary<string, string> ConfigOverrides { get; private init; } = new Dictionary<string, string>();
    /// <summary>The one folder automation screenshots go to; null for the data folder's screenshots/.</summary>
    public string? ScreenshotDir { get; private init; }
    /// <summary>When set, every automation request must carry it as "token" (--automation-token, else <see cref="AutomationTokenVariable"/>).</summary>
    public string? AutomationToken { get; private init; }

    /// <summary>The environment variable that gives the automation token without showing it on the command line.</summary>
    public const string AutomationTokenVariable = "TAMSEL_AUTOMATION_TOKEN";

    /// <summary>Where automation screenshots are written.</summary>
    public string ScreenshotFolder => ScreenshotDir ?? Path.Combine(DataDir, "screenshots");

    /// <summary>The default data folder: local application data under the product name.</summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TamselLauncher");

    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window" };
    private static readonly Option<string> DataDirOption = new("--data-dir")
    {
        Description = "Settings, package cache, logs and crash reports (default: local application data)",
        HelpName = "DIR",
        CustomParser = r => Path.GetFullPath(Single(r)),
    };
    private static readonly Option<string> CdnRootOption = new("--cdn-root")
    {
        Description = "Content server root, with or without a trailing \"/\" (default: the build settings' DefaultCdnRoot, else the embedded server)",
        HelpName = "URL",
        CustomParser = ParseCdnRoot,
    };
    private static readonly Option<(int Width, int Height)> ScreenOption = new("--screen")
    {
        Description = "Simulated device size in pixels (default: 540x960)",
        HelpName = "WxH",
        CustomParser = ParseScreen,
    };
    private static readonly Option<string> LogFileOption = new("--log-file")
    {
        Description = "Engine log as JSON lines",
        HelpName = "PATH",
        CustomParser = r => Path.GetFullPath(Single(r)),
    };
    private static readonly Option<double?> ExitAfterOption = new("--exit-after")
    {
        Description = "Quit after that many seconds",
        HelpName = "SECONDS",
        CustomParser = ParseSeconds,
    };
    private static readonly Option<IPEndPoint> AutomationOption = new("--automation")
    {
        Description = "Loopback automation port, line-delimited JSON (such as 127.0.0.1:4800 or localhost:4800)",
        HelpName = "HOST:PORT",
        CustomParser = ParseLoopback,
    };
    private static readonly Option<int?> ChannelOption = new("--channel")
    {
        Description = "Distribution channel (default: the build's)",
        HelpName = "N",
        CustomParser = ParseChannel,
    };
    private static readonly Option<string> DeviceSdkOption = new("--device-sdk")
    {
        Description = "Scenario of the simulated device SDK",
        HelpName = "FILE",
        CustomParser = r => Path.GetFullPath(Single(r)),
    };
    private static readonly Option<string> ManifestKeyOption = new("--manifest-key")
    {
        Description = "Public key PEM trusted for manifests in this run (for a --cdn-root of one's own)",
        HelpName = "FILE",
        CustomParser = ParseManifestKey,
    };
    private static readonly Option<KeyValuePair<string, string>[]> ConfigOption = new("--config")
    {
        Description = "Override a member of the embedded server's configuration document (repeatable; not with --cdn-root)",
        HelpName = "KEY=VALUE",
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParseConfig,
    };
    private static readonly Option<string> ScreenshotDirOption = new("--screenshot-dir")
    {
        Description = "The one folder automation screenshots are written to (default: the data folder's screenshots/)",
        HelpName = "DIR",
        CustomParser = r => Path.GetFullPath(Single(r)),
    };
    private static readonly Option<string> AutomationTokenOption = new("--automation-token")
    {
        Description = "Every automation request must carry this as \"token\" (or set " + AutomationTokenVariable + ", which other users cannot see)",
        HelpName = "T",
        CustomParser = ParseToken,
    };

    /// <summary>The app's command: every option, System.CommandLine's help and its error texts.</summary>
    public static RootCommand CreateCommand()
    {
        var command = new RootCommand("The Tamsel launcher: from the first frame into the game.")
        {
            HeadlessOption, DataDirOption, CdnRootOption, ScreenOption, LogFileOption, ExitAfterOption,
            AutomationOption, ChannelOption, DeviceSdkOption, ManifestKeyOption, ConfigOption, ScreenshotDirOption, AutomationTokenOption,
        };
        command.Validators.Add(c =>
        {
            // A server of one's own serves its own document; changing only the embedded one would be ignored in silence.
            if (c.GetResult(ConfigOption) is { Implicit: false } && c.GetResult(CdnRootOption) is { Implicit: false })
                c.AddError("--config changes the embedded server's configuration document; with --cdn-root change that server's own document instead");
        });
        return command;
    }

    /// <summary>The members of the configuration document that --config may set.</summary>
    public static IReadOnlyList<string> ConfigKeys { get; } =
        typeof(TamselGame.LauncherConfig.Result).GetFields().Select(f => f.Name).ToArray();

    /// <summary>The options of a parse that had no errors.</summary>
    /// <param name="environment">Reads an environment variable; the process's own when null.</param>
    public static AppOptions From(ParseResult result, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var screen = result.GetResult(ScreenOption) is null ? (540, 960) : result.GetValue(ScreenOption);
        return new AppOptions
        {
            Headless = result.GetValue(HeadlessOption),
            DataDir = result.GetValue(DataDirOption) ?? DefaultDataDir(),
            CdnRoot = result.GetValue(CdnRootOption),
            ScreenWidth = screen.Item1,
            ScreenHeight = screen.Item2,
            LogFile = result.GetValue(LogFileOption),
            ExitAfter = result.GetValue(ExitAfterOption),
            Automation = result.GetValue(AutomationOption),
            Channel = result.GetValue(ChannelOption),
            DeviceSdkFile = result.GetValue(DeviceSdkOption),
            ManifestKey = result.GetValue(ManifestKeyOption),
            // A later --config for the same key wins, as a user would expect.
            ConfigOverrides = (result.GetValue(ConfigOption) ?? []).GroupBy(kv => kv.Key, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Last().Value, StringComparer.Ordinal),
            ScreenshotDir = result.GetValue(ScreenshotDirOption),
            // The command line is visible to every user of the machine (ps); the environment is not.
            AutomationToken = result.GetValue(AutomationTokenOption) ?? (environment(AutomationTokenVariable) is { Length: > 0 } t ? t : null),
        };
    }

    /// <summary>Parses the arguments; a bad command line throws <see cref="ArgumentException"/> with one line per error.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        var result = CreateCommand().Parse(args);
        if (result.Errors.Count > 0)
            throw new ArgumentException(string.Join("\n", result.Errors.Select(e => e.Message)));
        return From(result, environment);
    }

    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static string? ParseCdnRoot(ArgumentResult r)
    {
        var root = Single(r);
        if (NormalizeCdnRoot(root) is { } normalized) return normalized;
        r.AddError($"--cdn-root must be an http(s) URL such as http://127.0.0.1:8080/: {root}");
        return null;
    }

    /// <summary>
    /// A content server root as the launcher joins it ("platform/..." follows directly): with its
    /// trailing "/", added when missing, so both spellings of a root reach the same server.
    /// Null when it is no absolute http(s) address.
    /// </summary>
    public static string? NormalizeCdnRoot(string root)
    {
        if (!Uri.TryCreate(root, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return null;
        return root.EndsWith('/') ? root : root + "/";
    }

    private static (int, int) ParseScreen(ArgumentResult r)
    {
        var size = Single(r).Split('x', 'X');
        if (size.Length == 2 && int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        r.AddError("--screen needs WIDTHxHEIGHT, each 64 to 8192");
        return default;
    }

    private static double? ParseSeconds(ArgumentResult r)
    {
        if (double.TryParse(Single(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)) return s;
        r.AddError("--exit-after needs a positive number of seconds");
        return null;
    }

    private static IPEndPoint? ParseLoopback(ArgumentResult r)
    {
        var text = Single(r);
        // "localhost" means loopback wherever it is typed; it is taken as IPv4's, the address a client tries first.
        int colon = text.LastIndexOf(':');
        var parsed = colon > 0 && text[..colon].Equals("localhost", StringComparison.OrdinalIgnoreCase)
            ? IPEndPoint.TryParse("127.0.0.1" + text[colon..], out var local) ? local : null
            : IPEndPoint.TryParse(text, out var endPoint) ? endPoint : null;
        if (parsed is null || !IPAddress.IsLoopback(parsed.Address))
            r.AddError($"--automation must be a loopback HOST:PORT (such as 127.0.0.1:4800 or localhost:4800): {text}");
        // An IPv6 listener cannot bind an IPv4 address written the IPv6 way.
        else if (parsed.Address.IsIPv4MappedToIPv6)
            r.AddError($"--automation takes an IPv4 loopback address as {parsed.Address.MapToIPv4()}:{parsed.Port}, not {text}");
        else return parsed;
        return null;
    }

    private static int? ParseChannel(ArgumentResult r)
    {
        if (int.TryParse(Single(r), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c)) return c;
        r.AddError("--channel needs a channel number");
        return null;
    }

    private static string? ParseManifestKey(ArgumentResult r)
    {
        var path = Path.GetFullPath(Single(r));
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            r.AddError($"--manifest-key {path} is not a usable key file: {ex.Message}");
            return null;
        }
        // The app needs only the public half; a private key has no business next to it.
        if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
        {
            r.AddError($"--manifest-key needs a public key PEM; {path} holds a private key");
            return null;
        }
        if (!pem.Contains("-----BEGIN PUBLIC KEY-----", StringComparison.Ordinal))
        {
            r.AddError($"--manifest-key {path} is not a usable public key PEM (give the .pub.pem file AssetBuild --new-key wrote; the .pub.txt value belongs in the build settings)");
            return null;
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            var spki = ManifestSignature.ExportPublicKey(key);
            ManifestSignature.ImportPublicKey(spki).Dispose();
            return spki;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException or ManifestSignatureException)
        {
            r.AddError($"--manifest-key {path} is not a usable ECDSA P-256 public key PEM");
            return null;
        }
    }

    private static string? ParseToken(ArgumentResult r)
    {
        var token = Single(r);
        if (token.Length > 0) return token;
        r.AddError("--automation-token needs a non-empty token");
        return null;
    }

    private static KeyValuePair<string, string>[] ParseConfig(ArgumentResult r)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var token in r.Tokens)
        {
            int eq = token.Value.IndexOf('=');
            if (eq <= 0) r.AddError($"--config needs KEY=VALUE: {token.Value}");
            // The launcher reads members by their exact names: "serverstatus" would be served and never read.
            else if (!ConfigKeys.Contains(token.Value[..eq], StringComparer.Ordinal))
                r.AddError($"--config has no key '{token.Value[..eq]}' (known: {string.Join(", ", ConfigKeys)})");
            else pairs.Add(new(token.Value[..eq], token.Value[(eq + 1)..]));
        }
        return [.. pairs];
    }
}
