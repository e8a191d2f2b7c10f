/*
 * Turns command-line arguments into a running content server or a sample root. RunAsync builds the
 * command tree with CreateCommand and parses; the option parsers record bad values as parse
 * errors, so neither action starts with one. The default action has Options combine the parsed
 * values, two environment variables and the built-in defaults, then ServeAsync runs a
 * ContentServerHost until SIGINT or SIGTERM. The "sample" action runs BuildSample, which publishes
 * the documents and then, unless told not to, builds the package. Both go through Guarded, which
 * turns expected failures into an error line and exit code 2.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using ContentServer.Reports;

namespace ContentServer;

/// <summary>
/// The content server's command line: serve a root (the default command), or "sample" to build the
/// sample game's package, documents and configuration into a root. A bad command line prints each
/// error on a line of its own to stderr, then the usage, and gives exit code 2.
/// </summary>
public static class ContentServerCommand
{
    /// <summary>
    /// One instance sits in both the root command and "sample", so both actions read it with the
    /// same GetValue call. The parser makes the path absolute while parsing, so later code does not
    /// depend on the current folder.
    /// </summary>
    private static readonly Option<string> RootOption = new("--root")
    {
        Description = "Folder served as the CDN root (relative to the current folder)",
        HelpName = "DIR",
        Required = true,
        CustomParser = r => Path.GetFullPath(Single(r)),
    };
    /// <summary>
    /// Used for the public and the operations listener alike: port 0 has the system pick a free
    /// port for each, so the two defaults do not collide. The help texts quote this constant and
    /// Options falls back to it, which keeps them in step.
    /// </summary>
    private const string DefaultUrls = "http://127.0.0.1:0";

    private static readonly Option<string> UrlsOption = new("--urls")
    {
        Description = $"Listening address, several separated by \";\" (port 0: a free one; default {DefaultUrls})",
        HelpName = "URL",
        CustomParser = r => ParseListenUrls(r, "--urls"),
    };
    private static readonly Option<string> OpsUrlsOption = new("--ops-urls")
    {
        Description = $"Address of the operations listener: /ops, /ops/data.json, /metrics (default {DefaultUrls}, a free loopback port)",
        HelpName = "URL",
        CustomParser = r => ParseListenUrls(r, "--ops-urls"),
    };
    /// <summary>
    /// ParseNetworks reads the tokens of every occurrence, where the single-value options go
    /// through Single and keep one.
    /// </summary>
    private static readonly Option<System.Net.IPNetwork[]> TrustedProxyOption = new("--trusted-proxy")
    {
        Description = "A proxy or load balancer (ADDRESS/PREFIX, repeatable) whose X-Forwarded-For names the client for the limits; "
            + "from any other address forwarded headers are ignored",
        HelpName = "ADDRESS/PREFIX",
        CustomParser = ParseNetworks,
    };
    private static readonly Option<string> DbOption = new("--db")
    {
        Description = "SQLite file for reports (default: contentserver.db in the data folder)",
        HelpName = "PATH",
        CustomParser = r => Path.GetFullPath(Single(r)),
    };
    private static readonly Option<string> DataDirOption = new("--data-dir")
    {
        Description = "Folder for the default database (default: local application data, TamselContentServer)",
        HelpName = "DIR",
        CustomParser = r => Path.GetFullPath(Single(r)),
    };
    private static readonly Option<bool> PostgresOption = new("--postgres")
    {
        Description = "Keep reports in PostgreSQL: the connection string comes from CONTENTSERVER_POSTGRES",
    };
    /// <summary>
    /// Nullable, as are the other numeric options, so that Options can tell "not given" (null, keep
    /// the default) from a number.
    /// </summary>
    private static readonly Option<long?> MaxDbOption = new("--max-db-mb")
    {
        Description = "Cap on stored report data in MiB; the oldest data is evicted first (default 512)",
        HelpName = "MIB",
        CustomParser = r => Positive(r, "--max-db-mb"),
    };
    private static readonly Option<long?> RetentionOption = new("--retention-days")
    {
        Description = "Days of stage reports kept (default 30)",
        HelpName = "DAYS",
        CustomParser = r => Positive(r, "--retention-days"),
    };
    private static readonly Option<long?> CrashesKeptOption = new("--crashes-per-version")
    {
        Description = "Crash texts kept per app and version: this many most recently seen, and as many seen from the most networks (default 200)",
        HelpName = "N",
        CustomParser = r => Positive(r, "--crashes-per-version"),
    };
    private static readonly Option<long?> MaxConnectionsOption = new("--max-connections")
    {
        Description = "Open connections at most (default 16000; keep it under the file limit, ulimit -n)",
        HelpName = "N",
        CustomParser = r => Positive(r, "--max-connections"),
    };
    /// <summary>
    /// The 0 is passed on as a number to MaxConnectionsPerClient; the rate options below differ,
    /// since Rate turns their 0 into a null limit.
    /// </summary>
    private static readonly Option<long?> PerClientOption = new("--max-connections-per-client")
    {
        Description = "Open connections at most per client address (an IPv6 client: its /64), 0 for none (default 256; a --trusted-proxy is not capped)",
        HelpName = "N",
        CustomParser = r => NonNegative(r, "--max-connections-per-client"),
    };
    private static readonly Option<long?> StageRateOption = new("--stage-reports-per-minute")
    {
        Description = "Stage reports per client address (an IPv6 client: its /64) and minute, 0 for no limit (default 600, bursts of 120)",
        HelpName = "N",
        CustomParser = r => NonNegative(r, "--stage-reports-per-minute"),
    };
    private static readonly Option<long?> CrashRateOption = new("--crash-reports-per-minute")
    {
        Description = "Crash reports per client network (/24, /64 for IPv6) and minute, 0 for no limit (default 30, bursts of 10)",
        HelpName = "N",
        CustomParser = r => NonNegative(r, "--crash-reports-per-minute"),
    };
    private static readonly Option<string> PublicUrlOption = new("--public-url")
    {
        Description = $"Address the launcher will reach the server at, written into the configuration (default {DefaultPublicUrl})",
        HelpName = "URL",
        CustomParser = ParseUrl,
    };

    /// <summary>
    /// A constant is fixed at compile time, so the option above can quote it although it is
    /// declared later; a static readonly field here would still be null when that description is
    /// built.
    /// </summary>
    private const string DefaultPublicUrl = "http://127.0.0.1:8080";

    private static readonly Option<bool> WithoutPackageOption = new("--without-package")
    {
        Description = "Write only the documents and the configuration (for a package built with AssetBuild)",
    };

    /// <summary>The whole command: serving options on the root, and the "sample" subcommand.</summary>
    public static RootCommand CreateCommand(TextWriter output, TextWriter error)
    {
        var sample = new Command("sample", "Build the sample game's package, documents and configuration into a root")
        {
            RootOption, PublicUrlOption, WithoutPackageOption,
        };
        // BuildSample runs synchronously inside the lambda, so the task is already complete when
        // GetResult is called and nothing waits. The call stays inside the lambda so that its
        // exceptions are thrown within Guarded's try.
        sample.SetAction(result => Guarded(error, () => Task.FromResult(BuildSample(result, output))).GetAwaiter().GetResult());
        var root = new RootCommand("Serves resource packages, the launcher configuration and documents; takes stage and crash reports. "
            + "From the environment: CONTENTSERVER_OPS_TOKEN, the token the operations listener asks for (Authorization: Bearer TOKEN); "
            + "CONTENTSERVER_POSTGRES, the connection string for --postgres.")
        {
            RootOption, UrlsOption, OpsUrlsOption, TrustedProxyOption, DbOption, DataDirOption, PostgresOption, MaxDbOption, RetentionOption, CrashesKeptOption,
            MaxConnectionsOption, PerClientOption, StageRateOption, CrashRateOption, sample,
        };
        // Added to the root only; Options reads them back through RolloutCommandLine.Read.
        foreach (var option in Rollout.RolloutCommandLine.All) root.Options.Add(option);
        // The action's cancellation token is dropped: ServeAsync registers its own signal handlers
        // and stops through them.
        root.SetAction((result, _) => Guarded(error, () => ServeAsync(result, output)));
        // This program's version, whichever process hosts the command (tests, an app that embeds it).
        foreach (var option in root.Options.OfType<VersionOption>()) option.Action = new PrintVersion();
        return root;
    }

    /// <summary>Parses and runs; returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var command = CreateCommand(output, error);
        var result = command.Parse(args);
        // Covers unknown or missing options as well as what the custom parsers passed to AddError.
        // A lone --version gets past this although --root is missing, because PrintVersion clears
        // parse errors.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine();
            // The help shown belongs to the command that failed: "sample" without --root prints
            // the usage of sample, not of the server.
            var usage = result.CommandResult.Command.Name == "sample" ? ["sample", "--help"] : new[] { "--help" };
            // Help normally goes to Output, so error is passed in its place to keep stdout clean.
            // The exit code of the help run is ignored; the caller gets 2.
            await command.Parse(usage).InvokeAsync(new() { Output = error });
            return 2;
        }
        return await result.InvokeAsync(new() { Output = output, Error = error });
    }

    // A root, folder or database that cannot be used (PostgreSQL unreachable, say) is a one-line error and
    // exit code 2, as a bad command line is.
    private static async Task<int> Guarded(TextWriter error, Func<Task<int>> run)
    {
        try
        {
            // The await matters: returning the task itself would leave the try block before an
            // asynchronous failure, such as a refused database connection, could be caught.
            return await run();
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException
                                       or System.Data.Common.DbException)
        {
            error.WriteLine($"error: {ex.Message}");
            return 2;
        }
    }

    /// <summary>The server options a parse gives (environment settings included).</summary>
    public static ContentServerOptions Options(ParseResult result)
    {
        // Exists only to read the default values from, so that they are not repeated here.
        var defaults = new ContentServerOptions { RootDir = "" };
        string? postgres = null;
        // The variable alone changes nothing: without the switch postgres stays null and the host
        // opens SQLite.
        if (result.GetValue(PostgresOption))
        {
            // From the environment, not the command line: a connection string may hold a password.
            postgres = Environment.GetEnvironmentVariable("CONTENTSERVER_POSTGRES");
            if (string.IsNullOrWhiteSpace(postgres)) throw new ArgumentException("--postgres needs the connection string in CONTENTSERVER_POSTGRES");
        }
        // The "with" below copies these limits, so those without an option keep their defaults.
        var limits = defaults.Reports;
        // The casts to int lose nothing, because Positive and NonNegative reject numbers above
        // int.MaxValue. MiB are multiplied as long: 512 becomes 536870912 bytes, and even the
        // largest accepted value fits.
        return new ContentServerOptions
        {
            RootDir = result.GetValue(RootOption)!,
            Urls = result.GetValue(UrlsOption) ?? DefaultUrls,
            OpsUrls = result.GetValue(OpsUrlsOption) ?? DefaultUrls,
            TrustedProxies = result.GetValue(TrustedProxyOption) ?? [],
            DatabasePath = result.GetValue(DbOption),
            DataDir = result.GetValue(DataDirOption),
            PostgresConnectionString = postgres,
            // Also from the environment, so the token does not show in process lists.
            OpsToken = Environment.GetEnvironmentVariable("CONTENTSERVER_OPS_TOKEN"),
            Reports = limits with
            {
                MaxDatabaseBytes = result.GetValue(MaxDbOption) is { } mb ? mb * 1024 * 1024 : limits.MaxDatabaseBytes,
                StageRetentionDays = (int?)result.GetValue(RetentionOption) ?? limits.StageRetentionDays,
                CrashesKeptPerVersion = (int?)result.GetValue(CrashesKeptOption) ?? limits.CrashesKeptPerVersion,
            },
            MaxConnections = (int?)result.GetValue(MaxConnectionsOption) ?? defaults.MaxConnections,
            MaxConnectionsPerClient = (int?)result.GetValue(PerClientOption) ?? defaults.MaxConnectionsPerClient,
            StageRateLimit = Rate(result.GetValue(StageRateOption), defaults.StageRateLimit!),
            CrashRateLimit = Rate(result.GetValue(CrashRateOption), defaults.CrashRateLimit!),
            Rollout = Rollout.RolloutCommandLine.Read(result, defaults.Rollout),
        };
    }

    private static async Task<int> ServeAsync(ParseResult result, TextWriter output)
    {
        var options = Options(result);
        if (!Directory.Exists(options.RootDir)) throw new ArgumentException($"content root not found: {options.RootDir}");
        // Disposed last, after the signal registrations and the token source, since using
        // declarations unwind in reverse order.
        await using var server = await ContentServerHost.StartAsync(options);
        // Printed only after the start, because with port 0 the real address is known once the
        // listeners are bound.
        output.WriteLine($"content server: serving {server.RootDir} at {server.BaseUrl} (reports in {server.DatabasePath}; operations page {server.OpsBaseUrl}ops, metrics {server.OpsBaseUrl}metrics)");
        // Declared before the two registrations so that it is disposed after them; a signal
        // arriving in between would otherwise call Cancel on a disposed source.
        using var stop = new CancellationTokenSource();
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await server.WaitForShutdownAsync(stop.Token);
        return 0;

        void Stop(PosixSignalContext signal)
        {
            // Suppresses the default handling, which would end the process before the server is
            // stopped and disposed.
            signal.Cancel = true;
            stop.Cancel();
        }
    }

    private static int BuildSample(ParseResult result, TextWriter output)
    {
        var root = result.GetValue(RootOption)!;
        var url = result.GetValue(PublicUrlOption) ?? DefaultPublicUrl;
        // The program's own folder is tried first, then the current one. The exception is an
        // IOException, so Guarded reports it as one line.
        var contentDir = SampleContent.FindContentDir(AppContext.BaseDirectory) ?? SampleContent.FindContentDir(Environment.CurrentDirectory)
            ?? throw new DirectoryNotFoundException("the sample content folder (content/) was not found");
        Directory.CreateDirectory(root);
        // The signing key lives beside the served folder, never inside it; the app trusts it with --manifest-key.
        var full = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        // For /srv/cdn/ the trimmed path gives /srv/cdn-manifest-key.pem. Without the trim, the
        // file name would be empty and the folder /srv/cdn, which would put the private key inside
        // the served root.
        var keyFile = Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileName(full) + "-manifest-key.pem");
        // A run again (a new address, say) keeps what the studio wrote into its configuration.
        var edited = SampleContent.EditedMembers(Path.Combine(contentDir, SampleContent.ConfigTemplate), Path.Combine(root, SampleContent.ConfigDocument));
        // The edited members have to be collected before this call, while the root still holds the
        // configuration of the earlier run.
        SampleContent.Publish(contentDir, root, url, edited);
        if (edited.Count > 0)
            output.WriteLine($"sample: kept your members of {SampleContent.ConfigDocument} ({string.Join(", ", edited.Keys)}); its addresses now follow --public-url");
        // ParseUrl has removed trailing slashes, so the one added here is not doubled.
        output.WriteLine($"sample: {root} is ready; serve it with --root and reach it at {url}/");
        if (result.GetValue(WithoutPackageOption)) return 0;
        SampleGame.SamplePackage.Build(root, keyFile, progress: output.WriteLine);
        // The path printed is that of the public half: cdn-manifest-key.pem becomes
        // cdn-manifest-key.pub.pem.
        output.WriteLine($"sample: run the app with --cdn-root {url}/ --manifest-key {AssetBuild.SigningKeys.PublicKeyPemPath(keyFile)}");
        return 0;
    }

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        // As the built-in version action: "--version" alone needs no --root.
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            // Prefers the informational version, then the assembly version, then "unknown".
            var version = typeof(ContentServerCommand).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
                ?? typeof(ContentServerCommand).Assembly.GetName().Version?.ToString() ?? "unknown";
            parseResult.InvocationConfiguration.Output.WriteLine(version);
            return 0;
        }
    }

    /// <summary>
    /// Null means the option was not given, 0 removes the limit: the host adds no policy for a null
    /// RateLimit. 600 a minute gives a burst of 120; 3 a minute would give 0 by integer division
    /// and is raised to 1, as a bucket of no tokens would admit nothing.
    /// </summary>
    private static RateLimit? Rate(long? perMinute, RateLimit defaults) => perMinute switch
    {
        null => defaults,
        0 => null,
        // Bursts of a fifth of a minute's worth, at least one.
        var n => new RateLimit((int)n, (int)Math.Max(1, n.Value / 5)),
    };

    /// <summary>
    /// The last token, or empty text when there is none, which the number and address parsers then
    /// report as an error.
    /// </summary>
    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static long? Positive(ArgumentResult r, string name)
    {
        // NumberStyles.None takes digits only, so "+5", " 5" and "1,000" are refused. The upper
        // bound is what permits the casts to int in Options.
        if (long.TryParse(Single(r), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= int.MaxValue) return n;
        r.AddError($"{name} needs a whole number above 0: {Single(r)}");
        // Not mistaken for "use the default": the error just added makes RunAsync stop before any
        // action reads the value.
        return null;
    }

    private static long? NonNegative(ArgumentResult r, string name)
    {
        // No lower bound is tested because a minus sign already fails to parse.
        if (long.TryParse(Single(r), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= int.MaxValue) return n;
        r.AddError($"{name} needs a whole number, 0 or more: {Single(r)}");
        return null;
    }

    private static System.Net.IPNetwork[] ParseNetworks(ArgumentResult r)
    {
        var networks = new List<System.Net.IPNetwork>();
        // Each bad token gets its own error and the loop goes on, so one run reports them all.
        foreach (var token in r.Tokens)
        {
            var slash = token.Value.IndexOf('/');
            // 10.0.0.1/8 is a typing slip for 10.0.0.0/8 or 10.0.0.1/32; guessing which could trust too much.
            // A bare address is that one host.
            if (slash > 0 && System.Net.IPNetwork.TryParse(token.Value, out var network)
                && System.Net.IPAddress.TryParse(token.Value[..slash], out var given) && given.Equals(network.BaseAddress))
                networks.Add(network);
            else if (slash < 0 && System.Net.IPAddress.TryParse(token.Value, out var host))
                networks.Add(new System.Net.IPNetwork(host, host.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else r.AddError($"--trusted-proxy needs ADDRESS/PREFIX with no bits set past the prefix, e.g. 10.0.0.0/8: {token.Value}");
        }
        return networks.ToArray();
    }

    // Kestrel's own reading of an address, checked here so a typing slip is a line of the usage, not a stack.
    private static string ParseListenUrls(ArgumentResult r, string name)
    {
        var urls = Single(r);
        // Blank entries are dropped, so an empty value or a lone ";" would skip the loop and pass
        // unchecked; DefaultIfEmpty sends one empty entry through, which fails to parse.
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).DefaultIfEmpty(""))
        {
            try
            {
                var address = Microsoft.AspNetCore.Http.BindingAddress.Parse(url);
                // Parse accepts more than the server offers: other schemes, Unix sockets and a
                // path after the port. Throwing the exception Parse itself uses brings them all to
                // the one message below.
                if (address.Scheme != "http" || address.IsUnixPipe || address.PathBase.Length > 0) throw new FormatException();
            }
            catch (FormatException)
            {
                r.AddError($"{name} needs http://HOST:PORT (HTTPS belongs to the proxy or CDN in front): {url}");
            }
        }
        // Returned as typed, separators included, since the host hands the whole list to UseUrls.
        return urls;
    }

    private static string ParseUrl(ArgumentResult r)
    {
        var url = Single(r);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            r.AddError($"--public-url must be an http(s) URL: {url}");
        // Also reached after an error, as AddError does not throw; RunAsync then never uses the
        // value.
        return url.TrimEnd('/');
    }
}
