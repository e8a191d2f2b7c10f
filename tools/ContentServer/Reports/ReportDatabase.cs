using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentServer.Reports;

/// <summary>
/// The report tables over ADO.NET, the same SQL for SQLite and PostgreSQL wherever the two agree; a
/// dialect supplies connections, the migration lock, the device upsert and the size on disk.
/// Every statement is parameterised.
/// </summary>
public abstract partial class ReportDatabase : IDisposable
{
    /// <summary>Where the data lives, for the log and the page (a file path, or host and database without the password).</summary>
    public abstract string Location { get; }

    /// <summary>Bytes the database takes on disk.</summary>
    public abstract long SizeOnDisk();

    public abstract void Dispose();

    protected abstract DbConnection Open();

    /// <summary>
    /// A transaction that only reads: it must not wait for the batch writer (the operations page reads
    /// while reports pour in). The default suits a database whose reads never take the write lock.
    /// </summary>
    protected virtual DbTransaction BeginRead(DbConnection db) => db.BeginTransaction();

    /// <summary>Makes the next commit on <paramref name="db"/> reach the disk before it returns (the default already does).</summary>
    protected virtual void MakeNextCommitDurable(DbConnection db) { }

    protected abstract string IdColumn { get; }

    /// <summary>What makes a table with a composite key store its rows in key order (SQLite), or "".</summary>
    protected virtual string WithoutRowId => "";

    /// <summary>Takes the lock that keeps two instances from migrating at once, inside <paramref name="tx"/>.</summary>
    protected abstract void LockForMigration(DbTransaction tx);

    /// <summary>
    /// Adds each device's reports of a day and node; true where the device row is new (a device first
    /// seen at that node on that day), in the order given.
    /// </summary>
    private protected abstract bool[] UpsertDevices(DbTransaction tx, IReadOnlyList<DeviceCount> devices);

