/*
 * Holds the server's answer back behind a task the test controls, so that GameRequests.InFlight
 * can be read before the send, while the request is waiting, and after the callback has received
 * its text. The same sequence runs for a text GET, a text POST and a binary POST.
 */
using Microsoft.AspNetCore.Http;
using TamselGame;
using TestSupport;
using ThirdParty.Packages;

namespace Launcher.Tests.net;

/// <summary>The game's requests are marked in flight for the package manager, which gives way to them, until their answer is in.</summary>
public sealed class HttpToolMarkTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string> Kinds => new() { "text get", "text post", "binary post" };

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_request_counts_as_in_flight_from_its_send_until_its_answer(string kind)
    {
        // With this option SetResult does not run the waiting server handler inline on the test's
        // thread.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            await answer.Task;
            await c.Response.WriteAsync("ok");
        });
        string? got = null;
        Assert.False(GameRequests.InFlight);
        switch (kind)
        {
            case "text get": HttpTool.Instance.Get(server.BaseUrl + "cfg.json", t => got = t); break;
            case "text post": HttpTool.Instance.Post(server.BaseUrl + "log", "{}", t => got = t); break;
            default: HttpProtobufTool.Instance.Post(server.BaseUrl, "save", [1, 2, 3], t => got = t); break;
        }
        Assert.True(_engine.WaitFor(() => server.Requests.Length == 1));
        // The request has reached the server but has no answer; a few engine steps show that the
        // mark does not drop in the meantime.
        _engine.Step(5);
        Assert.True(GameRequests.InFlight);

        answer.SetResult();
        Assert.True(_engine.WaitFor(() => got is not null));
        Assert.False(GameRequests.InFlight);
    }
}
