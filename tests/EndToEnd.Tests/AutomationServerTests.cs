using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Microsoft.Extensions.Time.Testing;
using TamselApp.Automation;

namespace EndToEnd.Tests;

/// <summary>The automation port against real loopback clients: the connection cap, idle clients, the token.</summary>
public sealed class AutomationServerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    private readonly FakeTimeProvider _time = new();
    private readonly List<TcpClient> _clients = [];

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which Connect then takes from the server's
    /// EndPoint.
    /// </summary>
    private AutomationServer Start(string? token = null) =>
        new(new IPEndPoint(IPAddress.Loopback, 0), _host.Context, new AutomationCommands(() => [], null), token, _time);

    private TcpClient Connect(AutomationServer server)
    {
        var client = new TcpClient();
        client.Connect(server.EndPoint);
        client.ReceiveTimeout = 10_000; // a guard: a broken test fails instead of hanging
        _clients.Add(client);
        return client;
    }

    // Sends one line and reads one, stepping frames so the main thread can answer; null when the server closed.
    private string? Ask(TcpClient client, string request)
    {
        var stream = client.GetStream();
        stream.Write(Encoding.UTF8.GetBytes(request + "\n"));
        // The read blocks, so it runs on another thread; blocking here would stop the frames that
        // the answer depends on.
        var read = Task.Run(() => ReadLine(stream));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!read.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(10)) _host.Step(1, dt: 0);
        // If no answer came, this waits for the read to end and throws when the client's receive
        // timeout has struck.
        return read.Result;
    }

    /// <summary>
    /// Reads one byte at a time so that nothing after the newline is consumed, and a later call on
    /// the same stream starts at the next line. Returns null once the connection ends, dropping any
    /// unfinished line.
    /// </summary>
    private static string? ReadLine(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        try
        {
            while (stream.Read(one) == 1)
            {
                if (one[0] == '\n') return Encoding.UTF8.GetString(bytes.ToArray());
                bytes.Add(one[0]);
            }
        }
        // A reset is a close too; a time-out is not.
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: not SocketError.TimedOut }) { }
        return null;
    }

    /// <summary>
    /// Blocks until the server closes or sends a line. A line gives false, and a timeout throws
    /// instead of passing for a close.
    /// </summary>
    private static bool Closed(TcpClient client) => ReadLine(client.GetStream()) is null;

    [Fact]
    public void Clients_beyond_the_cap_are_told_and_closed_and_a_freed_place_is_served()
    {
        using var server = Start();
        var served = Enumerable.Range(0, AutomationServer.MaxConnections).Select(_ => Connect(server)).ToList();
        // An answer proves that the server has taken the client in; a TCP connect alone can
        // succeed while the connection still waits in the listen queue.
        foreach (var c in served) Assert.Contains("unknown command", Ask(c, """{"cmd":"nothing"}"""));

        var extra = Connect(server);
        // The refusal arrives without a request and without a frame being stepped.
        Assert.Contains("too many automation connections", ReadLine(extra.GetStream()));
        Assert.True(Closed(extra));

        served[0].Dispose();
        // The server notices the closed socket on its own time, so the test polls until the count
        // drops before it connects again.
        Assert.True(SpinWait.SpinUntil(() => server.Connections < AutomationServer.MaxConnections, TimeSpan.FromSeconds(10)));
        Assert.Contains("unknown command", Ask(Connect(server), """{"cmd":"nothing"}"""));
    }

    [Fact]
    public void An_idle_client_is_closed_and_its_place_freed()
    {
        using var server = Start();
        var clients = Enumerable.Range(0, AutomationServer.MaxConnections).Select(_ => Connect(server)).ToList();
        foreach (var c in clients) Assert.NotNull(Ask(c, """{"cmd":"state"}"""));

        _time.Advance(AutomationServer.IdleTimeout - TimeSpan.FromSeconds(1));
        Assert.NotNull(Ask(clients[0], """{"cmd":"state"}""")); // an answer starts its idle time again
        // The other clients have now been idle for the timeout plus one second, the first one for
        // only two seconds.
        _time.Advance(TimeSpan.FromSeconds(2));

        foreach (var c in clients.Skip(1)) Assert.True(Closed(c));
        Assert.NotNull(Ask(clients[0], """{"cmd":"state"}"""));
        Assert.Contains("frame", Ask(Connect(server), """{"cmd":"state"}"""));
    }

    [Fact]
    public void The_answer_to_quit_goes_out_though_the_port_closes_right_after()
    {
        // The app stops its port in the frame that sees the quit and then ends; a script that asked
        // to quit must still hear "ok". Several rounds, since the answer goes out on another thread.
        for (int round = 0; round < 20; round++)
        {
            var server = Start();
            var client = Connect(server);
            // Ask is not used here: the server must be disposed as soon as the quit is seen,
            // before the answer is read.
            client.GetStream().Write("{\"cmd\":\"quit\"}\n"u8);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!_host.Context.QuitRequested && watch.Elapsed < TimeSpan.FromSeconds(10)) _host.Step(1, dt: 0);
            server.Dispose();
            Assert.Equal("""{"ok":true}""", ReadLine(client.GetStream()));
            // The rounds share one host; with the flag left set, the next round's loop would end
            // before stepping a frame.
            _host.Context.QuitRequested = false;
        }
    }

    /// <summary>
    /// The token must match exactly: a shortened one, one with a trailing space, one wrapped in an
    /// array and null are all refused.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"state","token":"s3cret"}""", true)]
    [InlineData("""{"cmd":"state"}""", false)]
    [InlineData("""{"cmd":"state","token":"s3cre"}""", false)]
    [InlineData("""{"cmd":"state","token":"s3cret "}""", false)]
    [InlineData("""{"cmd":"state","token":["s3cret"]}""", false)]
    [InlineData("""{"cmd":"quit","token":null}""", false)]
    public void With_a_token_every_request_must_carry_it(string request, bool served)
    {
        using var server = Start(token: "s3cret");
        // A refused request still gets an answer line rather than a bare close, so the reply is
        // never null here.
        var answer = JsonNode.Parse(Ask(Connect(server), request)!)!.AsObject();
        Assert.Equal(served, answer["frame"] is not null);
        if (!served) Assert.Equal("missing or wrong \"token\"", answer["error"]!.GetValue<string>());
    }

    // With a token, a request that does not carry it is answered and the connection closed: it can
    // neither keep its place by sending such requests nor try again on the same connection.
    [Theory]
    [InlineData("""{"cmd":"state"}""", "missing or wrong \"token\"")]
    [InlineData("""{"cmd":"state","token":"guess"}""", "missing or wrong \"token\"")]
    [InlineData("not json", "request is not a JSON object")]
    [InlineData(null, "request too long")]
    public void With_a_token_a_refused_request_closes_its_connection(string? request, string error)
    {
        using var server = Start(token: "s3cret");
        var client = Connect(server);
        var answer = Ask(client, request ?? "{\"token\":\"s3cret\",\"x\":\"" + new string('x', 70_000) + "\"}");
        Assert.Equal(error, JsonNode.Parse(answer!)!["error"]!.GetValue<string>());
        Assert.True(Closed(client));
        Assert.True(SpinWait.SpinUntil(() => server.Connections == 0, TimeSpan.FromSeconds(10)));
    }

    // The attack as it was run: eight clients without the token, each sending a refused request
    // every 100 s to keep its place; the holder asks at 100, 200 and 300 s.
    [Fact]
    public void Clients_sending_refused_requests_never_keep_the_token_holder_out()
    {
        using var server = Start(token: "s3cret");
        var attackers = Enumerable.Range(0, AutomationServer.MaxConnections).Select(_ => Connect(server)).ToList();
        Assert.True(SpinWait.SpinUntil(() => server.Connections == AutomationServer.MaxConnections, TimeSpan.FromSeconds(10)));
        for (int round = 1; round <= 3; round++)
        {
            _time.Advance(TimeSpan.FromSeconds(100));
            foreach (var a in attackers)
            {
                Assert.Contains("token", Ask(a, """{"cmd":"state"}"""));
                Assert.True(Closed(a));
            }
            var holder = Connect(server);
            Assert.Contains("frame", Ask(holder, """{"cmd":"state","token":"s3cret"}"""));
            holder.Dispose();
            attackers = Enumerable.Range(0, AutomationServer.MaxConnections).Select(_ => Connect(server)).ToList();
            Assert.True(SpinWait.SpinUntil(() => server.Connections == AutomationServer.MaxConnections, TimeSpan.FromSeconds(10)));
        }
    }

    // Silent clients fill the port: the holder still gets in, in place of the oldest of them, and
    // once it has shown the token no newcomer puts it out.
    [Fact]
    public void The_token_holder_always_gets_a_place_and_keeps_it()
    {
        using var server = Start(token: "s3cret");
        var silent = new List<TcpClient>();
        for (int i = 0; i < AutomationServer.MaxConnections; i++)
        {
            silent.Add(Connect(server));
            Assert.True(SpinWait.SpinUntil(() => server.Connections == i + 1, TimeSpan.FromSeconds(10)));
        }

        var holder = Connect(server);
        Assert.Contains("frame", Ask(holder, """{"cmd":"state","token":"s3cret"}"""));
        Assert.Contains("had not shown the token and made room for a newcomer", ReadLine(silent[0].GetStream()));
        Assert.True(Closed(silent[0]));

        // The next newcomer puts out the next oldest silent client, not the holder.
        var late = Connect(server);
        Assert.Contains("had not shown the token and made room for a newcomer", ReadLine(silent[1].GetStream()));
        Assert.True(Closed(silent[1]));
        Assert.Contains("frame", Ask(holder, """{"cmd":"state","token":"s3cret"}"""));
        Assert.Equal(AutomationServer.MaxConnections, server.Connections);

        // A port full of holders turns a newcomer away.
        var holders = new List<TcpClient> { holder };
        foreach (var c in silent.Skip(2).Append(late))
        {
            Assert.Contains("frame", Ask(c, """{"cmd":"state","token":"s3cret"}"""));
            holders.Add(c);
        }
        Assert.Equal(AutomationServer.MaxConnections, holders.Count);
        var extra = Connect(server);
        Assert.Contains("too many automation connections", ReadLine(extra.GetStream()));
        Assert.True(Closed(extra));
        foreach (var c in holders) Assert.Contains("frame", Ask(c, """{"cmd":"state","token":"s3cret"}"""));
    }

    // A web page's fetch (or any HTTP client sent to this address) writes a request line and headers
    // before its body, and keeps reading the answers; the JSON in its body must never run, token or not.
    [Theory]
    [InlineData(null)]
    [InlineData("s3cret")]
    public void An_http_request_is_refused_at_its_first_line_and_the_json_in_its_body_never_runs(string? token)
    {
        using var server = Start(token);
        var client = Connect(server);
        var body = "{\"cmd\":\"quit\"" + (token is null ? "" : ",\"token\":\"s3cret\"") + "}\n";
        var request = $"POST / HTTP/1.1\r\nHost: 127.0.0.1:{server.EndPoint.Port}\r\nOrigin: http://example.com\r\n"
            + $"Content-Type: text/plain;charset=UTF-8\r\nContent-Length: {body.Length}\r\n\r\n{body}";

        Assert.Equal("request is not a JSON object", JsonNode.Parse(Ask(client, request)!)!["error"]!.GetValue<string>());
        _host.Step(30, dt: 0);
        Assert.False(_host.Context.QuitRequested);
        Assert.True(Closed(client));
    }

    // A connection's first bytes decide nothing about how its lines are read: they are UTF-8.
    [Theory]
    [InlineData("FFFE", "request is not a JSON object")]
    [InlineData("FEFF", "request is not a JSON object")]
    [InlineData("FFFE0000", "request is not a JSON object")]
    [InlineData("0000FEFF", "request is not a JSON object")]
    [InlineData("EFBBBF", "unknown command")]
    public void A_byte_order_mark_at_the_start_of_a_connection_does_not_change_how_it_is_read(string mark, string answer)
    {
        using var server = Start();
        var client = Connect(server);
        client.GetStream().Write(Convert.FromHexString(mark));

        Assert.Contains(answer, Ask(client, """{"cmd":"nothing"}"""));
        if (answer == "unknown command") Assert.Contains("unknown command", Ask(client, """{"cmd":"nothing"}"""));
        else Assert.True(Closed(client));
    }
}