    /// <summary>Brings the schema up to date; safe to call from several instances at once.</summary>
    public void Migrate()
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        LockForMigration(tx);
        Execute(tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = Convert.ToInt32(Scalar(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
        if (current > Migrations.Steps.Count)
            throw new InvalidDataException($"{Location}: report schema {current} is newer than this server knows ({Migrations.Steps.Count})");
        for (var step = current; step < Migrations.Steps.Count; step++)
        {
            Execute(tx, Migrations.Expand(Migrations.Steps[step], IdColumn, WithoutRowId));
            Execute(tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", step + 1));
        }
        tx.Commit();
    }

    /// <summary>The schema version in the database.</summary>
    public int SchemaVersion()
    {
        using var db = Open();
        using var tx = BeginRead(db);
        return Convert.ToInt32(Scalar(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
    }

    /// <summary>Writes one batch and the counters in one transaction.</summary>
    internal void Write(IReadOnlyList<PendingReport> batch, CounterDeltas deltas, ReportLimits limits)
    {
        using var db = Open();
        var stage = batch.OfType<PendingStage>().ToList();
        var crashes = batch.OfType<PendingCrash>().ToList();
        // A crash report's sender deletes it once told it is stored: that commit must be on disk.
        if (crashes.Count > 0) MakeNextCommitDurable(db);
        using var tx = db.BeginTransaction();
        long bytes = 0;
        if (stage.Count > 0) bytes += WriteStage(tx, stage);
        if (crashes.Count > 0) bytes += WriteCrashes(tx, crashes, limits);
        bytes += WriteReleaseDevices(tx, stage, crashes);
        AddCounters(tx, ("stage_accepted", stage.Count), ("crash_accepted", crashes.Count), ("stage_shed", deltas.StageShed),
            ("crash_shed", deltas.CrashShed), ("rate_limited", deltas.RateLimited), ("stored_bytes", bytes));
        tx.Commit();
    }

    private long WriteStage(DbTransaction tx, List<PendingStage> stage)
    {
        var devices = stage
            .GroupBy(s => (Day: Day(s.ReceivedAt), s.Report.Channel, s.Report.Node, s.Report.DeviceId))
            .Select(g => new DeviceCount(g.Key.Day, g.Key.Channel, g.Key.Node, g.Key.DeviceId, g.Last().Report.Platform,
                g.Count(), Stamp(g.Max(s => s.ReceivedAt))))
            // One order for every instance, so two writers on a shared database take row locks alike and never deadlock.
            .OrderBy(d => d.Day, StringComparer.Ordinal).ThenBy(d => d.Channel).ThenBy(d => d.Node).ThenBy(d => d.DeviceId, StringComparer.Ordinal)
            .ToList();
        var fresh = UpsertDevices(tx, devices);
        var cells = devices.Select((d, i) => (d, Fresh: fresh[i])).GroupBy(x => (x.d.Day, x.d.Channel, x.d.Node))
            .Select(g => new DailyCount(g.Key.Day, g.Key.Channel, g.Key.Node, g.Sum(x => (long)x.d.Reports), g.Count(x => x.Fresh)))
            .ToList();
        var newCountRows = UpsertDaily(tx, cells);
        return fresh.Count(f => f) * (long)Migrations.StageRowBytes + newCountRows * (long)Migrations.DailyRowBytes;
    }

    /// <summary>
    /// Adds reports and new devices to the day, channel and node counts, and the reports to the day and
    /// channel counts (one statement for all or a few; each dialect has its own bulk form). Returns the
    /// rows of counts it made (of either table).
    /// </summary>
    private protected abstract long UpsertDaily(DbTransaction tx, IReadOnlyList<DailyCount> cells);

    private long WriteCrashes(DbTransaction tx, List<PendingCrash> crashes, ReportLimits limits)
    {
        long bytes = 0;
        using var upsert = Command(tx, """
            INSERT INTO crash_text (app_id, version, text_hash, text, platform, time, first_received, last_received, reports, networks)
            VALUES (@app, @version, @hash, @text, @platform, @time, @received, @received, 1, 0)
            ON CONFLICT (app_id, version, text_hash) DO UPDATE
            SET reports = crash_text.reports + 1, last_received = excluded.last_received,
                platform = excluded.platform, time = excluded.time
            RETURNING id, reports, networks
            """, ("@app", ""), ("@version", ""), ("@hash", ""), ("@text", ""), ("@platform", ""), ("@time", ""), ("@received", ""));
        using var network = Command(tx, """
            INSERT INTO crash_network (crash_id, network) VALUES (@id, @network) ON CONFLICT (crash_id, network) DO NOTHING
            """, ("@id", 0L), ("@network", 0L));
        using var counted = Command(tx, "UPDATE crash_text SET networks = networks + 1 WHERE id = @id", ("@id", 0L));
        // In arrival order, so ids (the tie-break of "most recently seen") follow it; a rare deadlock with
        // another instance on the same texts is retried.
        foreach (var c in crashes)
        {
            var r = c.Report;
            Set(upsert, ("@app", r.AppId ?? ""), ("@version", r.Version ?? ""), ("@hash", Hash(r.Text)), ("@text", r.Text),
                ("@platform", r.Platform), ("@time", r.Time), ("@received", Stamp(c.ReceivedAt)));
            long id, reports, networks;
            using (var row = upsert.ExecuteReader())
            {
                row.Read();
                (id, reports, networks) = (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2));
            }
            if (reports == 1) bytes += Encoding.UTF8.GetByteCount(r.Text) + Migrations.CrashRowBytes;
            if (c.Network is { } from && networks < Migrations.NetworksCounted)
            {
                Set(network, ("@id", id), ("@network", from));
                if (network.ExecuteNonQuery() == 1)
                {
                    Set(counted, ("@id", id));
                    counted.ExecuteNonQuery();
                    bytes += Migrations.NetworkRowBytes;
                }
            }
        }
        // Kept per app and version: the most recently seen texts, and as many again of those seen from the
        // most networks, so a flood of one-off texts cannot push out a crash that many players hit.
        using var trim = Command(tx, """
            DELETE FROM crash_text WHERE app_id = @app AND version = @version
            AND id NOT IN (SELECT id FROM crash_text WHERE app_id = @app AND version = @version
                ORDER BY last_received DESC, id DESC LIMIT @keep)
            AND id NOT IN (SELECT id FROM crash_text WHERE app_id = @app AND version = @version
                ORDER BY networks DESC, last_received DESC, id DESC LIMIT @keep)
            RETURNING id, octet_length(text) + networks * @networkBytes
            """, ("@app", ""), ("@version", ""), ("@keep", limits.CrashesKeptPerVersion), ("@networkBytes", (long)Migrations.NetworkRowBytes));
        foreach (var (app, version) in crashes.Select(c => (c.Report.AppId ?? "", c.Report.Version ?? "")).Distinct())
        {
            Set(trim, ("@app", app), ("@version", version));
            bytes -= DeleteCrashRows(tx, trim);
        }
        return bytes;
    }

    // Runs a DELETE of crash texts that returns (id, bytes beyond the row's own), removes their network
    // rows, and gives the bytes freed.
    private static long DeleteCrashRows(DbTransaction tx, DbCommand delete)
    {
        var ids = new List<long>();
        long freed = 0;
        using (var r = delete.ExecuteReader())
            while (r.Read())
            {
                ids.Add(r.GetInt64(0));
                freed += r.GetInt64(1) + Migrations.CrashRowBytes;
            }
        using var networks = Command(tx, "DELETE FROM crash_network WHERE crash_id = @id", ("@id", 0L));
        foreach (var id in ids)
        {
            Set(networks, ("@id", id));
            networks.ExecuteNonQuery();
        }
        return freed;
    }

    /// <summary>Deletes stage rows of days before <paramref name="firstKeptDay"/>.</summary>
    public void DeleteStageBefore(DateOnly firstKeptDay)
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        var day = DayText(firstKeptDay);
        var rows = Execute(tx, "DELETE FROM stage_device WHERE day < @day", ("@day", day));
        var countRows = Execute(tx, "DELETE FROM stage_daily WHERE day < @day", ("@day", day))
            + Execute(tx, "DELETE FROM stage_channel_daily WHERE day < @day", ("@day", day));
        rows += DeleteReleaseDevicesBefore(tx, day);
        AddCounters(tx, ("stored_bytes", -rows * (long)Migrations.StageRowBytes - countRows * (long)Migrations.DailyRowBytes));
        tx.Commit();
    }

    /// <summary>
    /// Deletes the oldest data (a tenth of the crash texts, or the oldest day of stage rows and its counts,
    /// whichever is older) until the stored bytes are at most <paramref name="target"/>. Returns the stored bytes after.
    /// </summary>
    public long EvictDownTo(long target)
    {
        for (var round = 0; ; round++)
        {
            using var db = Open();
            using var tx = db.BeginTransaction();
            var stored = Counter(tx, "stored_bytes");
            if (stored <= target || round >= 100) return stored;
            var oldestCrash = Scalar(tx, "SELECT MIN(last_received) FROM crash_text") as string;
            // A day's counts go with its device rows; either may be all that is left of it.
            var oldestDay = new[] { "stage_device", "stage_daily", "stage_channel_daily" }
                .Select(table => Scalar(tx, $"SELECT MIN(day) FROM {table}") as string).Where(d => d is not null).Min(StringComparer.Ordinal);
            long freed;
            // Rollout device rows go by their day too, when theirs is the oldest data.
            if (EvictOldestReleaseDay(tx, oldestCrash?[..10], oldestDay) is { } releaseFreed) freed = releaseFreed;
            else if (oldestCrash is not null && (oldestDay is null || string.CompareOrdinal(oldestCrash[..10], oldestDay) <= 0))
            {
                var count = Convert.ToInt64(Scalar(tx, "SELECT COUNT(*) FROM crash_text"), CultureInfo.InvariantCulture);
                using var delete = Command(tx, """
                    DELETE FROM crash_text WHERE id IN (SELECT id FROM crash_text ORDER BY last_received, id LIMIT @n)
                    RETURNING id, octet_length(text) + networks * @networkBytes
                    """, ("@n", Math.Max(10, count / 10)), ("@networkBytes", (long)Migrations.NetworkRowBytes));
                freed = DeleteCrashRows(tx, delete);
            }
            else if (oldestDay is not null)
            {
                freed = Execute(tx, "DELETE FROM stage_device WHERE day = @day", ("@day", oldestDay)) * (long)Migrations.StageRowBytes
                    + (Execute(tx, "DELETE FROM stage_daily WHERE day = @day", ("@day", oldestDay))
                       + Execute(tx, "DELETE FROM stage_channel_daily WHERE day = @day", ("@day", oldestDay))) * (long)Migrations.DailyRowBytes;
            }
            else
            {
                // Nothing left to evict: the count drifted (say, rows removed by hand); start it afresh.
                freed = stored;
            }
            AddCounters(tx, ("stored_bytes", -freed));
            tx.Commit();
        }
    }

    public ReportTotals Totals()
    {
        using var db = Open();
        using var tx = BeginRead(db);
        var values = new Dictionary<string, long>();
        using (var cmd = Command(tx, "SELECT name, value FROM counter"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) values[r.GetString(0)] = r.GetInt64(1);
        long Get(string name) => values.GetValueOrDefault(name);
        return new ReportTotals(Get("stage_accepted"), Get("crash_accepted"), Get("stage_shed"), Get("crash_shed"),
            Get("rate_limited"), Get("stored_bytes"));
    }

    /// <summary>The channels with the most reports since <paramref name="since"/>, busiest first.</summary>
    public ChannelPage BusiestChannels(DateOnly since, int offset, int count)
    {
        using var db = Open();
        using var tx = BeginRead(db);
        var channels = new List<(int, long)>();
        int? total = null;
        // The number of channels comes with the ranking, from the same pass over the counts (a window over
        // the groups): counting the distinct channels again cost as much as the ranking itself.
        using (var cmd = Command(tx, """
                   SELECT channel, SUM(reports) AS total, COUNT(*) OVER () FROM stage_channel_daily WHERE day >= @since
                   GROUP BY channel ORDER BY total DESC, channel LIMIT @count OFFSET @offset
                   """, ("@since", DayText(since)), ("@count", count), ("@offset", offset)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                channels.Add((r.GetInt32(0), r.GetInt64(1)));
                total = Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture);
            }
        // A page past the last has no rows to carry the count.
        total ??= Convert.ToInt32(Scalar(tx, "SELECT COUNT(DISTINCT channel) FROM stage_channel_daily WHERE day >= @since",
            ("@since", DayText(since))), CultureInfo.InvariantCulture);
        return new ChannelPage(channels, total.Value);
    }

    /// <summary>The day, channel and node counts of the given channels since <paramref name="since"/>.</summary>
    public IReadOnlyList<FunnelCount> Funnel(DateOnly since, IReadOnlyCollection<int> channels)
    {
        if (channels.Count == 0) return [];
        using var db = Open();
        using var tx = BeginRead(db);
        var names = channels.Select((_, i) => "@c" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        var args = channels.Select((c, i) => (names[i], (object?)c)).Prepend(("@since", DayText(since))).ToArray();
        using var cmd = Command(tx, $"""
            SELECT day, channel, node, reports, devices FROM stage_daily
            WHERE day >= @since AND channel IN ({string.Join(", ", names)}) ORDER BY day, channel, node
            """, args);
        using var r = cmd.ExecuteReader();
        var rows = new List<FunnelCount>();
        while (r.Read())
            rows.Add(new FunnelCount(DateOnly.ParseExact(r.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4)));
        return rows;
    }

    /// <summary>The most recently seen crash texts first, each cut to <paramref name="maxChars"/> characters.</summary>
    public IReadOnlyList<StoredCrashReport> RecentCrashes(int limit, int maxChars)
    {
        using var db = Open();
        using var tx = BeginRead(db);
        using var cmd = Command(tx, """
            SELECT id, first_received, last_received, app_id, time, substr(text, 1, @chars), platform, version, reports, networks
            FROM crash_text ORDER BY last_received DESC, id DESC LIMIT @limit
            """, ("@chars", maxChars), ("@limit", limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<StoredCrashReport>();
        while (r.Read())
            rows.Add(new StoredCrashReport(r.GetInt64(0), ParseStamp(r.GetString(1)), ParseStamp(r.GetString(2)),
                new CrashReport(Blank(r.GetString(3)), Text(r, 4), r.GetString(5), Text(r, 6), Blank(r.GetString(7))), r.GetInt64(8), r.GetInt64(9)));
        return rows;
    }

    /// <summary>The most recently received stage rows first.</summary>
    public IReadOnlyList<StoredStageReport> RecentStage(int limit)
    {
        using var db = Open();
        using var tx = BeginRead(db);
        using var cmd = Command(tx, """
            SELECT last_received, platform, device_id, node, channel, reports FROM stage_device
            ORDER BY last_received DESC LIMIT @limit
            """, ("@limit", limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<StoredStageReport>();
        while (r.Read())
            rows.Add(new StoredStageReport(ParseStamp(r.GetString(0)),
                new StageReport(r.GetInt32(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4)), r.GetInt64(5)));
        return rows;
    }

    private static void AddCounters(DbTransaction tx, params (string Name, long Delta)[] deltas)
    {
        using var cmd = Command(tx, """
            INSERT INTO counter (name, value) VALUES (@name, @delta)
            ON CONFLICT (name) DO UPDATE SET value = counter.value + excluded.value
            """, ("@name", ""), ("@delta", 0L));
        foreach (var (name, delta) in deltas.Where(d => d.Delta != 0).OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            Set(cmd, ("@name", name), ("@delta", delta));
            cmd.ExecuteNonQuery();
        }
    }

    private static long Counter(DbTransaction tx, string name) =>
        Convert.ToInt64(Scalar(tx, "SELECT COALESCE(MAX(value), 0) FROM counter WHERE name = @name", ("@name", name)), CultureInfo.InvariantCulture);

    protected static DbCommand Command(DbTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = tx.Connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static void Set(DbCommand cmd, params (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args) cmd.Parameters[name].Value = value ?? DBNull.Value;
    }

    protected static int Execute(DbTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(tx, sql, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    // app_id and version are part of the unique key, so an absent one is stored as "".
    private static string? Blank(string s) => s.Length == 0 ? null : s;

    internal static string Stamp(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    internal static string Day(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static string DayText(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string s) =>
        DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
