/*
 * Checks the two request helpers against a loopback server: HttpTool for text and HttpProtobufTool
 * for binary posts. HttpTool allows three attempts for a key, the address for a GET and address
 * plus body for a POST, then either asks in a dialog or gives up silently. HttpProtobufTool asks
 * after a single failure. Tests start a request, step the engine until a condition holds, and
 * compare the server's record with the logs. Server handlers often read a local fail flag, which a
 * test flips to change the next answer.
 */
using System.Text;
using Engine;
using Microsoft.AspNetCore.Http;
using TamselGame;
using TestSupport;

namespace Launcher.Tests.net;

public sealed class HttpToolTests : IDisposable
{
    private const string Failed = "连接服务器失败：\n请检查网络和服务器状态";
    private readonly TestEngine _engine = new();

    /// <summary>
    /// The probe is shared static state, so it is cleared before and after each test; a dialog left
    /// showing would end the next wait too early.
    /// </summary>
    public HttpToolTests() => AlertProbe.Reset();

    public void Dispose()
    {
        AlertProbe.Reset();
        _engine.Dispose();
    }

    private bool RunUntil(Func<bool> condition) => _engine.WaitFor(condition);

    /// <summary>
    /// Read afresh from the log on each use, so counts are totals since the test began and not
    /// since the last request.
    /// </summary>
    private string[] Warnings => _engine.Logs.Texts(LogLevel.Warning).ToArray();
    private string[] Infos => _engine.Logs.Texts(LogLevel.Info).ToArray();

    [Fact]
    public async Task A_404_warns_with_error_body_and_url_retries_at_once_then_asks_and_retry_gives_three_more()
    {
        await using var server = await LoopbackServer.StartAsync(async c => { c.Response.StatusCode = 404; await c.Response.WriteAsync("not here"); });
        var url = server.BaseUrl + "cfg.json";
        var called = 0;
        HttpTool.Instance.Get(url, _ => called++);

        Assert.True(RunUntil(() => AlertProbe.IsShowing));
        Assert.Equal(3, server.Requests.Length);
        // The warning holds the status line, the response body and the address, each on its own
        // line.
        Assert.Equal(3, Warnings.Count(w => w == "HTTP/1.1 404 Not Found\nnot here\nby " + url));
        Assert.Contains("get url : " + url, Infos);
        Assert.Equal(Failed, AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        // The attempt counter for this address is dropped once the dialog opens. That is why a
        // retry gets three new attempts, making six requests in total.
        Assert.False(HttpTool.Instance.TryTimesDic.ContainsKey(url));

        AlertProbe.Press("重试");
        // Pressing the button closes the dialog, so this waits for a new one after the second
        // series.
        Assert.True(RunUntil(() => AlertProbe.IsShowing));
        Assert.Equal(6, server.Requests.Length);
        // The callback is not run for failures, not even when a series is used up.
        Assert.Equal(0, called);
    }

    // The dialog outlives its host: "重试" after "SingletonObject" was destroyed must still run every
    // attempt of the new series (three for text, one for binary) on the host that exists now.
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public async Task Retry_after_the_host_object_was_destroyed_runs_the_whole_series_on_the_new_host(bool binary, int attemptsPerSeries)
    {
        var fail = true;
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            if (fail) c.Response.StatusCode = 500;
            await c.Response.WriteAsync(fail ? "down" : "ok");
        });
        string? got = null;
        if (binary) HttpProtobufTool.Instance.Post(server.BaseUrl, "save", [1, 2, 3], t => got = t);
        else HttpTool.Instance.Get(server.BaseUrl + "cfg.json", t => got = t);
        Assert.True(RunUntil(() => AlertProbe.IsShowing));

        var lost = SceneObject.Find("SingletonObject");
        EngineObject.Destroy(lost);
        // Destroy takes effect with the next step, so the lookup below comes after it.
        _engine.Step();
        Assert.Null(SceneObject.Find("SingletonObject"));

        AlertProbe.Press("重试");
        Assert.True(RunUntil(() => AlertProbe.IsShowing));
        // Two complete series: 2 x 3 = 6 requests for text, 2 x 1 = 2 for binary.
        Assert.Equal(2 * attemptsPerSeries, server.Requests.Length);
        Assert.DoesNotContain(_engine.Logs.Texts(LogLevel.Error), t => t.Contains("destroyed"));
        // The retry must have created a new host object instead of running on the destroyed one.
        Assert.NotSame(lost, SceneObject.Find("SingletonObject"));

