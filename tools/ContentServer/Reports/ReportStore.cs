using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ContentServer.Reports;

/// <summary>Stage and crash reports in one SQLite file. Every statement is parameterised.</summary>
public sealed class ReportStore : IDisposable
{
    private readonly string _connectionString;

    public string DatabasePath { get; }

    public ReportStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var db = Open();
        Execute(db, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS stage_report (
                id INTEGER PRIMARY KEY,
                received_utc TEXT NOT NULL,
                day TEXT NOT NULL,
                platform INTEGER NOT NULL,
                device_id TEXT NOT NULL,
                node INTEGER NOT NULL,
                channel INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS stage_report_by_day ON stage_report (day, channel, node);
            CREATE TABLE IF NOT EXISTS crash_report (
                id INTEGER PRIMARY KEY,
                received_utc TEXT NOT NULL,
                app_id TEXT,
                time TEXT,
                text TEXT NOT NULL,
                platform TEXT,
                version TEXT);
            """);
    }

    public void Add(StageReport report, DateTimeOffset receivedAt)
    {
        using var db = Open();
        Execute(db, """
            INSERT INTO stage_report (received_utc, day, platform, device_id, node, channel)
            VALUES ($received, $day, $platform, $device, $node, $channel)
            """,
            ("$received", Stamp(receivedAt)), ("$day", Day(receivedAt)), ("$platform", report.Platform),
            ("$device", report.DeviceId), ("$node", report.Node), ("$channel", report.Channel));
    }

    public void Add(CrashReport report, DateTimeOffset receivedAt)
    {
        using var db = Open();
        Execute(db, """
            INSERT INTO crash_report (received_utc, app_id, time, text, platform, version)
            VALUES ($received, $app, $time, $text, $platform, $version)
            """,
            ("$received", Stamp(receivedAt)), ("$app", report.AppId), ("$time", report.Time), ("$text", report.Text),
            ("$platform", report.Platform), ("$version", report.Version));
    }

    /// <summary>Reports and distinct devices per day, channel and node, from <paramref name="sinceDay"/> on.</summary>
    public IReadOnlyList<FunnelCount> Funnel(DateOnly sinceDay)
    {
        using var db = Open();
        using var cmd = Command(db, """
            SELECT day, channel, node, COUNT(*), COUNT(DISTINCT device_id)
            FROM stage_report WHERE day >= $since
            GROUP BY day, channel, node ORDER BY day, channel, node
            """, ("$since", sinceDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        using var r = cmd.ExecuteReader();
        var rows = new List<FunnelCount>();
        while (r.Read())
            rows.Add(new FunnelCount(DateOnly.ParseExact(r.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)));
        return rows;
    }

    /// <summary>Reports and distinct devices per channel and node over all days from <paramref name="sinceDay"/> on.</summary>
    public IReadOnlyList<FunnelCount> FunnelTotals(DateOnly sinceDay)
    {
        using var db = Open();
        using var cmd = Command(db, """
            SELECT channel, node, COUNT(*), COUNT(DISTINCT device_id)
            FROM stage_report WHERE day >= $since
            GROUP BY channel, node ORDER BY channel, node
            """, ("$since", sinceDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        using var r = cmd.ExecuteReader();
        var rows = new List<FunnelCount>();
        while (r.Read()) rows.Add(new FunnelCount(sinceDay, r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
        return rows;
    }

    public IReadOnlyList<StoredStageReport> RecentStageReports(int limit)
    {
        using var db = Open();
        using var cmd = Command(db, """
            SELECT id, received_utc, platform, device_id, node, channel
            FROM stage_report ORDER BY id DESC LIMIT $limit
            """, ("$limit", limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<StoredStageReport>();
        while (r.Read())
            rows.Add(new StoredStageReport(r.GetInt64(0), ParseStamp(r.GetString(1)),
                new StageReport(r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5))));
        return rows;
    }

    /// <summary>The newest crash reports first.</summary>
    public IReadOnlyList<StoredCrashReport> RecentCrashReports(int limit)
    {
        using var db = Open();
        using var cmd = Command(db, """
            SELECT id, received_utc, app_id, time, text, platform, version
            FROM crash_report ORDER BY id DESC LIMIT $limit
            """, ("$limit", limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<StoredCrashReport>();
        while (r.Read())
            rows.Add(new StoredCrashReport(r.GetInt64(0), ParseStamp(r.GetString(1)),
                new CrashReport(NullableText(r, 2), NullableText(r, 3), r.GetString(4), NullableText(r, 5), NullableText(r, 6))));
        return rows;
    }

    public (long StageReports, long CrashReports) Counts()
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT (SELECT COUNT(*) FROM stage_report), (SELECT COUNT(*) FROM crash_report)");
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>Closes pooled connections so the file can be moved or deleted.</summary>
    public void Dispose()
    {
        using var db = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(db);
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        return db;
    }

    private static SqliteCommand Command(SqliteConnection db, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Execute(SqliteConnection db, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(db, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static string? NullableText(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static string Stamp(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static string Day(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string s) =>
        DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}

/// <summary>One cell of the funnel: reports and distinct devices for a day, channel and node.</summary>
public sealed record FunnelCount(DateOnly Day, int Channel, int Node, int Reports, int Devices);

public sealed record StoredStageReport(long Id, DateTimeOffset ReceivedAt, StageReport Report);

public sealed record StoredCrashReport(long Id, DateTimeOffset ReceivedAt, CrashReport Report);
