using System.Buffers;
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace ContentServer.Reports;

/// <summary>The embedded default: one SQLite file in write-ahead-log mode.</summary>
public sealed class SqliteReportDatabase : ReportDatabase
{
    private readonly string _connectionString;

    public string DatabasePath { get; }

    public override string Location => DatabasePath;

    public SqliteReportDatabase(string databasePath)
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
        using var db = new SqliteConnection(_connectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        // WAL lets the page read while the writer writes.
        cmd.CommandText = "PRAGMA journal_mode = WAL;";
        cmd.ExecuteNonQuery();
    }

    public override long SizeOnDisk() => FileSize(DatabasePath) + FileSize(DatabasePath + "-wal");

    /// <summary>Closes pooled connections so the file can be moved or deleted.</summary>
    public override void Dispose()
    {
        using var db = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(db);
    }

    protected override DbConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        // Durable at each checkpoint: a crash of the machine may lose the last batches, never the file. The
        // size limit (per connection) keeps the log of a big batch from staying big after its checkpoint.
        // 64 MiB of page cache: the device rows are inserted all over their B-tree.
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = 4194304; PRAGMA cache_size = -65536;";
        cmd.ExecuteNonQuery();
        return db;
    }

    // BeginTransaction() is BEGIN IMMEDIATE, which takes the write lock and queues every read behind the
    // writer's batch; a deferred one reads the last committed snapshot of the write-ahead log at once.
    protected override DbTransaction BeginRead(DbConnection db) => ((SqliteConnection)db).BeginTransaction(deferred: true);

    // NORMAL survives a killed process but not a lost machine; a batch with crash reports syncs the log at
    // its commit. Each Open sets NORMAL again.
    protected override void MakeNextCommitDurable(DbConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = FULL;";
        cmd.ExecuteNonQuery();
    }

    protected override string IdColumn => "INTEGER PRIMARY KEY";

    // The rows are the key: one B-tree instead of a table and an index of the same columns.
    protected override string WithoutRowId => " WITHOUT ROWID";

    // A write transaction (BEGIN IMMEDIATE) already excludes every other writer of the file.
    protected override void LockForMigration(DbTransaction tx) { }

    // A batch goes in as one JSON array read by json_each: binding thousands of named parameters costs
    // SQLite a search of the statement's names for each one, more than the rows' own work.
    private protected override bool[] UpsertDevices(DbTransaction tx, IReadOnlyList<DeviceCount> devices)
    {
        var fresh = new bool[devices.Count];
        var index = new Dictionary<(string, int, int, string), int>(devices.Count);
        for (var i = 0; i < devices.Count; i++) index[(devices[i].Day, devices[i].Channel, devices[i].Node, devices[i].DeviceId)] = i;
        var rows = JsonRows(devices, (w, d) =>
        {
            w.WriteStringValue(d.Day);
            w.WriteNumberValue(d.Channel);
            w.WriteNumberValue(d.Node);
            w.WriteStringValue(d.DeviceId);
            w.WriteNumberValue(d.Platform);
            w.WriteNumberValue(d.Reports);
            w.WriteStringValue(d.LastReceived);
        });
        // "WHERE true" tells SQLite's parser that ON CONFLICT belongs to the INSERT, not to a join.
        using var cmd = Command(tx, """
            INSERT INTO stage_device (day, channel, node, device_id, platform, reports, last_received)
            SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3, value ->> 4, value ->> 5, value ->> 6 FROM json_each(@rows) WHERE true
            ON CONFLICT (day, channel, node, device_id) DO UPDATE
            SET reports = stage_device.reports + excluded.reports, platform = excluded.platform,
                last_received = MAX(stage_device.last_received, excluded.last_received)
            RETURNING day, channel, node, device_id, reports
            """, ("@rows", rows));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var i = index[(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3))];
            // The row holds exactly this batch's count only when it was just made.
            fresh[i] = r.GetInt64(4) == devices[i].Reports;
        }
        return fresh;
    }

    private protected override long UpsertDaily(DbTransaction tx, IReadOnlyList<DailyCount> cells)
    {
        var rows = JsonRows(cells, (w, c) =>
        {
            w.WriteStringValue(c.Day);
            w.WriteNumberValue(c.Channel);
            w.WriteNumberValue(c.Node);
            w.WriteNumberValue(c.Reports);
            w.WriteNumberValue(c.NewDevices);
        });
        // A row holds exactly this batch's reports only when it was just made (every row counts one report or more).
        var cellReports = cells.ToDictionary(c => (c.Day, c.Channel, c.Node), c => c.Reports);
        var channelReports = cells.GroupBy(c => (c.Day, c.Channel)).ToDictionary(g => g.Key, g => g.Sum(c => c.Reports));
        long made = 0;
        using (var daily = Command(tx, """
            INSERT INTO stage_daily (day, channel, node, reports, devices)
            SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3, value ->> 4 FROM json_each(@rows) WHERE true
            ON CONFLICT (day, channel, node) DO UPDATE
            SET reports = stage_daily.reports + excluded.reports, devices = stage_daily.devices + excluded.devices
            RETURNING day, channel, node, reports
            """, ("@rows", rows)))
        using (var r = daily.ExecuteReader())
            while (r.Read())
                if (r.GetInt64(3) == cellReports[(r.GetString(0), r.GetInt32(1), r.GetInt32(2))]) made++;
        using (var channel = Command(tx, """
            INSERT INTO stage_channel_daily (day, channel, reports)
            SELECT value ->> 0, value ->> 1, SUM(value ->> 3) FROM json_each(@rows) WHERE true GROUP BY value ->> 0, value ->> 1 ORDER BY value ->> 0, value ->> 1
            ON CONFLICT (day, channel) DO UPDATE SET reports = stage_channel_daily.reports + excluded.reports
            RETURNING day, channel, reports
            """, ("@rows", rows)))
        using (var r = channel.ExecuteReader())
            while (r.Read())
                if (r.GetInt64(2) == channelReports[(r.GetString(0), r.GetInt32(1))]) made++;
        return made;
    }

    // An array of arrays, one per row, in the given order (the order the rows are written in).
    private static string JsonRows<T>(IReadOnlyList<T> items, Action<Utf8JsonWriter, T> writeRow)
    {
        var buffer = new ArrayBufferWriter<byte>(items.Count * 64 + 2);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var item in items)
            {
                w.WriteStartArray();
                writeRow(w, item);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static long FileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
}