        fail = false;
        AlertProbe.Press("重试");
        Assert.True(RunUntil(() => got is not null));
        Assert.Equal("ok", got);
    }

    [Fact]
    public async Task A_silent_host_times_out_after_three_seconds_per_attempt_on_the_engine_clock()
    {
        await using var server = await LoopbackServer.StartAsync(LoopbackServer.Stall());
        var url = server.BaseUrl + "silent";
        HttpTool.Instance.Get(url, _ => { });
        var warnedAt = new List<double>();
        // The step limit ends the loop if the dialog never opens; the assertion after it then
        // fails.
        for (int i = 0; i < 11 * 60 && !AlertProbe.IsShowing; i++)
        {
            _engine.Step();
            // Records the game time at which each new timeout warning is first seen, giving one
            // entry per attempt.
            var n = Warnings.Count(w => w.StartsWith("Request timeout"));
            while (warnedAt.Count < n) warnedAt.Add(GameTime.Time);
        }
        Assert.True(AlertProbe.IsShowing);
        Assert.Equal(3, warnedAt.Count);
        Assert.Equal(3, Warnings.Count(w => w == "Request timeout\n\nby " + url));
        Assert.InRange(warnedAt[0], 3.0, 3.05);
        // The narrow range also shows that the next attempt starts at once, with no pause between
        // attempts.
        Assert.InRange(warnedAt[1] - warnedAt[0], 2.99, 3.05);
        Assert.InRange(warnedAt[2] - warnedAt[1], 2.99, 3.05);
    }

    [Fact]
    public async Task An_empty_200_body_reaches_the_callback_as_empty_text()
    {
        await using var server = await LoopbackServer.StartAsync(_ => Task.CompletedTask);
        string? got = null;
        // This overload joins prefix and path without adding a slash, so the base address has to
        // end with one.
        HttpTool.Instance.Get(server.BaseUrl, "ping", t => got = t);
        Assert.True(RunUntil(() => got is not null));
        Assert.Equal("", got);
        Assert.Equal("/ping", server.Requests.Single().PathAndQuery);
    }

    [Fact]
    public async Task A_key_that_succeeded_twice_goes_to_the_dialog_at_its_first_failure()
    {
        var fail = false;
        await using var server = await LoopbackServer.StartAsync(c => { if (fail) c.Response.StatusCode = 500; return Task.CompletedTask; });
        var url = server.BaseUrl + "doc";
        var ok = 0;
        HttpTool.Instance.Get(url, _ => ok++);
        Assert.True(RunUntil(() => ok == 1));
        HttpTool.Instance.Get(url, _ => ok++);
        Assert.True(RunUntil(() => ok == 2));
        fail = true;
        HttpTool.Instance.Get(url, _ => ok++);
        Assert.True(RunUntil(() => AlertProbe.IsShowing));
        // Successes use up attempts too: two successful requests plus one failure reach the limit
        // of three, so the failure is not retried.
        Assert.Equal(3, server.Requests.Length);
    }

    [Fact]
    public async Task A_post_sends_utf8_with_the_default_content_type_and_by_default_gives_up_silently()
    {
        await using var server = await LoopbackServer.StartAsync(c => { c.Response.StatusCode = 500; return Task.CompletedTask; });
        HttpTool.Instance.Post(server.BaseUrl + "api", "名字=1");
        Assert.True(RunUntil(() => Warnings.Length == 3));
        // Extra steps give a fourth attempt or a late dialog time to appear before their absence
        // is checked.
        _engine.Step(30);
        Assert.False(AlertProbe.IsShowing);
        Assert.Equal(3, server.Requests.Length);
        Assert.All(server.Requests, r => Assert.Equal("application/text", r.Headers["Content-Type"]));
        Assert.Equal(Encoding.UTF8.GetBytes("名字=1"), server.Requests[0].Body);
        // A POST is named by address, colon and body, the same text that separates one attempt
        // counter from another. The empty middle line is the empty response body.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\n\nby " + server.BaseUrl + "api:名字=1", Warnings[0]);

        // Abandoned silently: the key keeps its count, so the next request makes one attempt only.
        HttpTool.Instance.Post(server.BaseUrl + "api", "名字=1");
        Assert.True(RunUntil(() => Warnings.Length == 4));
        _engine.Step(30);
        Assert.Equal(4, server.Requests.Length);
        // Another body is another key.
        HttpTool.Instance.Post(server.BaseUrl + "api", "名字=2");
        // The new body starts a fresh count of three, so the total goes from 4 to 7 warnings.
        Assert.True(RunUntil(() => Warnings.Length == 7));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_post_with_braces_and_showWrong_logs_the_body_unchanged_and_asks(bool prefixForm)
    {
        await using var server = await LoopbackServer.StartAsync(c => { c.Response.StatusCode = 503; return Task.CompletedTask; });
        // The braces look like format placeholders; if the text were used as a format string,
        // logging would change it or throw.
        const string body = "{\"role\":\"{0}\",\"n\":{1}}";
        // Both forms must give the same address and log line, whether the path is passed
        // separately or already joined. The final true asks for the dialog, which a POST does not
        // show by default.
        if (prefixForm) HttpTool.Instance.Post(server.BaseUrl, "role/save", body, null, "application/json", true);
        else HttpTool.Instance.Post(server.BaseUrl + "role/save", body, null, "application/json", true);
        Assert.True(RunUntil(() => AlertProbe.IsShowing));
        Assert.Equal(3, server.Requests.Length);
        Assert.Contains("post " + server.BaseUrl + "role/save:" + body, Infos);
        Assert.All(server.Requests, r => Assert.Equal("application/json", r.Headers["Content-Type"]));
    }
}

