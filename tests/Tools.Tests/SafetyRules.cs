using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tools.Tests.Fixtures;

namespace Tools.Tests;

/// <summary>
/// The tools' safety rules: what a request names never leads out of the served folder, what
/// devices send is stored through parameters and shown escaped, request logs carry neither
/// device identifiers nor forged lines, and the asset build's private key is its owner's alone.
/// </summary>
public sealed class SafetyRules
{
    private const string Secret = "outside-the-root";

    // Rule: a path from outside input never leaves its folder (here: the request target and the served root).
    [Theory]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("/%c0%ae%c0%ae/secret.txt")]
    [InlineData("/PC/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/./../secret.txt")]
    [InlineData("/PC//..//..//secret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/..%00/secret.txt")]
    [InlineData("/%5c..%5c..%5csecret.txt")]
    [InlineData("/PC/link/secret.txt")]
    public async Task No_request_target_reaches_a_file_outside_the_root(string target)
    {
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Dir.Write("secret.txt", Secret);
            Directory.CreateDirectory(Path.Combine(s.Root, "PC"));
            Directory.CreateSymbolicLink(Path.Combine(s.Root, "PC", "link"), s.Dir.Path);
        });

        var response = await RawHttp.SendAsync(site.Server.BaseUrl, target);

        Assert.True(response.Status is 400 or 404, $"{target}: {response.Status}");
        Assert.DoesNotContain(Secret, response.BodyText);
    }

    // Rule: everything a device or the served folder supplies is HTML-escaped on /ops, and the page may run no script.
    [Fact]
    public async Task Hostile_values_from_every_source_appear_escaped_on_the_operations_page()
    {
        const string hostile = "<img src=x onerror=alert(1)>";
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Write($"{hostile}/GameLogic/HostPlay/GameLogic.version", hostile);
            s.Write($"PC/{hostile}/HostPlay/x.bundle", "b");
        });
        var crash = JsonSerializer.Serialize(new { appId = hostile, time = "</td><script>alert(2)</script>", text = "</pre>" + hostile, platform = "\"><svg onload=alert(3)>", version = "'-alert(4)-'" });
        Assert.Equal(HttpStatusCode.OK, (await site.Http.PostAsync("log/CrashReport", new StringContent(crash, Encoding.UTF8, "application/json"))).StatusCode);
        await site.FlushAsync();

        using var response = await site.Ops.GetAsync("ops");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        foreach (var raw in new[] { "<img", "<script>alert", "<svg" })
            Assert.DoesNotContain(raw, html);
        Assert.Contains("&lt;/pre&gt;&lt;img src=x onerror=alert(1)&gt;", html);
        var policy = response.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy);
        Assert.DoesNotContain("script-src", policy);
    }

    // Rule: SQL is parameterised: what a device sends is stored as it was and never becomes a statement.
    [Fact]
    public async Task Report_texts_are_stored_verbatim_and_never_run_as_sql()
    {
        const string injection = "x'); DROP TABLE stage_device; DELETE FROM crash_text; --";
        await using var site = await TestSite.StartAsync();
        Assert.Equal(HttpStatusCode.Accepted, (await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString("1|dev-1|4|22"))).StatusCode);
        var body = JsonSerializer.Serialize(new { appId = injection, time = "1", text = injection, platform = "PC\"; --", version = "1" });
        Assert.Equal(HttpStatusCode.OK, (await site.Http.PostAsync("log/CrashReport", new StringContent(body))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString($"1|{injection}|4|22"))).StatusCode);

        Assert.Equal((1, 1), ((int)site.Server.Reports.Counts().StageReports, (int)site.Server.Reports.Counts().CrashReports));
        var stored = Assert.Single(site.Server.Reports.RecentCrashReports(10)).Report;
        Assert.Equal((injection, injection, "PC\"; --"), (stored.AppId, stored.Text, stored.Platform));
        using var db = new SqliteConnection($"Data Source={site.Server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var tables = db.CreateCommand();
        tables.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('stage_device', 'crash_text')";
        Assert.Equal(2L, tables.ExecuteScalar());
    }

    // Rule: no secret in logs. Request lines name the path only (queries carry device identifiers) and cannot be forged.
    [Fact]
    public async Task The_request_log_holds_no_query_and_no_forged_line()
    {
        await using var site = await TestSite.StartAsync();
        await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString("1|device-7f3a|4|22") + "&token=abc");
        await RawHttp.SendAsync(site.Server.BaseUrl, "/x%0d%0a200%20GET%20/forged");

        var lines = site.RequestLog.ToArray();
        Assert.Contains(lines, l => l.Contains("\"GET /log/ReportNode HTTP/1.1\" 202 "));
        Assert.DoesNotContain(lines, l => l.Contains("device-7f3a") || l.Contains("token") || l.Contains('\n') || l.Contains('\r'));
    }

    // Rule: the private key that signs manifests is readable by its owner only, from the moment it exists.
    [SkippableFact]
    public void A_new_signing_key_file_is_private_to_its_owner_and_the_public_file_holds_no_private_part()
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("Unix file modes");
        using var dir = new TempDir();
        var path = dir.Combine("keys", "new-key.pem");

        using var key = global::AssetBuild.SigningKeys.LoadOrCreate(path, create: true);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var pub = File.ReadAllText(global::AssetBuild.SigningKeys.PublicKeyPath(path)).Trim();
        Assert.Equal(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), pub);
        Assert.DoesNotContain("PRIVATE", pub);
        using var imported = ECDsa.Create();
        imported.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pub), out _);
        Assert.Throws<CryptographicException>(() => imported.ExportParameters(includePrivateParameters: true));
    }
}
