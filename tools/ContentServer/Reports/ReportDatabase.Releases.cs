using System.Data.Common;
using System.Globalization;

namespace ContentServer.Reports;

/// <summary>Devices started and crashed per package version, with running counts per version.</summary>
public sealed record ReleaseCount(string PackageVersion, long Devices, long CrashedDevices, long CrashReports);

public abstract partial class ReportDatabase
{
    /// <summary>The stage node at which a device counts as started on its package version: the launcher's own mark, as the game code loads.</summary>
    public const int StartNode = 4;

    /// <summary>
    /// Records, per package version, the devices that started it (node <see cref="StartNode"/> with the
    /// version) and those among them that reported a crash on it, once per device, and adds to the
    /// version's counts. Each step is a conditional update, so instances sharing a database count a
    /// device once. Returns the bytes the new rows add.
    /// </summary>
    private long WriteReleaseDevices(DbTransaction tx, List<PendingStage> stage, List<PendingCrash> crashes)
    {
        var items = new List<(string Version, string Device, DateTimeOffset At, bool Crash)>();
        foreach (var s in stage)
            if (s.Report is { Node: StartNode, PackageVersion: { } v }) items.Add((v, s.Report.DeviceId, s.ReceivedAt, false));
        foreach (var c in crashes)
            if (c.Report is { PackageVersion: { } v, DeviceId: { } d }) items.Add((v, d, c.ReceivedAt, true));
        if (items.Count == 0) return 0;
        // One order for every instance, so two writers take the row locks alike.
        items.Sort((a, b) => string.CompareOrdinal(a.Version, b.Version) is var byVersion and not 0 ? byVersion : string.CompareOrdinal(a.Device, b.Device));

        using var seen = Command(tx, """
            INSERT INTO release_device (package_version, device_id, first_started, first_crashed, crash_reports, last_seen)
            VALUES (@v, @d, NULL, NULL, 0, @t) ON CONFLICT (package_version, device_id) DO UPDATE SET last_seen = excluded.last_seen
            RETURNING first_started IS NULL AND first_crashed IS NULL AND crash_reports = 0
            """, ("@v", ""), ("@d", ""), ("@t", ""));
        using var started = Command(tx, """
            UPDATE release_device SET first_started = @t WHERE package_version = @v AND device_id = @d AND first_started IS NULL
            RETURNING first_crashed IS NOT NULL
            """, ("@v", ""), ("@d", ""), ("@t", ""));
        using var crashReport = Command(tx, """
            UPDATE release_device SET crash_reports = crash_reports + 1 WHERE package_version = @v AND device_id = @d
            """, ("@v", ""), ("@d", ""));
        using var crashed = Command(tx, """
            UPDATE release_device SET first_crashed = @t WHERE package_version = @v AND device_id = @d AND first_crashed IS NULL
            RETURNING first_started IS NOT NULL
            """, ("@v", ""), ("@d", ""), ("@t", ""));

        var counts = new SortedDictionary<string, (long Devices, long Crashed, long Reports)>(StringComparer.Ordinal);
        long fresh = 0;
        foreach (var (version, device, at, crash) in items)
        {
            var stamp = Stamp(at);
            Set(seen, ("@v", version), ("@d", device), ("@t", stamp));
            if (ReadFlag(seen) == true) fresh++;
            var (devices, crashedDevices, reports) = counts.GetValueOrDefault(version);
            if (!crash)
            {
                Set(started, ("@v", version), ("@d", device), ("@t", stamp));
                // Null: the device had started this version before; true: it had reported a crash first.
                if (ReadFlag(started) is { } alreadyCrashed)
                {
                    devices++;
                    if (alreadyCrashed) crashedDevices++;
                }
            }
            else
            {
                Set(crashReport, ("@v", version), ("@d", device));
                crashReport.ExecuteNonQuery();
                reports++;
                Set(crashed, ("@v", version), ("@d", device), ("@t", stamp));
                if (ReadFlag(crashed) == true) crashedDevices++;
            }
            counts[version] = (devices, crashedDevices, reports);
        }
        using var add = Command(tx, """
            INSERT INTO release_count (package_version, devices, crashed_devices, crash_reports) VALUES (@v, @n, @c, @r)
            ON CONFLICT (package_version) DO UPDATE SET devices = release_count.devices + excluded.devices,
                crashed_devices = release_count.crashed_devices + excluded.crashed_devices, crash_reports = release_count.crash_reports + excluded.crash_reports
            """, ("@v", ""), ("@n", 0L), ("@c", 0L), ("@r", 0L));
        foreach (var (version, (devices, crashedDevices, reports)) in counts)
        {
            Set(add, ("@v", version), ("@n", devices), ("@c", crashedDevices), ("@r", reports));
            add.ExecuteNonQuery();
        }
        return fresh * Migrations.StageRowBytes;
    }

    // The single boolean a RETURNING gives (SQLite answers 0 or 1, PostgreSQL a boolean); null when no row was touched.
    private static bool? ReadFlag(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        return r.Read() ? Convert.ToBoolean(r.GetValue(0), CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// Forgets devices not seen since before <paramref name="day"/> (stage retention): the counts stay,
    /// and such a device coming back counts again. Returns the rows deleted.
    /// </summary>
    private static int DeleteReleaseDevicesBefore(DbTransaction tx, string day) =>
        Execute(tx, "DELETE FROM release_device WHERE last_seen < @day", ("@day", day));

    /// <summary>
    /// Deletes the rollout device rows last seen on the oldest day, when that day is older than the
    /// oldest crash text's and stage row's (or there are none); the freed bytes, or null when they are
    /// not the oldest. So the size cap holds for them as for every other report row.
    /// </summary>
    private static long? EvictOldestReleaseDay(DbTransaction tx, string? oldestCrashDay, string? oldestStageDay)
    {
        if (Scalar(tx, "SELECT MIN(last_seen) FROM release_device") is not string oldest) return null;
        var day = oldest[..10];
        if ((oldestCrashDay is not null && string.CompareOrdinal(day, oldestCrashDay) > 0) || (oldestStageDay is not null && string.CompareOrdinal(day, oldestStageDay) > 0))
            return null;
        var next = DayText(DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(1));
        return Execute(tx, "DELETE FROM release_device WHERE last_seen < @next", ("@next", next)) * (long)Migrations.StageRowBytes;
    }

    /// <summary>The counts of the given package versions (absent ones count nothing).</summary>
    public IReadOnlyDictionary<string, ReleaseCount> ReleaseCounts(IReadOnlyCollection<string> versions)
    {
        var found = new Dictionary<string, ReleaseCount>(StringComparer.Ordinal);
        if (versions.Count == 0) return found;
        using var db = Open();
        using var tx = BeginRead(db);
        using var cmd = Command(tx, "SELECT devices, crashed_devices, crash_reports FROM release_count WHERE package_version = @v", ("@v", ""));
        foreach (var version in versions.Distinct(StringComparer.Ordinal))
        {
            Set(cmd, ("@v", version));
            using var r = cmd.ExecuteReader();
            found[version] = r.Read() ? new ReleaseCount(version, r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : new ReleaseCount(version, 0, 0, 0);
        }
        return found;
    }
}
