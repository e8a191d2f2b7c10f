using System.Net;
using System.Text;
using System.Text.Json;
using ContentServer;
using ContentServer.Reports;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>What the report store keeps, merges, evicts and sheds; run on SQLite and on PostgreSQL.</summary>
public abstract class ReportStoreCases
{
    /// <summary>A site whose reports go to this backend, with <paramref name="limits"/>.</summary>
    protected abstract Task<TestSite> StartAsync(ReportLimits? limits = null);

    /// <summary>Holds the store's tables so the writer waits until the result is disposed.</summary>
    protected abstract IDisposable HoldWriter(TestSite site);

    /// <summary>Bytes the database takes on disk.</summary>
    protected virtual long SizeOnDisk(TestSite site) => site.Server.Reports.Database.SizeOnDisk();

    /// <summary>
    /// The defaults keep appId, time and platform the same between calls, so the cases vary only
    /// the text and the version.
    /// </summary>
    protected static Task<HttpResponseMessage> Crash(TestSite site, string text, string version = "1.0.0", string appId = "tamsel") =>
        site.Http.PostAsync("log/CrashReport", new StringContent(
            JsonSerializer.Serialize(new { appId, time = "1", text, platform = "PC", version }), Encoding.UTF8, "application/json"));

    /// <summary>
    /// Escaping turns the bars between the fields into %7C, so the whole value arrives as one query
    /// parameter.
    /// </summary>
    protected static Task<HttpResponseMessage> Stage(TestSite site, string logStr) =>
        site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString(logStr));

    [SkippableFact]
    public async Task Identical_crash_texts_are_stored_once_with_a_count_and_the_newest_are_kept_per_version()
    {
        await using var site = await StartAsync(new ReportLimits { CrashesKeptPerVersion = 3 });
        for (var i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await Crash(site, "NullReferenceException at Boot")).StatusCode);
        for (var i = 0; i < 4; i++)
        {
            site.Time.Now = site.Time.Now.AddMinutes(1);
            // Seen again after two others: the most recently seen, so it outlives the older distinct texts.
            if (i == 2) await Crash(site, "NullReferenceException at Boot");
            // Each report gets a minute of its own, so the order by time of receipt has no ties.
            site.Time.Now = site.Time.Now.AddMinutes(1);
            await Crash(site, $"distinct crash {i}");
        }
        await Crash(site, "other version's crash", version: "1.0.1");

        // No flush comes before this read, yet the expected lists include the report sent last.
        var stored = site.Server.Reports.RecentCrashReports(100);
        var v100 = stored.Where(c => c.Report.Version == "1.0.0").ToList();
        // Newest first, with three texts kept for 1.0.0. The boot crash was seen again just before
        // distinct crash 2, so it ranks third and distinct crashes 0 and 1 are the ones dropped.
        Assert.Equal(["distinct crash 3", "distinct crash 2", "NullReferenceException at Boot"], v100.Select(c => c.Report.Text));
        // Four reports at the start and one more at i == 2 make 5, all held in one row whose first
        // and last times differ.
        Assert.Equal(5, v100[2].Count);
        Assert.True(v100[2].FirstReceivedAt < v100[2].ReceivedAt);
        Assert.Equal("other version's crash", Assert.Single(stored, c => c.Report.Version == "1.0.1").Report.Text);
        // 5 boot crashes, 4 distinct ones and 1 for the other version make 10; the two evicted
        // texts still count.
        Assert.Equal(10, site.Server.Reports.Counts().CrashReports);
    }

    [SkippableFact]
    public async Task Stage_reports_older_than_the_retention_are_deleted_and_the_counts_stay()
    {
        await using var site = await StartAsync(new ReportLimits { StageRetentionDays = 7 });
        await Stage(site, "1|old-device|1|22");
        await site.FlushAsync();
        site.Time.Now = site.Time.Now.AddDays(7);
        await Stage(site, "1|new-device|1|22");

        Assert.Equal(["new-device"], site.Server.Reports.RecentStageReports(10).Select(r => r.Report.DeviceId));
        Assert.Equal(2, site.Server.Reports.Counts().StageReports);
        var funnel = JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json")).RootElement;
        Assert.Equal(1, funnel.GetProperty("channels")[0].GetProperty("days").GetArrayLength());
    }

    [SkippableFact]
    public async Task A_crash_flood_evicts_the_oldest_texts_and_the_database_stays_under_its_cap()
    {
        const long cap = 24L * 1024 * 1024;
        await using var site = await StartAsync(new ReportLimits { MaxDatabaseBytes = cap, BatchBytes = 1024 * 1024 });
        // 800 texts of 60 KiB come to about 47 MiB, nearly twice the 24 MiB cap, so eviction has
        // to happen.
        var text = new string('x', 60 * 1024);
        for (var i = 0; i < 800; i++)
        {
            site.Time.Now = site.Time.Now.AddSeconds(1);
            // The four-digit prefix makes every text distinct, so none are merged, and it lets the
            // checks below tell the newest from the oldest.
            Assert.Equal(HttpStatusCode.OK, (await Crash(site, $"{i:D4} {text}")).StatusCode);
            // Flushing after every 20 reports, about 1.2 MiB of text, keeps the queue from
            // filling, since each report must be answered with OK.
            if (i % 20 == 19) await site.FlushAsync();
        }
        await site.FlushAsync();

        var kept = site.Server.Reports.RecentCrashReports(1000);
        Assert.Contains(kept, c => c.Report.Text.StartsWith("0799 "));
        Assert.DoesNotContain(kept, c => c.Report.Text.StartsWith("0000 "));
        Assert.True(site.Server.Reports.StoredBytes <= cap, $"stored {site.Server.Reports.StoredBytes} bytes");
        // The size on disk is checked apart from the stored bytes, because deleting rows does not
        // by itself shrink a database file.
        Assert.True(SizeOnDisk(site) <= cap, $"database is {SizeOnDisk(site)} bytes on disk");
        Assert.Equal(800, site.Server.Reports.Counts().CrashReports);
    }

    // A sender may name any channel and node, and each new one is a row of counts per day, channel and
    // node and one per day and channel: they count in the cap and go with their day's device rows.
    [SkippableFact]
    public async Task Counts_of_channels_and_nodes_a_flood_makes_up_stay_under_the_cap()
    {
        const long cap = 512 * 1024;
        await using var site = await StartAsync(new ReportLimits { MaxDatabaseBytes = cap });
        const int reports = 6_000;
        for (var i = 0; i < reports; i++)
        {
            Assert.Equal(HttpStatusCode.Accepted, (await Stage(site, $"1|dev-{i}|{i % 1000}|{100_000 + i}")).StatusCode);
            if (i % 500 == 499) await site.FlushAsync();
        }
        await site.FlushAsync();

        var since = DateOnly.FromDateTime(site.Time.GetUtcNow().UtcDateTime).AddDays(-1);
        var channels = site.Server.Reports.Database.BusiestChannels(since, 0, 1).TotalChannels;
        Assert.True(site.Server.Reports.StoredBytes <= cap, $"stored {site.Server.Reports.StoredBytes} bytes");
        Assert.True(channels * 2L * Migrations.DailyRowBytes <= cap, $"{channels} channels' counts kept");
        Assert.Equal(reports, site.Server.Reports.Counts().StageReports);
    }

    [SkippableFact]
    public async Task Reports_that_find_the_queue_full_are_shed_counted_and_shown_while_files_still_flow()
    {
        await using var site = await StartAsync(new ReportLimits { QueueCapacity = 5, BatchSize = 1 });
        site.Write("PC/GameLogic/HostPlay/GameLogic.version", "{}");
        var statuses = new List<HttpStatusCode>();
        using (HoldWriter(site))
        {
            for (var i = 0; i < 20; i++) statuses.Add((await Stage(site, $"1|dev{i}|1|22")).StatusCode);
            // Files do not wait for the database.
            Assert.Equal(HttpStatusCode.OK, (await site.Http.GetAsync("PC/GameLogic/HostPlay/GameLogic.version")).StatusCode);
        }
        var shed = statuses.Count(s => s == HttpStatusCode.ServiceUnavailable);
        Assert.True(shed >= 10, string.Join(",", statuses));
        Assert.Equal(20 - shed, statuses.Count(s => s == HttpStatusCode.Accepted));

        var totals = site.Server.Reports.Totals();
        Assert.Equal((20 - shed, shed), (totals.StageReports, totals.StageShed));
        var html = await site.Ops.GetStringAsync("ops");
        Assert.Contains($"<b>{shed}</b><span>reports shed (queue full)</span>", html);
    }

    // The device deletes its crash report on a 2xx: the answer must wait for the commit, not the queue.
    [SkippableFact]
    public async Task A_crash_report_is_answered_only_once_the_batch_holding_it_is_committed()
    {
        await using var site = await StartAsync();
        Task<HttpResponseMessage> answer;
        using (HoldWriter(site))
        {
            answer = Crash(site, "waits for its commit");
            // The writer has taken it from the queue and waits for the database.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while ((site.Server.Reports.InstanceCounts.CrashAccepted == 0 || site.Server.Reports.QueueLength > 0) && DateTime.UtcNow < deadline)
                await Task.Yield();
            Assert.Equal(0, site.Server.Reports.QueueLength);
            Assert.False(answer.IsCompleted, "answered before the report was stored");
        }
        using var response = await answer;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains(site.Server.Reports.Database.RecentCrashes(10, 100), c => c.Report.Text == "waits for its commit");
    }

    // Retention ranks by the networks a text came from beside its recency, in both dialects' SQL.
    [SkippableFact]
    public async Task A_crash_seen_from_many_networks_is_kept_beside_the_newest_texts()
    {
        await using var site = await StartAsync(new ReportLimits { CrashesKeptPerVersion = 5 });
        var store = site.Server.Reports;
        Task<CrashStored> Store(string text, long network) =>
            store.StoreAsync(new CrashReport("tamsel", "1", text, "PC", "1.0.0"), site.Time.Now, network, TimeSpan.FromSeconds(30));
        foreach (var network in new long[] { 11, 22, 33, 22 }) Assert.Equal(CrashStored.Stored, await Store("widespread", network));
        for (var i = 0; i < 40; i++)
        {
            site.Time.Now = site.Time.Now.AddSeconds(1);
            Assert.Equal(CrashStored.Stored, await Store($"junk {i}", 100 + i % 7));
        }

        var kept = store.RecentCrashReports(100);
        Assert.Equal((4, 3), kept.Where(c => c.Report.Text == "widespread").Select(c => (c.Count, c.Networks)).Single());
        Assert.Equal(["junk 39", "junk 38", "junk 37", "junk 36", "junk 35"], kept.Take(5).Select(c => c.Report.Text));
        Assert.True(kept.Count <= 10, $"{kept.Count} kept");
        // The counted bytes follow the rows and their networks through the evictions.
        var expected = kept.Sum(c => System.Text.Encoding.UTF8.GetByteCount(c.Report.Text) + Migrations.CrashRowBytes + c.Networks * Migrations.NetworkRowBytes);
        Assert.Equal(expected, store.Totals().StoredBytes);
    }


}
