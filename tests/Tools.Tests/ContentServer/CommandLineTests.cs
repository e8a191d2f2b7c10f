/*
 * Drives the content server's command line inside the test process and checks what a caller gets
 * back: exit code, standard output and standard error. Most tests go through Run, which hands
 * RunAsync two string writers, so the texts can be compared without starting a child process.
 * Refused command lines and failed starts must end in 2 with their reason on the error writer;
 * version, help and sample end in 0. The relative-path test parses the options and starts the host
 * itself, because it has to look at the running server. Tests that change the current directory or
 * an environment variable, both shared by the whole process, restore it in a finally block.
 */
using ContentServer;
using System.Text.Json.Nodes;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class CommandLineTests
{
    /// <summary>
    /// Awaits the command to its end before reading either writer, so it suits only arguments that
    /// fail or finish by themselves; a server that started and kept serving would hold the test
    /// here.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ContentServerCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData(new string[0], "Option '--root' is required.")]
    [InlineData(new[] { "--root", "r", "--bogus-option", "7" }, "Unrecognized command or argument '--bogus-option'.")]
    [InlineData(new[] { "--root", "r", "--max-db-mb", "lots" }, "--max-db-mb needs a whole number above 0: lots")]
    [InlineData(new[] { "--root", "r", "--stage-reports-per-minute", "-1" }, "--stage-reports-per-minute needs a whole number, 0 or more: -1")]
    [InlineData(new[] { "sample", "--root", "r", "--public-url", "ftp://x" }, "--public-url must be an http(s) URL: ftp://x")]
    [InlineData(new[] { "--root", "r", "--trusted-proxy", "10.0.0.1/8" }, "--trusted-proxy needs ADDRESS/PREFIX with no bits set past the prefix, e.g. 10.0.0.0/8: 10.0.0.1/8")]
    [InlineData(new[] { "--root", "r", "--urls", "notaurl" }, "--urls needs http://HOST:PORT (HTTPS belongs to the proxy or CDN in front): notaurl")]
    [InlineData(new[] { "--root", "r", "--urls", "http://127.0.0.1:8080;ftp://x" }, "--urls needs http://HOST:PORT (HTTPS belongs to the proxy or CDN in front): ftp://x")]
    [InlineData(new[] { "--root", "r", "--urls", "http://127.0.0.1:8080/cdn" }, "--urls needs http://HOST:PORT (HTTPS belongs to the proxy or CDN in front): http://127.0.0.1:8080/cdn")]
    [InlineData(new[] { "--root", "r", "--ops-urls", "https://127.0.0.1:9090" }, "--ops-urls needs http://HOST:PORT (HTTPS belongs to the proxy or CDN in front): https://127.0.0.1:9090")]
    [InlineData(new[] { "--root", "r", "--ops-urls", "" }, "--ops-urls needs http://HOST:PORT (HTTPS belongs to the proxy or CDN in front): ")]
    [InlineData(new[] { "--root", "r", "--trusted-proxy", "proxy.internal" }, "--trusted-proxy needs ADDRESS/PREFIX with no bits set past the prefix, e.g. 10.0.0.0/8: proxy.internal")]
    public async Task A_bad_command_line_prints_each_error_then_the_usage_and_gives_2(string[] args, string message)
    {
        var (code, output, error) = await Run(args);
        Assert.Equal(2, code);
        // Errors and usage both belong on the error writer, so output piped to another program
        // stays empty.
        Assert.Empty(output);
        var lines = error.Split('\n');
        // This compares whole lines, not substrings. Only the carriage return of a Windows line
        // end is trimmed, because the message for an empty --ops-urls ends in a space that has to
        // match.
        Assert.Contains("error: " + message, lines.Select(l => l.TrimEnd('\r')));
        // FindIndex gives -1 for a line that is not there, so a missing usage text fails this
        // comparison too: no index is below -1.
        Assert.True(Array.FindIndex(lines, l => l.StartsWith("error: ")) < Array.FindIndex(lines, l => l.StartsWith("Usage:")), error);
        Assert.Contains("--root <DIR> (REQUIRED)", error);
        // Lines of a .NET stack trace begin this way.
        Assert.DoesNotContain("   at ", error);
    }

    // What only shows once the server tries to start: one line, no usage, no stack.
    [Theory]
    [InlineData("missing-root", "error: content root not found: ")]
    [InlineData("port-taken", "error: Failed to bind to address http://127.0.0.1:")]
    [InlineData("ops-port-taken", "error: Failed to bind to address http://127.0.0.1:")]
    public async Task A_server_that_cannot_start_says_why_in_one_line_and_gives_2(string fault, string start)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Combine("site"));
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server's own bind to it must fail.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // The real port number is known only after Start.
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        // The last arm serves ops-port-taken. It leaves --urls at its default, so the ops address
        // is the only one that clashes.
        string[] args = fault switch
        {
            "missing-root" => ["--root", dir.Combine("nowhere")],
            "port-taken" => ["--root", dir.Combine("site"), "--urls", $"http://127.0.0.1:{port}"],
            _ => ["--root", dir.Combine("site"), "--ops-urls", $"http://127.0.0.1:{port}"],
        };
        // The data folder is added in each case, to keep whatever the server stores inside the
        // temporary folder.
        var (code, _, error) = await Run([.. args, "--data-dir", dir.Combine("data")]);
        Assert.Equal(2, code);
        Assert.StartsWith(start, error);
        // Without TrimEnd the closing line break would yield a second, empty element and Single
        // would fail.
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task Version_is_the_programs_own_version()
    {
        var (code, output, _) = await Run("--version");
        Assert.Equal(0, code);
        // Read from the assembly that holds the command, not the entry assembly: under a test
        // runner the entry assembly is another program, with a version of its own.
        var expected = typeof(ContentServerCommand).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.Equal(expected, output.Trim());
    }

    [Fact]
    public async Task Help_lists_every_option_and_gives_0()
    {
        var (code, output, _) = await Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--root", "--urls", "--db", "--data-dir", "--postgres", "--max-db-mb", "--retention-days",
                     "--crashes-per-version", "--max-connections", "--max-connections-per-client", "--stage-reports-per-minute",
                     "--crash-reports-per-minute", "--ops-urls", "--trusted-proxy", "sample" })
            Assert.Contains(option, output);
        // The environment's settings are named, and every default is written one way.
        Assert.Contains("CONTENTSERVER_OPS_TOKEN", output);
        Assert.Contains("CONTENTSERVER_POSTGRES", output);
        Assert.DoesNotContain("[default:", output);
        // Port 0 in the default address means the system chooses a free port at start.
        Assert.Contains("default http://127.0.0.1:0", output);
    }

    [Fact]
    public async Task A_relative_root_and_data_folder_are_taken_from_the_current_folder()
    {
        using var dir = new TempDir();
        dir.Write("site/platform/cfg_tamsel.json", "{}");
        // The current directory belongs to the process, so it is changed only for as long as the
        // parsing takes.
        var before = Environment.CurrentDirectory;
        ContentServerOptions options;
        try
        {
            // Parsing and Options both run while the temporary folder is current. The host starts
            // after the old directory is back, so the paths checked below can only be right if
            // they were made absolute here.
            Environment.CurrentDirectory = dir.Path;
            options = ContentServerCommand.Options(ContentServerCommand.CreateCommand(TextWriter.Null, TextWriter.Null)
                .Parse(["--root", "site", "--data-dir", "data", "--crash-reports-per-minute", "0"]));
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
        // A rate of 0 turns the limit off, which the options express as null rather than as a
        // limit of zero.
        Assert.Null(options.CrashRateLimit);
        await using var server = await ContentServerHost.StartAsync(options with { RequestLog = _ => { } });
        Assert.Equal(dir.Combine("site"), server.RootDir);
        // With --data-dir and no --db, the database gets its default name inside that folder.
        Assert.Equal(dir.Combine("data", "contentserver.db"), server.DatabasePath);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        Assert.Equal("{}", await http.GetStringAsync("platform/cfg_tamsel.json"));
    }

    [Fact]
    public async Task A_database_inside_the_served_root_is_refused_with_one_line()
    {
        using var dir = new TempDir();
        // The docs folder exists beforehand, so a missing directory cannot be the reason for the
        // refusal.
        Directory.CreateDirectory(dir.Combine("site", "docs"));
        var (code, _, error) = await Run("--root", dir.Combine("site"), "--db", dir.Combine("site", "docs", "reports.db"));
        Assert.Equal(2, code);
        Assert.StartsWith("error: the report database", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        // The refusal has to come before the database is opened, or an empty file would be left
        // among the served content.
        Assert.False(File.Exists(dir.Combine("site", "docs", "reports.db")));
    }

    [Fact]
    public async Task An_unreachable_postgres_store_is_one_line_without_the_password_and_gives_2()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Combine("site"));
        // May be null when the variable is not set; setting it back to null in the finally block
        // removes it again.
        var before = Environment.GetEnvironmentVariable("CONTENTSERVER_POSTGRES");
        try
        {
            // Port 1 on loopback: nothing listens there.
            Environment.SetEnvironmentVariable("CONTENTSERVER_POSTGRES", "Host=127.0.0.1;Port=1;Username=tamsel;Password=pw-7f3a;Timeout=2");
            // The --postgres switch carries no value here: the connection string comes from the
            // environment variable set above, whose Timeout keeps the failing attempt short.
            var (code, output, error) = await Run("--root", dir.Combine("site"), "--postgres");
            Assert.Equal(2, code);
            Assert.StartsWith("error: ", error);
            Assert.Single(error.TrimEnd().Split('\n'));
            // Both writers are searched, since a connection error could quote its connection
            // string on either.
            Assert.DoesNotContain("pw-7f3a", output + error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CONTENTSERVER_POSTGRES", before);
        }
    }

    [Fact]
    public async Task Sample_builds_the_package_documents_and_configuration_into_a_root()
    {
        using var dir = new TempDir();
        // The address ends in a slash on purpose: cdnRoot is expected without it below.
        var (code, output, error) = await Run("sample", "--root", dir.Combine("root"), "--public-url", "http://127.0.0.1:8080/");
        // True with the error text, rather than Equal, so that a failure shows what the command
        // said.
        Assert.True(code == 0, error);
        Assert.Contains("is ready", output);
        Assert.True(File.Exists(dir.Combine("root", "PC", "GameLogic", "HostPlay", "GameLogic.version")));
        Assert.True(File.Exists(dir.Combine("root", "docs", "privacyPolicy.txt")));
        Assert.Contains("\"cdnRoot\": \"http://127.0.0.1:8080\"", File.ReadAllText(dir.Combine("root", "platform", "cfg_tamsel.json")));
        // The public key is written beside the root, under the root's name plus a suffix, and not
        // inside the folder that gets served.
        Assert.Contains("--manifest-key " + dir.Combine("root-manifest-key.pub.pem"), output);
        Assert.True(File.Exists(dir.Combine("root-manifest-key.pub.pem")));

        // For a package of one's own: the configuration and documents only, the package left as it is.
        var version = dir.Combine("root", "PC", "GameLogic", "HostPlay", "GameLogic.version");
        // The marker is not what a build would write, so finding it unchanged after the second run
        // proves the package was not rebuilt.
        File.WriteAllText(version, "mine");
        (code, _, error) = await Run("sample", "--without-package", "--root", dir.Combine("root"), "--public-url", "https://cdn.example");
        Assert.True(code == 0, error);
        Assert.Equal("mine", File.ReadAllText(version));
        Assert.Contains("\"cdnRoot\": \"https://cdn.example\"", File.ReadAllText(dir.Combine("root", "platform", "cfg_tamsel.json")));
    }

    // The README has the studio edit the configuration after "sample"; a run again for a new address
    // wrote the template over it, and the game's texts and the second root were gone without a word.
    [Fact]
    public async Task Sample_run_again_keeps_the_studios_edits_of_the_configuration_and_moves_its_addresses()
    {
        using var dir = new TempDir();
        var config = dir.Combine("root", "platform", "cfg_tamsel.json");
        // The first run writes the template that the edits below are made to.
        Assert.Equal(0, (await Run("sample", "--without-package", "--root", dir.Combine("root"), "--public-url", "http://127.0.0.1:8080")).Code);
        var doc = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
        doc["statusPrompt"] = "维护中";
        doc["cdnRootBackup"] = "https://backup.example";
        File.WriteAllText(config, doc.ToJsonString());

        var (code, output, error) = await Run("sample", "--without-package", "--root", dir.Combine("root"), "--public-url", "https://cdn.example");
        Assert.True(code == 0, error);
        Assert.Contains("kept your members of platform/cfg_tamsel.json (statusPrompt, cdnRootBackup)", output);
        var again = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
        // All three addresses derive from the new public URL: the bare URL, the URL plus /log/,
        // and the URL plus /docs/{0}.txt, where {0} stays as a literal placeholder.
        Assert.Equal(("https://cdn.example", "https://cdn.example/log/", "https://cdn.example/docs/{0}.txt"),
            ((string?)again["cdnRoot"], (string?)again["logApiUrl"], (string?)again["privacy_v"]));
        // The two edited members survive the second run, and apkVersion, which the test never
        // touches, still has its template value.
        Assert.Equal(("维护中", "https://backup.example", "1.0.0"), ((string?)again["statusPrompt"], (string?)again["cdnRootBackup"], (string?)again["apkVersion"]));

        // A document that does not parse is the studio's too: refused, left as it is.
        File.WriteAllText(config, "{ \"statusPrompt\": ");
        (code, _, error) = await Run("sample", "--without-package", "--root", dir.Combine("root"), "--public-url", "https://cdn.example");
        Assert.Equal(2, code);
        Assert.Contains("is not a JSON object; mend it or delete it", error);
        // Compared as raw text: even the broken fragment must come through unchanged, since it may
        // be all that is left of someone's edits.
        Assert.Equal("{ \"statusPrompt\": ", File.ReadAllText(config));
    }
}