/// <summary>
/// Covers the binary helper, which differs from HttpTool in making one attempt per series and
/// logging failures as errors.
/// </summary>
public sealed class HttpProtobufToolTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public HttpProtobufToolTests() => AlertProbe.Reset();

    public void Dispose()
    {
        AlertProbe.Reset();
        _engine.Dispose();
    }

    [Fact]
    public async Task Every_failure_asks_at_once_and_retry_sends_the_same_bytes_with_a_new_post_url_line()
    {
        var fail = true;
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            if (fail) { c.Response.StatusCode = 500; await c.Response.WriteAsync("down"); }
            else await c.Response.WriteAsync("");
        });
        // The bytes include zero and sequences that are not valid UTF-8, so a detour through text
        // would alter them.
        var bytes = new byte[] { 8, 150, 1, 0, 255 };
        string? got = null;
        HttpProtobufTool.Instance.Post(server.BaseUrl, "Login", bytes, t => got = t);

        Assert.True(_engine.WaitFor(() => AlertProbe.IsShowing));
        Assert.Single(server.Requests);
        // The error has the status line and the body but, unlike the text helper's warning, no
        // address.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\ndown", Assert.Single(_engine.Logs.Texts(LogLevel.Error)));
        Assert.Equal("application/octet-stream", server.Requests[0].Headers["Content-Type"]);

        fail = false;
        AlertProbe.Press("重试");
        Assert.True(_engine.WaitFor(() => got is not null));
        // An empty reply with status 200 counts as success and reaches the callback as empty text,
        // not null.
        Assert.Equal("", got);
        Assert.Equal(2, server.Requests.Length);
        Assert.All(server.Requests, r => Assert.Equal(bytes, r.Body));
        Assert.Equal(2, _engine.Logs.Texts(LogLevel.Info).Count(t => t == "post url:" + server.BaseUrl + "Login"));
    }

    [Fact]
    public async Task A_silent_host_gives_one_error_and_the_dialog_after_fifteen_seconds()
    {
        await using var server = await LoopbackServer.StartAsync(LoopbackServer.Stall());
        HttpProtobufTool.Instance.Post(server.BaseUrl, "Slow", [1], _ => { });
        // The request must have reached the server before the clock is moved, so the wait under
        // test is that of a started request.
        Assert.True(_engine.WaitFor(() => server.Requests.Length == 1));
        _engine.Host.Advance(14.9);
        Assert.False(AlertProbe.IsShowing);
        // 14.9 + 0.2 = 15.1 seconds, just past the fifteen-second limit that had not been reached
        // a moment before.
        _engine.Host.Advance(0.2);
        Assert.True(AlertProbe.IsShowing);
        Assert.Equal("Request timeout\n", Assert.Single(_engine.Logs.Texts(LogLevel.Error)));
        // Twenty more seconds would be enough for another timeout, so the single request shows
        // that nothing is repeated until the button is pressed.
        _engine.Host.Advance(20);
        Assert.Single(server.Requests);
    }
}
