/*
 * Follows a stage report from LogServerHelperHttp.SendNodeLog, which builds its text from the
 * device id and the stage number, through StageReportSender to a log server. Delivery goes on
 * apart from the caller, so tests wait in WaitDelivered and then look at the recorded requests or
 * the warnings. Where a real server would not do, WebRequest.Transport is replaced and has to be
 * put back, because it is static.
 */
using Engine;
using TamselGame;
using TestSupport;

namespace Launcher.Tests.net;

// Sets the launcher's configuration; reports leave through the process's one sender and its counts.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class StageReportTests : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the sender is reset each time; otherwise
    /// WaitDelivered could wait on reports left pending by an earlier test.
    /// </summary>
    public StageReportTests() => StageReportSender.ResetForTests();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Asks for both the condition and an empty queue, since a request or warning can be seen
    /// before the sender has finished with its report. It only sleeps and does not step the engine,
    /// so delivery must not depend on engine steps. After ten seconds it returns false.
    /// </summary>
    private static bool WaitDelivered(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (condition() && StageReportSender.Pending == 0) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Fact]
    public void The_device_id_is_stored_on_first_use_and_kept_as_stored()
    {
        Assert.False(StoredSettings.HasKey(DeviceUniqueIdHelper.UniqueIdentifierKey));
        var id = DeviceUniqueIdHelper.GetDeviceUniqueId();
        Assert.Equal(DeviceInfo.UniqueIdentifier, id);
        // The key is spelled out here, which ties it to the name already used in stored settings.
        // A stored id wins over the device's own, as the second half shows.
        Assert.Equal(id, StoredSettings.GetString("UniqueIdentifier"));

        StoredSettings.SetString("UniqueIdentifier", "stored-earlier");
        Assert.Equal("stored-earlier", DeviceUniqueIdHelper.GetDeviceUniqueId());
    }

    /// <summary>
    /// The text for the first report is 1|dev id/1|4|22: the stored id comes second and the stage
    /// number third. Escaping turns | into %7C, the space into %20 and / into %2F. Indexing the
    /// requests also expects them to arrive in the order they were sent.
    /// </summary>
    [Fact]
    public async Task A_stage_report_is_a_get_of_the_report_address_with_the_escaped_text()
    {
        await using var server = await LoopbackServer.StartAsync(_ => Task.CompletedTask);
        StoredSettings.SetString("UniqueIdentifier", "dev id/1");
        LauncherConfig.InitScriptCompilation();
        LauncherConfig.InitPlatform($$"""{"logApiUrl":"{{server.BaseUrl}}log/"}""");

        LogServerHelperHttp.SendNodeLog((int)LogNode.StartLoadGameDll);
        LogServerHelperHttp.SendNodeLog(77);

        Assert.True(WaitDelivered(() => server.Requests.Length == 2));
        Assert.Equal("/log/ReportNode?logStr=1%7Cdev%20id%2F1%7C4%7C22", server.Requests[0].PathAndQuery);
        Assert.Equal("/log/ReportNode?logStr=1%7Cdev%20id%2F1%7C77%7C22", server.Requests[1].PathAndQuery);
        Assert.Equal("GET", server.Requests[0].Method);
    }

    [Fact]
    public async Task A_stage_report_names_the_package_version_the_device_runs_once_there_is_one()
    {
        await using var server = await LoopbackServer.StartAsync(_ => Task.CompletedTask);
        // No package manager in this engine: no version to name, and the report goes as before.
        Assert.Null(LogServerHelperHttp.ActivePackageVersion());

        // Enqueued directly, because the engine has no version to supply. A version is appended as
        // pv; with null the parameter is left out altogether.
        StageReportSender.Enqueue(server.BaseUrl + "log/ReportNode", "1|dev-1|4|22", "2027.1-r3");
        StageReportSender.Enqueue(server.BaseUrl + "log/ReportNode", "1|dev-1|4|22", null);

        Assert.True(WaitDelivered(() => server.Requests.Length == 2));
        // Sorted, so the order of arrival does not matter; the address without pv is the beginning
        // of the other and comes first.
        Assert.Equal(["/log/ReportNode?logStr=1%7Cdev-1%7C4%7C22", "/log/ReportNode?logStr=1%7Cdev-1%7C4%7C22&pv=2027.1-r3"],
            server.Requests.Select(r => r.PathAndQuery).Order());
    }

    /// <summary>A transport whose sends run out of time at once (the send's own time-out, without the wait).</summary>
    private sealed class TimingOut : IWebTransport
    {
        /// <summary>
        /// The token has to be cancelled already, because Task.FromCanceled throws for one that is
        /// not. The sender then sees a cancelled send rather than a connection error.
        /// </summary>
        public Task<WebResponseMessage> SendAsync(WebRequestMessage request, CancellationToken cancel) => Task.FromCanceled<WebResponseMessage>(new CancellationToken(true));
    }

    [Theory]
    [InlineData("refused", "Stage report not delivered (")]
    [InlineData("400", "Stage report not taken (HTTP 400): ")]
    [InlineData("time-out", "Stage report not delivered (time-out): ")]
    public async Task An_unreachable_or_refusing_log_server_costs_the_caller_nothing_and_logs_one_warning_per_report(string server, string warning)
    {
        await using var refusing = await LoopbackServer.StartAsync(c =>
        {
            c.Response.StatusCode = 400;
            return Task.CompletedTask;
        });
        // Only the time-out row replaces the transport; its refusing address is then never
        // contacted.
        if (server == "time-out") WebRequest.Transport = new TimingOut();
        var root = server == "400" ? refusing.BaseUrl : LoopbackServer.RefusingUrl();
        try
        {
            LauncherConfig.InitPlatform($$"""{"logApiUrl":"{{root}}log/"}""");
            LogServerHelperHttp.SendNodeLog(4);
            // Checked without waiting: the device id is stored before SendNodeLog returns,
            // whatever becomes of the report.
            Assert.True(StoredSettings.HasKey("UniqueIdentifier"));
            Assert.True(WaitDelivered(() => _engine.Logs.Texts(LogLevel.Warning).Any(t => t.StartsWith(warning, StringComparison.Ordinal))));
            // The prefix also matches "Stage reports are not sent", so a second warning of either
            // kind would fail the test.
            Assert.Single(_engine.Logs.Texts(LogLevel.Warning), t => t.StartsWith("Stage report", StringComparison.Ordinal));
            Assert.Empty(_engine.Logs.Texts(LogLevel.Error));
        }
        finally
        {
            WebRequest.Transport = null!;
        }
    }

    /// <summary>Takes every request with 204 and keeps its address.</summary>
    private sealed class Recording : IWebTransport
    {
        /// <summary>
        /// A concurrent queue, because sends do not come from the test's own thread.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Urls { get; } = new();

        public Task<WebResponseMessage> SendAsync(WebRequestMessage request, CancellationToken cancel)
        {
            Urls.Enqueue(request.Url);
            return Task.FromResult(new WebResponseMessage { StatusCode = 204 });
        }
    }

    // Which log server addresses get the report: web addresses of either scheme, nothing else. The
    // transport stands in for the server, since the choice is made before anything is sent.
    [Theory]
    [InlineData("https://logs.example/log/", true)]
    [InlineData("HTTPS://logs.example:8443/log/", true)]
    [InlineData("http://logs.example/log/", true)]
    [InlineData("ftp://logs.example/log/", false)]
    [InlineData("file:///var/log/", false)]
    [InlineData("logs.example/log/", false)]
    public void Reports_go_to_http_and_https_log_servers_only(string logApiUrl, bool sent)
    {
        var recording = new Recording();
        WebRequest.Transport = recording;
        try
        {
            StoredSettings.SetString("UniqueIdentifier", "dev-1");
            LauncherConfig.InitScriptCompilation();
            LauncherConfig.InitPlatform($$"""{"logApiUrl":"{{logApiUrl}}"}""");
            LogServerHelperHttp.SendNodeLog(4);
            // For an address that is refused the condition is true at once, so the wait ends as
            // soon as nothing is pending.
            Assert.True(WaitDelivered(() => !sent || !recording.Urls.IsEmpty));
            if (sent)
            {
                // The configured address is used as written, capitals and port included, with
                // ReportNode and the query appended.
                Assert.Equal(logApiUrl + "ReportNode?logStr=1%7Cdev-1%7C4%7C22", Assert.Single(recording.Urls));
                Assert.DoesNotContain(_engine.Logs.Texts(LogLevel.Warning), t => t.StartsWith("Stage report", StringComparison.Ordinal));
            }
            else
            {
                Assert.Empty(recording.Urls);
                Assert.Single(_engine.Logs.Texts(LogLevel.Warning), t => t.StartsWith("Stage reports are not sent", StringComparison.Ordinal));
            }
        }
        finally
        {
            WebRequest.Transport = null!;
        }
    }

    /// <summary>
    /// No configuration document is loaded here. Three reports give one warning, unlike failed
    /// deliveries, which are warned about per report; nothing is queued either, so Pending can be
    /// read without waiting.
    /// </summary>
    [Fact]
    public void Without_a_log_address_nothing_is_sent_and_one_warning_says_so()
    {
        LogServerHelperHttp.SendNodeLog(1);
        LogServerHelperHttp.SendNodeLog(2);
        LogServerHelperHttp.SendNodeLog(3);
        Assert.Single(_engine.Logs.Texts(LogLevel.Warning), t => t.StartsWith("Stage reports are not sent"));
        Assert.Equal(0, StageReportSender.Pending);
    }
}
