namespace ContentServer.Reports;

/// <summary>
/// The report schema, one list of steps for SQLite and PostgreSQL. Each step runs once, in order, in
/// the transaction that records it in schema_version; "{id}" is the dialect's auto-numbered key.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: raw rows, as the first servers wrote them (IF NOT EXISTS: such files have no schema_version yet).
        """
        CREATE TABLE IF NOT EXISTS stage_report (
            id {id}, received_utc TEXT NOT NULL, day TEXT NOT NULL, platform INTEGER NOT NULL,
            device_id TEXT NOT NULL, node INTEGER NOT NULL, channel INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS stage_report_by_day ON stage_report (day, channel, node);
        CREATE TABLE IF NOT EXISTS crash_report (
            id {id}, received_utc TEXT NOT NULL, app_id TEXT, time TEXT, text TEXT NOT NULL, platform TEXT, version TEXT);
        """,
        // 2: aggregates kept as reports arrive (a row per device, day and node; counts per day, channel
        // and node), crash texts stored once with a count, and running totals. Old rows are carried over.
        """
        CREATE TABLE stage_device (
            day TEXT NOT NULL, channel INTEGER NOT NULL, node INTEGER NOT NULL, device_id TEXT NOT NULL,
            platform INTEGER NOT NULL, reports BIGINT NOT NULL, last_received TEXT NOT NULL,
            PRIMARY KEY (day, channel, node, device_id)){without_rowid};
        CREATE TABLE stage_daily (
            day TEXT NOT NULL, channel INTEGER NOT NULL, node INTEGER NOT NULL, reports BIGINT NOT NULL, devices BIGINT NOT NULL,
            PRIMARY KEY (day, channel, node)){without_rowid};
        CREATE TABLE crash_text (
            id {id}, app_id TEXT NOT NULL, version TEXT NOT NULL, text_hash TEXT NOT NULL, text TEXT NOT NULL,
            platform TEXT, time TEXT, first_received TEXT NOT NULL, last_received TEXT NOT NULL, reports BIGINT NOT NULL);
        CREATE UNIQUE INDEX crash_text_by_hash ON crash_text (app_id, version, text_hash);
        CREATE INDEX crash_text_by_last ON crash_text (last_received);
        CREATE TABLE counter (name TEXT PRIMARY KEY, value BIGINT NOT NULL);
        INSERT INTO stage_device (day, channel, node, device_id, platform, reports, last_received)
            SELECT day, channel, node, device_id, MAX(platform), COUNT(*), MAX(received_utc)
            FROM stage_report GROUP BY day, channel, node, device_id;
        INSERT INTO stage_daily (day, channel, node, reports, devices)
            SELECT day, channel, node, SUM(reports), COUNT(*) FROM stage_device GROUP BY day, channel, node;
        INSERT INTO crash_text (app_id, version, text_hash, text, platform, time, first_received, last_received, reports)
            SELECT COALESCE(app_id, ''), COALESCE(version, ''), 'legacy-' || id, text, platform, time, received_utc, received_utc, 1
            FROM crash_report;
        INSERT INTO counter (name, value) VALUES
            ('stage_accepted', (SELECT COUNT(*) FROM stage_report)),
            ('crash_accepted', (SELECT COUNT(*) FROM crash_report)),
            ('stored_bytes', (SELECT COUNT(*) FROM stage_device) * {stage_row_bytes}
                + (SELECT COALESCE(SUM(octet_length(text)), 0) + COUNT(*) * {crash_row_bytes} FROM crash_text));
        DROP TABLE stage_report;
        DROP TABLE crash_report;
        """,
        // 3: counts per day and channel beside those per node, so the page ranks the channels from a table
        // a node count smaller, and an index that finds one channel's days for the funnels it shows.
        """
        CREATE TABLE stage_channel_daily (
            day TEXT NOT NULL, channel INTEGER NOT NULL, reports BIGINT NOT NULL, PRIMARY KEY (day, channel)){without_rowid};
        INSERT INTO stage_channel_daily (day, channel, reports) SELECT day, channel, SUM(reports) FROM stage_daily GROUP BY day, channel;
        CREATE INDEX stage_daily_by_channel ON stage_daily (channel, day);
        """,
        // 4: the networks (/24, /64) each crash text came from, a few dozen at most, so retention can keep
        // the texts seen across many networks beside the newest; texts stored before count as one network
        // (and its bytes, which their eviction frees).
        """
        ALTER TABLE crash_text ADD COLUMN networks BIGINT NOT NULL DEFAULT 1;
        CREATE TABLE crash_network (crash_id BIGINT NOT NULL, network BIGINT NOT NULL, PRIMARY KEY (crash_id, network)){without_rowid};
        UPDATE counter SET value = value + (SELECT COUNT(*) FROM crash_text) * {network_row_bytes} WHERE name = 'stored_bytes';
        """,
        // 5: per package version, each device that started it and whether it crashed on it, with running
        // counts per version, so the rollout watch compares crash rates without a scan (ReportDatabase.Releases.cs).
        """
        CREATE TABLE release_device (
            package_version TEXT NOT NULL, device_id TEXT NOT NULL, first_started TEXT, first_crashed TEXT,
            crash_reports BIGINT NOT NULL, last_seen TEXT NOT NULL, PRIMARY KEY (package_version, device_id)){without_rowid};
        CREATE INDEX release_device_by_seen ON release_device (last_seen);
        CREATE TABLE release_count (
            package_version TEXT PRIMARY KEY, devices BIGINT NOT NULL, crashed_devices BIGINT NOT NULL, crash_reports BIGINT NOT NULL);
        """,
        // 6: the counts per day, channel and node, and per day and channel, count in the stored bytes too (a
        // sender may name any channel and node, one new row each), so the size cap bounds them with the rest.
        """
        UPDATE counter SET value = value + ((SELECT COUNT(*) FROM stage_daily) + (SELECT COUNT(*) FROM stage_channel_daily)) * {daily_row_bytes}
            WHERE name = 'stored_bytes';
        """,
    ];

    /// <summary>Distinct networks counted per crash text; beyond it a text is simply "widespread".</summary>
    public const int NetworksCounted = 32;

    /// <summary>Bytes counted for each network row of a crash text.</summary>
    public const int NetworkRowBytes = 48;

    /// <summary>Bytes counted for a stored stage row (key, fields and its index entry).</summary>
    public const int StageRowBytes = 200;

    /// <summary>Bytes counted for a row of counts per day, channel and node, or per day and channel (key, counts and page share).</summary>
    public const int DailyRowBytes = 100;

    /// <summary>Bytes counted for a crash row besides its text (fields, hash and index entries).</summary>
    public const int CrashRowBytes = 400;

    public static string Expand(string step, string idColumn, string withoutRowId) => step
        .Replace("{id}", idColumn, StringComparison.Ordinal)
        .Replace("{without_rowid}", withoutRowId, StringComparison.Ordinal)
        .Replace("{stage_row_bytes}", StageRowBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{crash_row_bytes}", CrashRowBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{network_row_bytes}", NetworkRowBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{daily_row_bytes}", DailyRowBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
