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
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = 4194304;";
        cmd.ExecuteNonQuery();
        return db;
    }

    protected override string IdColumn => "INTEGER PRIMARY KEY";

    // A write transaction (BEGIN IMMEDIATE) already excludes every other writer of the file.
    protected override void LockForMigration(DbTransaction tx) { }

    protected override bool[] UpsertDevices(DbTransaction tx, IReadOnlyList<DeviceCount> devices)
    {
        using var cmd = Command(tx, """
            INSERT INTO stage_device (day, channel, node, device_id, platform, reports, last_received)
            VALUES (@day, @channel, @node, @device, @platform, @reports, @received)
            ON CONFLICT (day, channel, node, device_id) DO UPDATE
            SET reports = stage_device.reports + excluded.reports, platform = excluded.platform,
                last_received = MAX(stage_device.last_received, excluded.last_received)
            RETURNING reports
            """, ("@day", ""), ("@channel", 0), ("@node", 0), ("@device", ""), ("@platform", 0), ("@reports", 0), ("@received", ""));
        var fresh = new bool[devices.Count];
        for (var i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            Set(cmd, ("@day", d.Day), ("@channel", d.Channel), ("@node", d.Node), ("@device", d.DeviceId),
                ("@platform", d.Platform), ("@reports", d.Reports), ("@received", d.LastReceived));
            // The row holds exactly this batch's count only when it was just made.
            fresh[i] = (long)cmd.ExecuteScalar()! == d.Reports;
        }
        return fresh;
    }

    private static long FileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
}
