using System.Net;
using System.Text;
using System.Text.Json;
using ContentServer.Rollout;
using ThirdParty.Packages;
using Tools.Tests.Fixtures;
using TestSupport;

namespace Tools.Tests.ContentServer;

/// <summary>
/// The content server's rollout watch, fed through the real report endpoints as launchers feed it:
/// stage 4 with the package version a device runs, crash reports naming version and device.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class RolloutWatchTests
{
    private const string Folder = "PC/GameLogic/HostPlay/";
    private static readonly DateTimeOffset Began = new(2026, 3, 14, 8, 0, 0, TimeSpan.Zero);

    private static Task<TestSite> Start(bool halted = false, Func<RolloutWatchOptions, RolloutWatchOptions>? watch = null) =>
        TestSite.StartAsync(s =>
        {
            s.Write(Folder + "GameLogic.version", new PackageVersionFile("GameLogic", "v1") { Rollout = true }.ToBytes());
            s.Write(Folder + "GameLogic.rollout", new RolloutRecord("GameLogic", "v2", 2, 1000, Began, halted).ToBytes());
        }, configure: o => o with { Rollout = watch?.Invoke(o.Rollout) ?? o.Rollout });

    private static async Task Started(TestSite site, string version, int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            using var r = await site.Http.GetAsync($"log/ReportNode?logStr={Uri.EscapeDataString($"1|dev-{i}|4|22")}&pv={version}");
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        }
    }

    private static async Task<HttpStatusCode> Crash(TestSite site, string? version, string? device, string text = "NullReferenceException at Board.Move")
    {
        var body = JsonSerializer.Serialize(new { appId = "tamsel", time = "1", text, platform = "PC", version = "1.0.0", packageVersion = version, deviceId = device });
        using var r = await site.Http.PostAsync("log/CrashReport", new StringContent(body, Encoding.UTF8, "application/json"));
        return r.StatusCode;
    }

    private static async Task Crashed(TestSite site, string version, int from, int count)
    {
        for (var i = from; i < from + count; i++) Assert.Equal(HttpStatusCode.OK, await Crash(site, version, $"dev-{i}"));
    }

    private static async Task<RolloutState> Check(TestSite site)
    {
        await site.FlushAsync();
        return Assert.Single(site.Server.Rollouts.Check());
    }

    private static RolloutHalt? Halt(TestSite site)
    {
        var path = Path.Combine(site.Root, Folder, RolloutHalt.FileName("GameLogic"));
        return File.Exists(path) ? RolloutHalt.Parse(File.ReadAllBytes(path), path) : null;
    }

    [Fact]
    public async Task A_crash_flood_from_rollout_devices_halts_the_rollout_and_the_page_and_metrics_say_why_and_when()
    {
        await using var site = await Start();
        // The version every other device runs: 400 started, 4 crashed.
        await Started(site, "v1", 0, 400);
        await Crashed(site, "v1", 0, 4);
        // 250 rollout devices started, a few crash: about the old rate, no halt.
        await Started(site, "v2", 1000, 250);
        await Crashed(site, "v2", 1000, 3);
        var calm = await Check(site);
        Assert.Equal(("rolling out", 1000, 250L, 3L), (calm.State, calm.ServedShareBasisPoints, calm.Rollout.Devices, calm.Rollout.CrashedDevices));
        Assert.Null(Halt(site));

        // The flood: 60 rollout devices crash, some of them again and again.
        site.Time.Now = site.Time.Now.AddMinutes(5);
        await Crashed(site, "v2", 1003, 60);
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, await Crash(site, "v2", "dev-1003", $"again {i}"));
        var halted = await Check(site);

        Assert.Equal("halted by the content server", halted.State);
        Assert.Equal((0, 63L, 68L), (halted.ServedShareBasisPoints, halted.Rollout.CrashedDevices, halted.Rollout.CrashReports));
        Assert.Equal(site.Time.Now, halted.HaltedAt);
        var halt = Halt(site)!;
        Assert.True(halt.Applies(new RolloutRecord("GameLogic", "v2", 2, 1000, Began, false)));
        Assert.Equal(site.Time.Now, halt.HaltedAt);
        Assert.StartsWith("crash rate 25.2% (20.2% to 30.9%, 63 of 250 devices) against 1.0% (0.4% to 2.5%, 4 of 400) on v1", halt.Reason);
        Assert.Contains(site.RequestLog, l => l.StartsWith("rollout watch: PC/GameLogic rollout of v2 halted: crash rate 25.2%"));
        // Launchers read the halt as a file beside the record.
        Assert.Equal(halt.ToBytes(), await site.Http.GetByteArrayAsync(Folder + RolloutHalt.FileName("GameLogic")));

        var html = await site.Ops.GetStringAsync("ops");
        Assert.Contains("halted by the content server", html);
        Assert.Contains("2026-03-14 09:35: crash rate 25.2%", html);
        using var json = JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json"));
        var rollout = json.RootElement.GetProperty("rollouts")[0];
        Assert.Equal("halted by the content server", rollout.GetProperty("state").GetString());
        Assert.Equal(halt.Reason, rollout.GetProperty("haltReason").GetString());
        var metrics = await site.Ops.GetStringAsync("metrics");
        Assert.Matches("contentserver_rollout_halted\\{[^}]*by=\"server\"[^}]*version=\"v2\"[^}]*\\} 1", metrics);
        Assert.Matches("contentserver_rollout_share\\{[^}]*version=\"v2\"[^}]*\\} 0\\b", metrics);
        Assert.Matches($"contentserver_rollout_halted_at_seconds\\{{[^}}]*\\}} {site.Time.Now.ToUnixTimeSeconds()}", metrics);

        // A halt holds: the next check neither writes it again nor lifts it.
        var written = File.GetLastWriteTimeUtc(Path.Combine(site.Root, Folder, RolloutHalt.FileName("GameLogic")));
        site.Time.Now = site.Time.Now.AddMinutes(5);
        Assert.Equal(halted.HaltedAt, (await Check(site)).HaltedAt);
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(site.Root, Folder, RolloutHalt.FileName("GameLogic"))));
    }

    [Fact]
    public async Task The_server_halts_by_itself_within_its_check_interval()
    {
        await using var site = await Start(watch: w => w with { CheckInterval = TimeSpan.FromMilliseconds(100), MinDevices = 50 });
        await Started(site, "v1", 0, 100);
        await Started(site, "v2", 1000, 50);
        await Crashed(site, "v2", 1000, 30);
        await site.FlushAsync();

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (site.Server.Rollouts.States.SingleOrDefault()?.State != "halted by the content server")
        {
            Assert.True(DateTime.UtcNow < deadline, "no halt within 20 s of checks every 100 ms");
            await Task.Delay(20);
        }
        Assert.NotNull(Halt(site));
    }

    public static TheoryData<string, int, int, int, int> NoHalt => new()
    {
        // why not, devices and crashed devices on v1, then on v2
        { "too few rollout devices to tell", 400, 4, 150, 75 },
        { "no devices on the previous version to compare with", 0, 0, 400, 200 },
        { "worse, but not by the factor", 400, 20, 400, 40 },
    };

    [Theory, MemberData(nameof(NoHalt))]
    public async Task A_rollout_is_not_halted_without_enough_to_tell(string why, int v1Devices, int v1Crashed, int v2Devices, int v2Crashed)
    {
        await using var site = await Start();
        await Started(site, "v1", 0, v1Devices);
        await Crashed(site, "v1", 0, v1Crashed);
        await Started(site, "v2", 10_000, v2Devices);
        await Crashed(site, "v2", 10_000, v2Crashed);
        var state = await Check(site);
        Assert.True(state.State == "rolling out", why);
        Assert.Null(Halt(site));
    }

    [Fact]
    public async Task Crashes_count_once_per_device_and_only_for_devices_that_started_that_version()
    {
        await using var site = await Start();
        await Started(site, "v2", 0, 3);
        for (var i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, await Crash(site, "v2", "dev-0", $"text {i}"));
        // A crash before the device's start of the version counts once it starts; a crash on another version does not.
        Assert.Equal(HttpStatusCode.OK, await Crash(site, "v2", "dev-9"));
        Assert.Equal(HttpStatusCode.OK, await Crash(site, "v1", "dev-1"));
        // Reports without version or device (older launchers) are stored as before and count for nothing here.
        Assert.Equal(HttpStatusCode.OK, await Crash(site, null, null));
        var before = (await Check(site)).Rollout;
        Assert.Equal((3L, 1L, 5L), (before.Devices, before.CrashedDevices, before.CrashReports));

        await Started(site, "v2", 9, 1);
        await Started(site, "v2", 0, 3);
        var after = (await Check(site)).Rollout;
        Assert.Equal((4L, 2L, 5L), (after.Devices, after.CrashedDevices, after.CrashReports));

        // The counts live in the report database: a restarted server has them.
        await site.RestartAsync();
        Assert.Equal(after, (await Check(site)).Rollout);
    }

    [Fact]
    public async Task Device_rows_of_rollouts_stay_under_the_size_cap_the_oldest_day_going_first()
    {
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Write(Folder + "GameLogic.version", new PackageVersionFile("GameLogic", "v1") { Rollout = true }.ToBytes());
            s.Write(Folder + "GameLogic.rollout", new RolloutRecord("GameLogic", "v2", 2, 1000, Began, false).ToBytes());
        }, configure: o => o with { Reports = o.Reports with { MaxDatabaseBytes = 200_000 } });
        // Ten days of 200 new devices each: a stage row and a rollout row apiece, 800,000 bytes in all.
        for (var day = 0; day < 10; day++)
        {
            await Started(site, "v2", day * 1000, 200);
            await site.FlushAsync();
            site.Time.Now = site.Time.Now.AddDays(1);
        }

        Assert.InRange(site.Server.Reports.StoredBytes, 1, 200_000);
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={site.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT MIN(device_id), COUNT(*) FROM release_device";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        // The newest devices are kept, the oldest days went; the running counts stay as they were.
        Assert.InRange(r.GetInt64(1), 1, 600);
        Assert.StartsWith("dev-", r.GetString(0));
        Assert.NotEqual("dev-0", r.GetString(0));
        Assert.Equal(2000, (await Check(site)).Rollout.Devices);
    }

    [Fact]
    public async Task A_rollout_the_studio_halted_or_finished_is_shown_and_never_written_to()
    {
        await using var site = await Start(halted: true);
        await Started(site, "v1", 0, 400);
        await Started(site, "v2", 1000, 400);
        await Crashed(site, "v2", 1000, 200);
        Assert.Equal(("halted by the studio", 0), ((await Check(site)).State, (await Check(site)).ServedShareBasisPoints));
        Assert.Null(Halt(site));

        // Finished: the version file names the rollout version, or no longer names a rollout.
        site.Write(Folder + "GameLogic.version", new PackageVersionFile("GameLogic", "v1").ToBytes());
        site.Write(Folder + "GameLogic.rollout", new RolloutRecord("GameLogic", "v2", 2, 1000, Began, false).ToBytes());
        Assert.Equal("finished", (await Check(site)).State);
        Assert.Null(Halt(site));
    }

    // Any sender can name any version: only those the root names are counted, or every made-up one
    // would be a row of counts that nothing reads and no cap or retention removes.
    [Fact]
    public async Task Only_versions_the_root_names_are_counted_and_a_new_rollout_from_the_next_check_on()
    {
        await using var site = await Start();
        for (var i = 0; i < 50; i++)
        {
            using var r = await site.Http.GetAsync($"log/ReportNode?logStr={Uri.EscapeDataString($"1|dev-{i}|4|22")}&pv=made-up-{i}");
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            Assert.Equal(HttpStatusCode.OK, await Crash(site, $"made-up-{i}", $"dev-{i}"));
        }
        await Started(site, "v1", 0, 2);
        await Started(site, "v2", 100, 3);
        site.Write(Folder + "GameLogic.rollout", new RolloutRecord("GameLogic", "v3", 3, 1000, Began.AddDays(1), false).ToBytes());
        await Started(site, "v3", 200, 4); // before the watch has seen the new record
        var state = await Check(site);
        await Started(site, "v3", 300, 5);
        await site.FlushAsync();

        Assert.Equal(("v3", 0L), (state.Version, state.Rollout.Devices));
        Assert.Equal(new[] { "v1 2", "v2 3", "v3 5" }, Rows(site, "SELECT package_version || ' ' || devices FROM release_count ORDER BY package_version"));
        Assert.Equal(new[] { "10" }, Rows(site, "SELECT COUNT(*) FROM release_device"));
        // The stage reports themselves are stored as before.
        Assert.Equal(50 + 2 + 3 + 4 + 5, site.Server.Reports.Totals().StageReports);
    }

    private static List<string> Rows(TestSite site, string sql)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={site.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return rows;
    }

    [Theory]
    [InlineData("log/ReportNode?logStr=1%7Cdev-1%7C4%7C22&pv=..%2Fv2", "pv must be one package version")]
    [InlineData("log/ReportNode?logStr=1%7Cdev-1%7C4%7C22&pv=v1&pv=v2", "pv must be one package version")]
    public async Task A_stage_report_with_a_bad_package_version_is_refused(string path, string message)
    {
        await using var site = await Start();
        using var r = await site.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(message, await r.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("../v2", "dev-1", "packageVersion must be a package version")]
    [InlineData("v2", "dev 1|4", "deviceId must be a device identifier")]
    public async Task A_crash_report_with_a_bad_version_or_device_is_refused(string version, string device, string message)
    {
        await using var site = await Start();
        var body = JsonSerializer.Serialize(new { text = "boom", packageVersion = version, deviceId = device });
        using var r = await site.Http.PostAsync("log/CrashReport", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(message, await r.Content.ReadAsStringAsync());
    }
}

public sealed class CrashRateTests
{
    [Theory]
    // devices, crashed, low, high: Wilson 95 % bounds as the textbooks give them
    [InlineData(100, 10, 0.0552, 0.1744)]
    [InlineData(50, 0, 0.0, 0.0713)]
    [InlineData(20, 20, 0.8389, 1.0)]
    [InlineData(1000, 10, 0.0054, 0.0183)]
    [InlineData(0, 0, 0.0, 1.0)]
    public void The_interval_is_the_Wilson_score_interval(long devices, long crashed, double low, double high)
    {
        var rate = CrashRate.Of(devices, crashed);
        Assert.Equal(low, rate.Low, 4);
        Assert.Equal(high, rate.High, 4);
        Assert.InRange(rate.Rate, rate.Low, rate.High);
    }
}
