using System.Data.Common;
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

    protected override string IdColumn => "INTEGER PRIMARY KEY";

    // The rows are the key: one B-tree instead of a table and an index of the same columns.
    protected override string WithoutRowId => " WITHOUT ROWID";

    // A write transaction (BEGIN IMMEDIATE) already excludes every other writer of the file.
    protected override void LockForMigration(DbTransaction tx) { }

    // Rows per statement: one statement per device costs more than the work it does.
    private const int RowsPerStatement = 200;

    private protected override bool[] UpsertDevices(DbTransaction tx, IReadOnlyList<DeviceCount> devices)
    {
        var fresh = new bool[devices.Count];
        var index = new Dictionary<(string, int, int, string), int>(devices.Count);
        for (var i = 0; i < devices.Count; i++) index[(devices[i].Day, devices[i].Channel, devices[i].Node, devices[i].DeviceId)] = i;
        DbCommand? full = null;
        try
        {
            for (var start = 0; start < devices.Count; start += RowsPerStatement)
            {
                var count = Math.Min(RowsPerStatement, devices.Count - start);
                var cmd = count == RowsPerStatement ? full ??= DeviceUpsert(tx, count) : DeviceUpsert(tx, count);
                for (var j = 0; j < count; j++)
                {
                    var d = devices[start + j];
                    var p = cmd.Parameters;
                    p[j * 7].Value = d.Day;
                    p[j * 7 + 1].Value = d.Channel;
                    p[j * 7 + 2].Value = d.Node;
                    p[j * 7 + 3].Value = d.DeviceId;
                    p[j * 7 + 4].Value = d.Platform;
                    p[j * 7 + 5].Value = d.Reports;
                    p[j * 7 + 6].Value = d.LastReceived;
                }
                using (var r = cmd.ExecuteReader())
                    while (r.Read())
                    {
                        var i = index[(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3))];
                        // The row holds exactly this batch's count only when it was just made.
                        fresh[i] = r.GetInt64(4) == devices[i].Reports;
                    }
                if (cmd != full) cmd.Dispose();
            }
        }
        finally
        {
            full?.Dispose();
        }
        return fresh;
    }

    private protected override void UpsertDaily(DbTransaction tx, IReadOnlyList<DailyCount> cells)
    {
        for (var start = 0; start < cells.Count; start += RowsPerStatement)
        {
            var chunk = cells.Skip(start).Take(RowsPerStatement).ToList();
            var values = string.Join(", ", chunk.Select((_, j) => $"(@a{j}, @b{j}, @c{j}, @d{j}, @e{j})"));
            var args = chunk.SelectMany((c, j) => new (string, object?)[]
            {
                ($"@a{j}", c.Day), ($"@b{j}", c.Channel), ($"@c{j}", c.Node), ($"@d{j}", c.Reports), ($"@e{j}", c.NewDevices),
            }).ToArray();
            using var cmd = Command(tx, $"""
                INSERT INTO stage_daily (day, channel, node, reports, devices) VALUES {values}
                ON CONFLICT (day, channel, node) DO UPDATE
                SET reports = stage_daily.reports + excluded.reports, devices = stage_daily.devices + excluded.devices
                """, args);
            cmd.ExecuteNonQuery();
        }
    }

    private static DbCommand DeviceUpsert(DbTransaction tx, int rows)
    {
        var values = string.Join(", ", Enumerable.Range(0, rows).Select(j => $"(@a{j}, @b{j}, @c{j}, @d{j}, @e{j}, @f{j}, @g{j})"));
        var cmd = Command(tx, $"""
            INSERT INTO stage_device (day, channel, node, device_id, platform, reports, last_received) VALUES {values}
            ON CONFLICT (day, channel, node, device_id) DO UPDATE
            SET reports = stage_device.reports + excluded.reports, platform = excluded.platform,
                last_received = MAX(stage_device.last_received, excluded.last_received)
            RETURNING day, channel, node, device_id, reports
            """);
        foreach (var j in Enumerable.Range(0, rows))
            foreach (var c in "abcdefg")
            {
                var p = cmd.CreateParameter();
                p.ParameterName = $"@{c}{j}";
                cmd.Parameters.Add(p);
            }
        return cmd;
    }

    private static long FileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
}
