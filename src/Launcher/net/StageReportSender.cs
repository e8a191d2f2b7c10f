using System.Threading.Channels;
using Engine;

namespace TamselGame;

/// <summary>
/// Delivers stage reports as fire-and-forget GETs of the report address with "?logStr=" and the
/// escaped report. One background worker sends them in order from a bounded queue, so a slow or
/// absent log server never holds up the caller; a report that cannot be delivered is dropped with
/// one warning (no retry, no dialog).
/// </summary>
internal static class StageReportSender
{
    public const int QueueCapacity = 64;
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);

    private static readonly Channel<(string Url, IWebTransport Transport, ExecutionContext? Flow)> Queue =
        Channel.CreateBounded<(string, IWebTransport, ExecutionContext?)>(new BoundedChannelOptions(QueueCapacity)
        {
            FullMode = BoundedChannelFullMode.DropWrite,
            SingleReader = true,
        });

    private static int _missingAddressLogged;
    private static int _pending;

    // The worker outlives the engine whose flow happened to start it, so it runs in no engine's
    // flow; each report carries the flow of the engine that sent it, and its warning goes there.
    static StageReportSender()
    {
        using (ExecutionContext.SuppressFlow()) _ = Task.Run(Run);
    }

    /// <summary>Reports queued or being sent (tests wait for it to reach 0).</summary>
    public static int Pending => Volatile.Read(ref _pending);

    /// <param name="packageVersion">the package version the device runs, sent as "pv" beside the report when known</param>
    public static void Enqueue(string? reportUrl, string report, string? packageVersion = null)
    {
        if (!Uri.TryCreate(reportUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            if (Interlocked.Exchange(ref _missingAddressLogged, 1) == 0)
                Log.Warning($"Stage reports are not sent: no log server address (\"{reportUrl}\")");
            return;
        }
        var url = reportUrl + "?logStr=" + Uri.EscapeDataString(report);
        if (!string.IsNullOrEmpty(packageVersion)) url += "&pv=" + Uri.EscapeDataString(packageVersion);
        Interlocked.Increment(ref _pending);
        if (!Queue.Writer.TryWrite((url, WebRequest.Transport, ExecutionContext.Capture())))
        {
            Interlocked.Decrement(ref _pending);
            Log.Warning($"Stage report dropped, {QueueCapacity} reports are waiting: {report}");
        }
    }

    private static async Task Run()
    {
        await foreach (var (url, transport, flow) in Queue.Reader.ReadAllAsync())
        {
            try
            {
                using var timeout = new CancellationTokenSource(SendTimeout);
                var response = await transport.SendAsync(new WebRequestMessage(url, "GET", [], null), timeout.Token).ConfigureAwait(false);
                if (response.StatusCode >= 400) Warn(flow, $"Stage report not taken (HTTP {response.StatusCode}): {url}");
            }
            catch (Exception ex)
            {
                Warn(flow, $"Stage report not delivered ({(ex is OperationCanceledException ? "time-out" : ex.Message)}): {url}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    private static void Warn(ExecutionContext? flow, string text)
    {
        if (flow is null) Log.Warning(text);
        else ExecutionContext.Run(flow, static t => Log.Warning((string)t!), text);
    }

    internal static void ResetForTests() => Interlocked.Exchange(ref _missingAddressLogged, 0);
}
