using System.Net;
using ContentServer.Reports;
using Npgsql;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>The store's cases on a real PostgreSQL, and several instances sharing it.</summary>
public sealed class PostgresReportStoreTests(PostgresServer postgres) : ReportStoreCases, IClassFixture<PostgresServer>
{
    private readonly Dictionary<TestSite, string> _connections = new();

    protected override async Task<TestSite> StartAsync(ReportLimits? limits = null)
    {
        var connection = postgres.CreateDatabase();
        var site = await TestSite.StartAsync(configure: o => o with { PostgresConnectionString = connection, Reports = limits ?? new ReportLimits() });
        _connections[site] = connection;
        return site;
    }

    // Another session's exclusive lock on the totals: the writer's batch waits at its last statement.
    protected override IDisposable HoldWriter(TestSite site)
    {
        var db = new NpgsqlConnection(_connections[site]);
        db.Open();
        var tx = db.BeginTransaction();
        using var cmd = new NpgsqlCommand("LOCK TABLE counter IN ACCESS EXCLUSIVE MODE", db, tx);
        cmd.ExecuteNonQuery();
        return new Held(tx, db);
    }

    [SkippableFact]
    public async Task Instances_behind_one_balancer_share_the_store_and_show_the_same_page()
    {
        var connection = postgres.CreateDatabase();
        // Started together: both migrate the empty database at once.
        var sites = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
            TestSite.StartAsync(configure: o => o with { PostgresConnectionString = connection })));
        try
        {
            // Round robin, as a balancer spreads the launchers.
            for (var i = 0; i < 90; i++)
            {
                var site = sites[i % sites.Length];
                Assert.Equal(HttpStatusCode.Accepted, (await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString($"1|dev{i % 30}|{1 + i / 30}|{22 + i % 2}"))).StatusCode);
            }
            Assert.Equal(HttpStatusCode.OK, (await sites[1].Http.PostAsync("log/CrashReport", new StringContent("{\"text\":\"boom\",\"version\":\"1.0.0\"}"))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await sites[2].Http.PostAsync("log/CrashReport", new StringContent("{\"text\":\"boom\",\"version\":\"1.0.0\"}"))).StatusCode);
            foreach (var site in sites) await site.FlushAsync();

            var pages = await Task.WhenAll(sites.Select(s => s.Ops.GetStringAsync("ops/data.json")));
            Assert.All(pages, page => Assert.Equal(pages[0], page));
            var data = System.Text.Json.JsonDocument.Parse(pages[0]).RootElement;
            Assert.Equal(90, data.GetProperty("allTimeTotals").GetProperty("stageReports").GetInt64());
            Assert.Equal(2, Assert.Single(data.GetProperty("crashes").EnumerateArray()).GetProperty("count").GetInt64());
            Assert.Equal(Migrations.Steps.Count, sites[0].Server.Reports.Database.SchemaVersion());
            Assert.DoesNotContain("Password", sites[0].Server.DatabasePath);
        }
        finally
        {
            foreach (var site in sites) await site.DisposeAsync();
        }
    }

    private sealed class Held(NpgsqlTransaction tx, NpgsqlConnection db) : IDisposable
    {
        public void Dispose()
        {
            tx.Rollback();
            db.Dispose();
        }
    }
}
