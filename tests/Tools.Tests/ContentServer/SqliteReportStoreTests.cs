using ContentServer.Reports;
using Migrations = ContentServer.Reports.Migrations;
using Microsoft.Data.Sqlite;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class SqliteReportStoreTests : ReportStoreCases
{
    /// <summary>
    /// Passing null means the default limits, so a case names only the limits it depends on.
    /// </summary>
    protected override Task<TestSite> StartAsync(ReportLimits? limits = null) =>
        TestSite.StartAsync(configure: o => o with { Reports = limits ?? new ReportLimits() });

    // A write transaction of another connection: the writer's next batch waits for it (up to the busy time-out).
    protected override IDisposable HoldWriter(TestSite site)
    {
        // Without pooling, disposing the connection really closes the file instead of keeping a
        // handle open in the pool.
        var db = new SqliteConnection($"Data Source={site.DatabasePath};Pooling=False");
        db.Open();
        // A deferred transaction would take no lock until its first statement; this one takes the
        // write lock at once, so the writer is blocked as soon as the method returns.
        var tx = db.BeginTransaction(deferred: false);
        return new Held(tx, db);
    }

    [Fact]
    public async Task A_database_of_the_first_servers_is_migrated_with_its_reports()
    {
        await using var site = await TestSite.StartAsync();
        await site.DisposeServerAsync();
        using (var db = new SqliteConnection($"Data Source={site.DatabasePath};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The tables and rows as the first servers wrote them, with no schema version.
            cmd.CommandText = """
                DROP TABLE stage_device; DROP TABLE stage_daily; DROP TABLE stage_channel_daily; DROP TABLE crash_text; DROP TABLE counter;
                DROP TABLE crash_network; DROP TABLE release_device; DROP TABLE release_count; DROP TABLE schema_version;
                CREATE TABLE stage_report (id INTEGER PRIMARY KEY, received_utc TEXT NOT NULL, day TEXT NOT NULL, platform INTEGER NOT NULL,
                    device_id TEXT NOT NULL, node INTEGER NOT NULL, channel INTEGER NOT NULL);
                CREATE INDEX stage_report_by_day ON stage_report (day, channel, node);
                CREATE TABLE crash_report (id INTEGER PRIMARY KEY, received_utc TEXT NOT NULL, app_id TEXT, time TEXT, text TEXT NOT NULL,
                    platform TEXT, version TEXT);
                INSERT INTO stage_report (received_utc, day, platform, device_id, node, channel) VALUES
                    ('2026-03-14T08:00:00.000Z', '2026-03-14', 1, 'dev-a', 1, 22),
                    ('2026-03-14T08:01:00.000Z', '2026-03-14', 1, 'dev-a', 1, 22),
                    ('2026-03-14T08:02:00.000Z', '2026-03-14', 1, 'dev-b', 1, 22);
                INSERT INTO crash_report (received_utc, app_id, time, text, platform, version) VALUES
                    ('2026-03-14T08:03:00.000Z', NULL, '1', 'old crash', 'PC', '1.0.0');
                """;
            cmd.ExecuteNonQuery();
        }
        await site.RestartAsync();

        Assert.Equal((3, 1), site.Server.Reports.Counts());
        Assert.Equal(Migrations.Steps.Count, site.Server.Reports.Database.SchemaVersion());
        var crash = Assert.Single(site.Server.Reports.RecentCrashReports(10));
        Assert.Equal(new CrashReport(null, "1", "old crash", "PC", "1.0.0"), crash.Report);
        var cell = System.Text.Json.JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json")).RootElement
            .GetProperty("channels")[0].GetProperty("days")[0].GetProperty("nodes")[0];
        Assert.Equal((3, 2), (cell.GetProperty("reports").GetInt32(), cell.GetProperty("devices").GetInt32()));
    }

    // SQLite's default transaction takes the write lock; reads must not queue behind the writer: the page is what an operator looks at during a flood.
    [Fact]
    public async Task The_operations_page_reads_the_last_committed_data_while_the_writer_holds_the_database()
    {
        await using var site = await TestSite.StartAsync();
        Assert.Equal(System.Net.HttpStatusCode.Accepted, (await Stage(site, "1|dev-a|1|22")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Crash(site, "stored before")).StatusCode);
        await site.FlushAsync();
        using (HoldWriter(site))
        {
            // A read that waited for the write lock would wait out the 10-second busy time-out, then fail.
            var json = await site.Ops.GetStringAsync("ops/data.json").WaitAsync(TimeSpan.FromSeconds(5));
            using var data = System.Text.Json.JsonDocument.Parse(json);
            Assert.Equal(1, data.RootElement.GetProperty("stageReportCount").GetInt64());
            Assert.Equal(1, data.RootElement.GetProperty("crashReportCount").GetInt64());
            var html = await site.Ops.GetStringAsync("ops").WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Contains("stored before", html);
        }
    }

    private sealed class Held(SqliteTransaction tx, SqliteConnection db) : IDisposable
    {
        public void Dispose()
        {
            // Nothing was written in this transaction; ending it frees the write lock, so the
            // waiting batch can go on.
            tx.Rollback();
            db.Dispose();
        }
    }
}
