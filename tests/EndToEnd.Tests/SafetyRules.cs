using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using TamselApp;
using TamselApp.Automation;
using TamselDev;

namespace EndToEnd.Tests;

/// <summary>The app's safety rules: the automation port is loopback only, and a full start logs and stores no key material.</summary>
public sealed class SafetyRules : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tamsel-e2e-safety-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Rule: loopback-only automation, on the command line and in the server itself.
    [Theory]
    [InlineData("0.0.0.0:4800")]
    [InlineData("192.168.1.20:4800")]
    [InlineData("[::]:4800")]
    [InlineData("[2001:db8::1]:4800")]
    [InlineData("example.test:4800")]
    [InlineData("4800")]
    public void The_automation_port_refuses_every_address_but_loopback(string address)
    {
        var ex = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--automation", address]));
        Assert.Contains("loopback", ex.Message);
    }

    [Theory]
    [InlineData("127.0.0.1:0")]
    [InlineData("[::1]:0")]
    // "localhost" names loopback; it is taken as 127.0.0.1, never looked up.
    [InlineData("localhost:0")]
    public void The_automation_port_listens_on_loopback_addresses(string address)
    {
        // Port 0 lets the system pick a free port, so the test cannot collide with another
        // listener.
        var options = AppOptions.Parse(["--automation", address]);
        using var host = HeadlessHost.CreateForTests();
        using var server = new AutomationServer(options.Automation!, host.Context, new AutomationCommands(() => [], null));
        Assert.True(IPAddress.IsLoopback(server.EndPoint.Address));

        // These end points never pass through AppOptions, so the constructor has to refuse them by
        // itself.
        Assert.Throws<ArgumentException>(() => new AutomationServer(new IPEndPoint(IPAddress.Any, 0), host.Context, new AutomationCommands(() => [], null)));
        Assert.Throws<ArgumentException>(() => new AutomationServer(new IPEndPoint(IPAddress.IPv6Any, 0), host.Context, new AutomationCommands(() => [], null)));
    }

    [Fact]
    public void The_app_does_not_start_with_a_non_loopback_automation_address()
    {
        using var app = AppProcess.Start(_dataDir, "--automation", "0.0.0.0:4800", "--exit-after", "30");
        // Code 2 tells a refused start from a run that ended normally through --exit-after, which
        // gives 0.
        Assert.Equal(2, app.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    // Rule: no secret is logged (or left elsewhere in the data folder). A full start makes the embedded
    // server's key pair (owner-only file), signs the sample package with it and answers SDK calls with a
    // login token; neither shows up anywhere else.
    [Fact]
    public void A_full_start_logs_and_stores_no_key_material()
    {
        using var app = AppProcess.Start(_dataDir, "--automation", "127.0.0.1:0", "--exit-after", "90");
        Assert.True(app.WaitForLog(t => t.StartsWith("Automation port at "), TimeSpan.FromSeconds(30)), string.Join("\n", app.Texts()));
        var port = IPEndPoint.Parse(app.Texts().First(t => t.StartsWith("Automation port at "))["Automation port at ".Length..]);
        bool entered = false;
        using (var client = new TcpClient())
        {
            client.Connect(port);
            var stream = client.GetStream();
            var reader = new StreamReader(stream);
            // The exchange is one line of JSON each way. ReadLine blocks until the answer's line
            // is complete, so requests and answers stay paired.
            string Ask(string request)
            {
                stream.Write(Encoding.UTF8.GetBytes(request + "\n"));
                return reader.ReadLine()!;
            }
            // The road into the game: the module's scene is loaded.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Running out of time only leaves entered false. The assertion comes after the quit
            // and the exit, so a failure shows the end of a finished log.
            while (!entered && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                entered = JsonNode.Parse(Ask("""{"cmd":"state"}"""))!["loadedScenes"]!.AsArray().Any(s => s!.GetValue<string>() == "HotUpdate");
                if (!entered) Thread.Sleep(100);
            }
            Ask("""{"cmd":"quit"}""");
        }
        // The process must be gone before its files are read, or the search could miss what it
        // still writes.
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(entered, "the start did not reach the game:\n" + string.Join("\n", app.Texts().TakeLast(20)));

        var keyFile = EmbeddedServer.KeyFile(_dataDir);
        // Read and write for the owner and nothing for others, mode 600. Windows has no such mode
        // and the call throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var pem = File.ReadAllText(keyFile);
        using var key = ECDsa.Create();
        key.ImportFromPem(pem);
        var d = key.ExportParameters(includePrivateParameters: true).D!;
        // Looks for the key as it could leak: the long lines of the PEM body, and the private
        // number D in Base64 and in upper and lower case hex. PEM lines under 16 characters are
        // left out, since a short one could match by chance. The PEM marker and the simulated
        // login token are added as plain text.
        var secrets = pem.Split('\n').Select(l => l.Trim()).Where(l => l.Length >= 16 && !l.StartsWith("-----"))
            .Concat([Convert.ToBase64String(d), Convert.ToHexString(d), Convert.ToHexStringLower(d), "PRIVATE KEY", "sim-token"])
            .ToArray();

        var log = File.ReadAllText(app.LogFile);
        // Shows that the sample package step was reached, so the search covers a log in which the
        // key had been used.
        Assert.Contains("Sample package ready", log);
        // The app's own content server is not reachable from the network either.
        var server = app.Texts().First(t => t.StartsWith("Embedded content server at "))["Embedded content server at ".Length..];
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(new Uri(server).Host)), server);
        foreach (var secret in secrets) Assert.DoesNotContain(secret, log);
        // The key file is the one place where the key belongs. It is excluded by comparing path
        // strings, which works because both paths are built from _dataDir.
        foreach (var file in Directory.GetFiles(_dataDir, "*", SearchOption.AllDirectories).Where(f => f != keyFile))
        {
            // Latin-1 turns every byte into one character, so binary files can be searched for
            // ASCII text without decoding errors.
            var text = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            foreach (var secret in secrets) Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{file} holds key material");
        }
    }
}
