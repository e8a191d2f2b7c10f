namespace Engine.Tests;

/// <summary>The safety rules as the engine keeps them: addresses it opens, resource paths it reads, texts it logs.</summary>
public sealed class SafetyRules : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests(Path.Combine(Path.GetTempPath(), "tamsel-safety-" + Guid.NewGuid().ToString("N"), "Resources"));
    private readonly ListLogSink _logs = new();

    public SafetyRules() => Log.AddSink(_logs);

    public void Dispose()
    {
        Log.RemoveSink(_logs);
        _host.Dispose();
    }

    // Rule: an address the app opens (from the configuration, say) is a web address, never a file or a program.
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("ftp://files.example/x")]
    [InlineData("mailto:a@b.example")]
    [InlineData("")]
    public void OpenUrl_refuses_everything_but_http_and_https(string url)
    {
        App.OpenUrl(url);
        Assert.Contains($"Refused to open address that is not http(s): {url}", _logs.Texts(LogLevel.Warning));
        Assert.DoesNotContain(_logs.Texts(), t => t.StartsWith("Open url", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://get.example/app?x=1", "https://get.example/app?x=1")]
    [InlineData("HTTP://get.example/a b", "http://get.example/a%20b")]
    public void OpenUrl_takes_web_addresses_in_their_escaped_form(string url, string opened)
    {
        App.OpenUrl(url);
        Assert.Contains($"Open url (headless, not opened): {opened}", _logs.Texts(LogLevel.Info));
    }

    // Rule: a resource path (named by a package, a scene or a UI package) never leaves the built-in folder.
    [Fact]
    public void Built_in_resource_paths_never_leave_the_resources_folder()
    {
        var root = Directory.CreateDirectory(BuiltinResources.Root).FullName;
        var outside = Path.Combine(Path.GetDirectoryName(root)!, "secret.txt");
        File.WriteAllText(outside, "outside");
        File.WriteAllText(Path.Combine(root, "inside.txt"), "inside");
        try
        {
            Assert.NotNull(BuiltinResources.Load<TextAsset>("inside"));
            foreach (var path in new[] { "../secret", "UI/../../secret", "..\\secret", outside[..^".txt".Length] })
            {
                Assert.Null(BuiltinResources.Load<TextAsset>(path));
                Assert.Null(BuiltinResources.Find(path, ".txt"));
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }

    // Rule: no secret is logged. Credentials in SDK answers, request bodies and addresses are masked
    // before any sink, the ring or a subscriber sees them; the rest of the line stays as it was.
    [Theory]
    [InlineData("LoginSuccess:{\"uid\":\"42\",\"token\":\"tk-9f8e7d\"}", "LoginSuccess:{\"uid\":\"42\",\"token\":\"***\"}")]
    [InlineData("post https://api.example/login:{\"user\":\"a\",\"Password\":\"p@ss \\\"w\\\"\"}", "post https://api.example/login:{\"user\":\"a\",\"Password\":\"***\"}")]
    [InlineData("ReceiveMessage:{\"data\":\"{\\\"accessToken\\\":\\\"tk\\\",\\\"n\\\":1}\"}", "ReceiveMessage:{\"data\":\"{\\\"accessToken\\\":\\\"***\\\",\\\"n\\\":1}\"}")]
    [InlineData("GET https://s.example/x?uid=1&session_key=abc&t=2 failed", "GET https://s.example/x?uid=1&session_key=***&t=2 failed")]
    [InlineData("key -----BEGIN PRIVATE KEY-----\nMIGHAgEAMBMG\n-----END PRIVATE KEY-----\n", "key -----BEGIN PRIVATE KEY-----***-----END PRIVATE KEY-----\n")]
    [InlineData("Open url: https://get.example/app?channel=22", "Open url: https://get.example/app?channel=22")]
    [InlineData("ManifestPublicKey MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE", "ManifestPublicKey MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE")]
    public void Credentials_never_reach_a_log_sink(string logged, string stored)
    {
        string? seen = null;
        void OnWritten(LogEntry e) => seen = e.Text;
        Log.Written += OnWritten;
        try
        {
            Log.Info(logged);
        }
        finally
        {
            Log.Written -= OnWritten;
        }
        Assert.Equal(stored, _logs.Texts().Last());
        Assert.Equal(stored, seen);
        Assert.Equal(stored, Log.Ring.Snapshot().Last().Text);
    }
}
