/*
 * Puts content into a test site's root and checks what the server reports about it on the ops
 * page, in ops/data.json and in its request log. The release tests build a signed package straight
 * into that root with the site's own clock, so expiry is reckoned from the same moment on both
 * sides. The cdnRoot test works the other way round: it picks the port first, because the
 * configuration must name the server's address before the server starts. Tests that need mkfifo or
 * Chromium are skipped where these are not available.
 */
using System.Security.Cryptography;
using System.Text.Json;
using AssetBuild;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>What the server tells its operator about the folder it serves: releases near expiry, a cdnRoot that points elsewhere.</summary>
public sealed class ContentChecksTests
{
    /// <summary>
    /// A null warning means none may appear. 29.5 days is reported as 29, so a part of a day is
    /// dropped, and its half day moves the time from 09:30 to 21:30. The rows at 29.5 and 31 lie on
    /// either side of the 30-day limit.
    /// </summary>
    [Theory]
    [InlineData(10, "expires on 2026-03-24T09:30:00Z, in 10 days")]
    [InlineData(29.5, "expires on 2026-04-12T21:30:00Z, in 29 days")]
    [InlineData(31, null)]
    [InlineData(365, null)]
    public async Task A_release_that_expires_within_30_days_is_warned_of_on_the_page_and_in_the_log(double expiresDays, string? warning)
    {
        await using var site = await TestSite.StartAsync();
        site.Dir.Write("content/Assets/ResIn/Txt/hello.txt", "你好");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var built = PackageBuilder.Build(new AssetBuildOptions
        {
            ContentDir = site.Dir.Combine("content"), OutputDir = site.Root, SigningKey = key, Sequence = 7, ExpiresDays = expiresDays, Clock = site.Time,
        });
        // The package was built after the site first started, so the server is started again with
        // the release already in place.
        await site.RestartAsync();

        var html = await site.Ops.GetStringAsync("ops");
        using var data = JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json"));
        var package = data.RootElement.GetProperty("packages")[0];
        Assert.Equal(7, package.GetProperty("sequence").GetInt64());
        // Only the date part is compared.
        Assert.StartsWith(DateTimeOffset.Parse("2026-03-14T09:30:00Z").AddDays(expiresDays).UtcDateTime.ToString("yyyy-MM-dd"),
            package.GetProperty("expires").GetString());
        Assert.Contains("<td class=\"num\">7</td>", html);
        var warnings = data.RootElement.GetProperty("warnings").EnumerateArray().Select(w => w.GetString()!).ToList();
        // Without a warning, all three places are checked: the JSON list is empty, the log has no
        // warning line, and the page still shows the days left.
        if (warning is null)
        {
            Assert.Empty(warnings);
            Assert.DoesNotContain(site.RequestLog, l => l.Contains("warning"));
            Assert.Contains("days left", html);
            return;
        }
        var expected = $"PC/GameLogic {built.PackageVersion} (sequence 7) {warning}";
        // Single both demands exactly one warning and returns it; StartsWith leaves room for
        // advice after the expiry.
        Assert.StartsWith(expected, Assert.Single(warnings));
        // The page escapes its text, so the expected text is encoded the same way before the
        // search.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(expected), html);
        Assert.Contains(site.RequestLog, l => l.StartsWith("content server: warning: " + expected));
    }

    // A pipe where a version file or manifest belongs would block a read forever: the page names it and answers.
    [SkippableFact]
    public async Task A_pipe_in_place_of_a_version_file_or_manifest_does_not_hang_the_page()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "mkfifo");
        await using var site = await TestSite.StartAsync();
        // Writing a placeholder creates the folder that mkfifo needs.
        site.Write("IOS/GameLogic/HostPlay/placeholder.txt", "x");
        // This version file is valid and names v1, which leads the server on to
        // GameLogic_v1.manifest, the second pipe. IOS is stopped one step earlier, at the version
        // file itself.
        site.Write("PC/GameLogic/HostPlay/GameLogic.version", new ThirdParty.Packages.PackageVersionFile("GameLogic", "v1").ToBytes());
        foreach (var pipe in new[] { "IOS/GameLogic/HostPlay/GameLogic.version", "PC/GameLogic/HostPlay/GameLogic_v1.manifest" })
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(site.Root, pipe))!)
            {
                await mkfifo.WaitForExitAsync();
                Assert.Equal(0, mkfifo.ExitCode);
            }

        // WaitAsync turns a blocked read into a timeout after 20 seconds instead of a test run
        // that never ends.
        var html = await site.Ops.GetStringAsync("ops").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("version file empty, or not a regular file", html);
        Assert.Contains("manifest empty, or not a regular file", html);
    }

    // The operator sees it at the top of the page and in the package table: artifacts/screenshots/ops-expiry.png.
    [SkippableFact]
    public async Task The_expiry_warning_and_the_release_columns_render_in_headless_chromium()
    {
        Skip.IfNot(HeadlessChromium.IsAvailable, "chromium is not installed (Debian package chromium)");
        await using var site = await TestSite.StartAsync();
        site.Dir.Write("content/Assets/ResIn/Txt/hello.txt", "你好");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Six days is well inside the 30-day limit, so the warning is on the page when the picture
        // is taken.
        PackageBuilder.Build(new AssetBuildOptions
        {
            ContentDir = site.Dir.Combine("content"), OutputDir = site.Root, SigningKey = key, Sequence = 12, ExpiresDays = 6, Clock = site.Time,
        });
        var png = Path.Combine(Screenshots(), "ops-expiry.png");
        await HeadlessChromium.ScreenshotAsync(site.Server.OpsBaseUrl + "ops", png, 1200, 1000);
        // A rough check by file size, as a blank page compresses to very little; what the page
        // looks like is left to whoever opens the picture.
        Assert.True(new FileInfo(png).Length > 10_000, "the page looks empty");
    }

    private static string Screenshots()
    {
        // Climbs from the test binaries to the folder that holds the solution file. If no parent
        // has it, the picture goes to a new temporary folder instead.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Launcher.sln")))
                return Directory.CreateDirectory(Path.Combine(dir.FullName, "artifacts", "screenshots")).FullName;
        return Directory.CreateTempSubdirectory("screenshots-").FullName;
    }

    /// <summary>
    /// "same" stands for the server's own address, known only at run time. What follows those four
    /// letters is kept, so "same/" becomes that address with a slash at the end, which must count
    /// as equal.
    /// </summary>
    [Theory]
    [InlineData("same", false)]
    [InlineData("same/", false)]
    [InlineData("https://cdn.example", true)]
    [InlineData("http://127.0.0.1:1", true)]
    public async Task A_configuration_whose_cdnRoot_is_not_this_server_is_warned_of(string cdnRoot, bool warned)
    {
        var port = LocalPort.Free();
        var own = $"http://127.0.0.1:{port}";
        var named = cdnRoot.StartsWith("same") ? own + cdnRoot[4..] : cdnRoot;
        await using var site = await TestSite.StartAsync(s => s.Write("platform/cfg_tamsel.json", JsonSerializer.Serialize(new { cdnRoot = named })),
            configure: o => o with { Urls = own });
        // Null when no line mentions cdnRoot, which is what the unwarned rows expect.
        var line = site.RequestLog.FirstOrDefault(l => l.Contains("cdnRoot"));
        if (!warned)
        {
            Assert.Null(line);
            return;
        }
        Assert.Equal($"content server: warning: platform/cfg_tamsel.json names cdnRoot {named}, but this server answers at {own}: launchers fetch "
            + $"the package from {named} (right when a CDN or proxy there passes requests here; otherwise publish the configuration for this address)", line);
    }
}
