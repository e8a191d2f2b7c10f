using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();

    public WebRequestTests() => _host.Context.Scenes.CreateEmpty("Test");

    public void Dispose() => _host.Dispose();

    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(_host.RunUntil(() => request.IsDone, timeoutSeconds: 10));
        return request;
    }

    [Fact]
    public async Task A_get_reads_status_headers_and_text_in_the_declared_charset()
    {
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            c.Response.ContentType = "text/plain; charset=gb2312";
            c.Response.Headers["X-Tag"] = "t";
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            await c.Response.Body.WriteAsync(Encoding.GetEncoding("gb2312").GetBytes("中文"));
        });

        using var request = Run(WebRequest.Get(server.BaseUrl + "a?x=1"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("", request.Error);
        Assert.Equal("中文", request.Text);
        Assert.Equal("t", request.GetResponseHeader("x-tag"));
        Assert.Equal("/a?x=1", server.Requests.Single().PathAndQuery);
    }

    [Fact]
    public async Task Text_without_charset_is_utf8_and_an_empty_body_is_empty()
    {
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            if (c.Request.Path == "/empty") return;
            await c.Response.Body.WriteAsync(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("维护")).ToArray());
        });
        using var text = Run(WebRequest.Get(server.BaseUrl + "t"));
        using var empty = Run(WebRequest.Get(server.BaseUrl + "empty"));
        Assert.Equal("维护", text.Text);
        Assert.Equal("", empty.Text);
        Assert.Empty(empty.Bytes);
    }

    // A server names the charset: one that is unknown, or known and refused by the runtime (UTF-7),
    // reads as UTF-8 instead of failing the caller that asks for the text.
    [Theory]
    [InlineData("utf-7")]
    [InlineData("csUnicode11UTF7")]
    [InlineData("no-such-charset")]
    public async Task A_charset_that_cannot_be_read_is_read_as_utf8(string charset)
    {
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            c.Response.ContentType = $"application/json; charset={charset}";
            await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("{\"statusPrompt\":\"维护\"}"));
        });
        using var request = Run(WebRequest.Get(server.BaseUrl + "cfg"));
        Assert.Equal("{\"statusPrompt\":\"维护\"}", request.Text);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public async Task An_error_status_is_a_protocol_error_with_its_body(int status, string error)
    {
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            c.Response.StatusCode = status;
            await c.Response.WriteAsync("no such thing");
        });
        using var request = Run(WebRequest.Get(server.BaseUrl + "missing"));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("no such thing", request.Text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    public async Task A_body_may_be_exactly_the_limit_and_not_a_byte_more(int over, bool announced)
    {
        long size = HttpClientTransport.MaxResponseBytes + over;
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            if (announced) c.Response.ContentLength = size;
            var piece = new byte[1 << 20];
            for (long sent = 0; sent < size; sent += piece.Length)
                await c.Response.Body.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, size - sent)));
        });
        using var request = Run(WebRequest.Get(server.BaseUrl + "doc"));
        if (over == 0)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(size, request.Bytes.LongLength);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.StartsWith("Response body too large", request.Error);
        }
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var request = Run(WebRequest.Get(LoopbackServer.RefusingUrl() + "x"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public async Task A_post_sends_the_raw_body_and_the_content_type_unchanged()
    {
        await using var server = await LoopbackServer.StartAsync(c => c.Response.WriteAsync("ok"));
        var body = new byte[] { 0, 1, 2, 255, (byte)'{' };
        var post = WebRequest.Post(server.BaseUrl + "m", body);
        post.SetRequestHeader("Content-Type", "application/text");
        post.SetRequestHeader("X-Extra", "1");
        using var request = Run(post);

        var seen = server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal(body, seen.Body);
        Assert.Equal("application/text", seen.Headers["Content-Type"]);
        Assert.Equal("1", seen.Headers["X-Extra"]);
        Assert.Equal("ok", request.Text);
    }

    [Fact]
    public async Task The_time_out_runs_on_the_engine_clock()
    {
        await using var server = await LoopbackServer.StartAsync(LoopbackServer.Stall());
        var request = WebRequest.Get(server.BaseUrl + "silent");
        request.Timeout = 3;
        request.Send();
        _host.Advance(2.9);
        Assert.False(request.IsDone);
        _host.Advance(0.15);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        request.Dispose();
    }

    private sealed class Waiter : Component
    {
        public WebRequest? Request;
        public long ResumedAt = -1;

        public IEnumerator Wait()
        {
            yield return Request!.Send();
            ResumedAt = GameTime.Frame;
        }
    }

    private sealed class RecordingTransport : IWebTransport
    {
        public readonly TaskCompletionSource<WebResponseMessage> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int ThreadId;
        public WebRequestMessage? Seen;

        public Task<WebResponseMessage> SendAsync(WebRequestMessage request, CancellationToken cancel)
        {
            ThreadId = Environment.CurrentManagedThreadId;
            Seen = request;
            cancel.Register(() => Answer.TrySetCanceled());
            return Answer.Task;
        }
    }

    [Fact]
    public void A_routine_resumes_in_the_first_frame_after_the_answer_and_io_stays_off_the_main_thread()
    {
        var transport = new RecordingTransport();
        WebRequest.Transport = transport;
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        waiter.Request = WebRequest.Get("http://fake/");
        waiter.StartRoutine(waiter.Wait());
        _host.Step(5);
        Assert.Equal(-1, waiter.ResumedAt);
        Assert.NotEqual(Environment.CurrentManagedThreadId, transport.ThreadId);

        transport.Answer.SetResult(new WebResponseMessage { StatusCode = 200, Body = "x"u8.ToArray() });
        Assert.True(_host.RunUntil(() => waiter.Request.IsDone, 5));
        Assert.Equal(GameTime.Frame, waiter.ResumedAt);
        Assert.Equal("x", waiter.Request.Text);
    }

    [Fact]
    public void Disposing_a_request_in_flight_cancels_it_and_drops_a_late_answer()
    {
        var transport = new RecordingTransport();
        WebRequest.Transport = transport;
        var request = WebRequest.Get("http://fake/").Send();
        Assert.True(_host.RunUntil(() => transport.Seen is not null, 5));
        request.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(_host.RunUntil(() => transport.Answer.Task.IsCanceled, 5));
        _host.Step(3);
        Assert.Equal("Request aborted", request.Error);
    }
}
