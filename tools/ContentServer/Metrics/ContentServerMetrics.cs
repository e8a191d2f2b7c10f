using System.Diagnostics.Metrics;
using ContentServer.Reports;

namespace ContentServer.Metrics;

/// <summary>
/// The server's own instruments (requests and their durations come from ASP.NET Core's meters):
/// bytes served, reports accepted, shed and rate-limited, queue length and database size.
/// </summary>
public sealed class ContentServerMetrics
{
    public const string MeterName = "ContentServer";

    private static readonly TimeSpan SizeRefresh = TimeSpan.FromSeconds(5);

    private readonly Counter<long> _bytesServed;
    private readonly ReportStore _store;
    private long _sizeOnDisk;
    private long _sizeReadAt = -1;

    public ContentServerMetrics(IMeterFactory meters, ReportStore store)
    {
        _store = store;
        var meter = meters.Create(MeterName);
        _bytesServed = meter.CreateCounter<long>("contentserver.bytes_served", "By", "Response body bytes of files served");
        meter.CreateObservableCounter("contentserver.reports.accepted", () => new[]
        {
            Kind(store.InstanceCounts.StageAccepted, "stage"), Kind(store.InstanceCounts.CrashAccepted, "crash"),
        }, "{report}", "Reports accepted into the queue");
        meter.CreateObservableCounter("contentserver.reports.shed", () => new[]
        {
            Kind(store.InstanceCounts.StageShed, "stage"), Kind(store.InstanceCounts.CrashShed, "crash"),
        }, "{report}", "Reports dropped because the queue was full");
        meter.CreateObservableCounter("contentserver.reports.rate_limited", () => store.InstanceCounts.RateLimited,
            "{report}", "Reports refused by the per-client rate limit");
        meter.CreateObservableCounter("contentserver.reports.write_failed", () => store.InstanceCounts.WriteFailures,
            "{report}", "Reports lost because the database write failed");
        meter.CreateObservableGauge("contentserver.reports.queue_length", () => store.QueueLength, "{report}", "Reports waiting for the writer");
        meter.CreateObservableGauge("contentserver.db.stored_bytes", () => store.StoredBytes, "By", "Stored report bytes the size cap applies to");
        meter.CreateObservableGauge("contentserver.db.size", SizeOnDisk, "By", "Size of the report database on disk");
    }

    /// <summary>Counts the body bytes of a file response.</summary>
    public void Served(long bytes) => _bytesServed.Add(bytes);

    private static Measurement<long> Kind(long value, string kind) => new(value, new KeyValuePair<string, object?>("kind", kind));

    // Scrapes may come often; the size needs a query (PostgreSQL) or two stat calls, so it is read every few seconds.
    private long SizeOnDisk()
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _sizeReadAt);
        if (last < 0 || now - last >= SizeRefresh.TotalMilliseconds)
        {
            try
            {
                Interlocked.Exchange(ref _sizeOnDisk, _store.Database.SizeOnDisk());
            }
            catch (Exception ex) when (ex is IOException or System.Data.Common.DbException)
            {
                // Keep the last size; the scrape must not fail for it.
            }
            Interlocked.Exchange(ref _sizeReadAt, now);
        }
        return Interlocked.Read(ref _sizeOnDisk);
    }
}
