namespace Engine.Tests;

/// <summary>The safety rules as the engine keeps them: addresses it opens, resource paths it reads, texts it logs.</summary>
// The log's ring and its Written event are the process's: another class's entry could come last.
[Collection(TestSupport.ProcessWide.Name)]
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
    // Headers, cookies and session ids.
    [InlineData("GET /ops Authorization: Bearer abc.DEF-123_x", "GET /ops Authorization: Bearer ***")]
    [InlineData("headers authorization=Basic dXNlcjpwdw==", "headers authorization=Basic ***")]
    [InlineData("retry with Bearer abc.DEF-123_x", "retry with Bearer ***")]
    [InlineData("Cookie: session=abc123; lang=zh", "Cookie: session=***; lang=zh")]
    [InlineData("Set-Cookie: JSESSIONID=F00D; Path=/; HttpOnly", "Set-Cookie: JSESSIONID=***; Path=/; HttpOnly")]
    [InlineData("GET /x?sid=77a1&PHPSESSID=9z&sessionId=s-1", "GET /x?sid=***&PHPSESSID=***&sessionId=***")]
    [InlineData("{\"session_id\":\"s-1\",\"uid\":\"42\"}", "{\"session_id\":\"***\",\"uid\":\"42\"}")]
    // JSON web tokens wherever they stand.
    [InlineData("login ok eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxIn0.c2lnbmF0dXJl done", "login ok *** done")]
    // Values of every shape: numbers, single quotes, arrays, free "name: value" and "name = value".
    [InlineData("{\"token\":123456,\"n\":1}", "{\"token\":***,\"n\":1}")]
    [InlineData("{'token': 'abc', 'uid': '1'}", "{'token': '***', 'uid': '1'}")]
    [InlineData("{\"tokens\":[\"a1\", \"b2\"],\"n\":2}", "{\"tokens\":[\"***\", \"***\"],\"n\":2}")]
    [InlineData("GET /x?token[]=a1&token[]=b2&n=2", "GET /x?token[]=***&token[]=***&n=2")]
    [InlineData("refresh token: x9 expired", "refresh token: *** expired")]
    [InlineData("Token = x9", "Token = ***")]
    [InlineData("{\"pwd\":\"hunter2\"} pwd=hunter2", "{\"pwd\":\"***\"} pwd=***")]
    // Key names written with escapes.
    [InlineData("{\"\\u0074oken\":\"abc\"}", "{\"\\u0074oken\":\"***\"}")]
    [InlineData("{\"data\":\"{\\\"\\\\u0074oken\\\":\\\"abc\\\"}\"}", "{\"data\":\"{\\\"\\\\u0074oken\\\":\\\"***\\\"}\"}")]
    [InlineData("GET /x?%74oken=abc&to%6Ben=def&n=1", "GET /x?%74oken=***&to%6Ben=***&n=1")]
    // A query value ends where the body starts: the body's own members stay readable.
    [InlineData("post https://h.example/role/save?ticket=xyz:{\"token\":\"abc\",\"n\":1}", "post https://h.example/role/save?ticket=***:{\"token\":\"***\",\"n\":1}")]
    // A pair after an SDK answer's own "Name:" prefix: the prefix is no pair of its own.
    [InlineData("InitSuccess:session_token: x9", "InitSuccess:session_token: ***")]
    [InlineData("ReceiveMessageAb:password: x9", "ReceiveMessageAb:password: ***")]
    [InlineData("LoginSuccessAb: secret: \"x9\"", "LoginSuccessAb: secret: \"***\"")]
    // User info in addresses, in request and error lines.
    [InlineData("get url : http://admin:hunter2@127.0.0.1:8080/platform/cfg_tamsel.json?t=1", "get url : http://***@127.0.0.1:8080/platform/cfg_tamsel.json?t=1")]
    [InlineData("connection failed: https://deploy:s3cr%40t@cdn.example/PC/x (Connection refused)", "connection failed: https://***@cdn.example/PC/x (Connection refused)")]
    // Objects and nested arrays under a credential name: every value inside, at any depth.
    [InlineData("LoginSuccess:{\"uid\":\"42\",\"session\":{\"id\":\"s-1\",\"exp\":1700}}", "LoginSuccess:{\"uid\":\"42\",\"session\":{\"id\":\"***\",\"exp\":***}}")]
    [InlineData("{\"token\":{\"value\":\"tk\",\"type\":\"bearer\"},\"n\":1}", "{\"token\":{\"value\":\"***\",\"type\":\"***\"},\"n\":1}")]
    [InlineData("{\"tokens\":[[\"a1\",\"b2\"],[\"c3\"]],\"n\":2}", "{\"tokens\":[[\"***\",\"***\"],[\"***\"]],\"n\":2}")]
    [InlineData("{\"data\":\"{\\\"session\\\":{\\\"id\\\":\\\"s-1\\\"}}\"}", "{\"data\":\"{\\\"session\\\":{\\\"id\\\":\\\"***\\\"}}\"}")]
    // URL-encoded once and twice: JSON and queries.
    [InlineData("post url:http://h.example/x?data=%7B%22token%22%3A%22tk%22%7D", "post url:http://h.example/x?data=%7B%22token%22%3A%22***%22%7D")]
    [InlineData("post url:http://h.example/x?data=%257B%2522token%2522%253A%2522tk%2522%257D", "post url:http://h.example/x?data=%257B%2522token%2522%253A%2522***%2522%257D")]
    [InlineData("GET /cb?next=%2Flogin%3Fticket%3Dst-9%26n%3D1", "GET /cb?next=%2Flogin%3Fticket%3D***%26n%3D1")]
    [InlineData("GET /cb?next=%252Flogin%253Fticket%253Dst-9%2526n%253D1", "GET /cb?next=%252Flogin%253Fticket%253D***%2526n%253D1")]
    // Cookies, XML, "name"="value", and the names that were missing.
    [InlineData("Cookie: connect.sid=s%3Aabc.def; lang=zh", "Cookie: connect.sid=***; lang=zh")]
    [InlineData("ReceiveMessage:<resp><token>tk</token><uid>42</uid></resp>", "ReceiveMessage:<resp><token>***</token><uid>42</uid></resp>")]
    [InlineData("<session>\n  <id>s-1</id>\n</session> <user token=\"abc\" name=\"n\"/>", "<session>\n  <id>***</id>\n</session> <user token=\"***\" name=\"n\"/>")]
    [InlineData("{\n  \"token\":\n    \"tk\",\n  \"uid\": 42\n}", "{\n  \"token\":\n    \"***\",\n  \"uid\": 42\n}")]
    [InlineData("{\"password\"=\"hunter2\",\"user\"=\"a\"}", "{\"password\"=\"***\",\"user\"=\"a\"}")]
    [InlineData("{\"passphrase\":\"a\",\"passcode\":\"b\",\"userPass\":\"c\",\"pin\":\"1234\",\"otp\":\"99\",\"appKey\":\"k\"}", "{\"passphrase\":\"***\",\"passcode\":\"***\",\"userPass\":\"***\",\"pin\":\"***\",\"otp\":\"***\",\"appKey\":\"***\"}")]
    [InlineData("GET /x X-Auth: abc123 x-api-key=k9 PIN_CODE=0000", "GET /x X-Auth: *** x-api-key=*** PIN_CODE=***")]
    // Lines that name no credential value stay exactly as they were.
    [InlineData("get url : http://127.0.0.1:8080/platform/cfg_tamsel.json?t=638712345", "get url : http://127.0.0.1:8080/platform/cfg_tamsel.json?t=638712345")]
    [InlineData("post url:http://127.0.0.1:8080/role/save", "post url:http://127.0.0.1:8080/role/save")]
    [InlineData("LoginSuccess:{\"uid\":\"42\",\"nickname\":\"小明\",\"passive\":\"yes\"}", "LoginSuccess:{\"uid\":\"42\",\"nickname\":\"小明\",\"passive\":\"yes\"}")]
    [InlineData("Downloading GameLogic/ui_token_icon.bundle (3 of 5)", "Downloading GameLogic/ui_token_icon.bundle (3 of 5)")]
    [InlineData("layout sidebar=open inside: 3 monkey=1 keyboard=2", "layout sidebar=open inside: 3 monkey=1 keyboard=2")]
    [InlineData("[server] GET /log/ReportNode?logStr=1|dev-1|4|22 200", "[server] GET /log/ReportNode?logStr=1|dev-1|4|22 200")]
    [InlineData("HTTP/1.1 404 Not Found\nnot here\nby http://127.0.0.1:5000/cfg.json", "HTTP/1.1 404 Not Found\nnot here\nby http://127.0.0.1:5000/cfg.json")]
    [InlineData("Manifest refused: signature does not match the trusted key 100%", "Manifest refused: signature does not match the trusted key 100%")]
    // Words that only begin like a credential name, "@" outside user info, plain addresses.
    [InlineData("Certificate pinned: sha256/AbC= tokenizer: ready (32000 tokens)", "Certificate pinned: sha256/AbC= tokenizer: ready (32000 tokens)")]
    [InlineData("spinning up 4 workers; bypass=off sidebar: open compass=n", "spinning up 4 workers; bypass=off sidebar: open compass=n")]
    [InlineData("GET https://cdn.example/@scope/pkg?t=638712345 200, mail support@tamsel.example", "GET https://cdn.example/@scope/pkg?t=638712345 200, mail support@tamsel.example")]
    [InlineData("Found total 5 files that need download ！ key pressed: escape, 100% done", "Found total 5 files that need download ！ key pressed: escape, 100% done")]
    [InlineData("InitSuccess:{\"code\":0,\"msg\":\"init ok\"} SdkOnPauseAb: ", "InitSuccess:{\"code\":0,\"msg\":\"init ok\"} SdkOnPauseAb: ")]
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
