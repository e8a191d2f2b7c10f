using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Engine;
using TamselApp.Automation;
using ThirdParty.Ui;
using TestSupport.Fuzz;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Fuzz;

/// <summary>
/// The automation port's requests, sent over a real loopback connection: every line gets exactly
/// one answer, a JSON object, and the connection stays usable after any request that is a JSON object
/// (a line that is none is answered and its connection closed).
/// </summary>
public sealed class AutomationRequestFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    private readonly string _shots = Directory.CreateTempSubdirectory("tamsel-fuzz-shots-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_shots, recursive: true);
    }

    private static IReadOnlyList<UiTreeNode> Tree() =>
    [
        new("LauncherUI", "component", true, null, null, 0, 0, 540, 960,
            [new("txtTips", "text", true, "正在初始化...", null, 20, 800, 500, 40, [])]),
        new("LauncherAlertUI", "window", true, null, null, 40, 300, 460, 300,
            [new("btnRight", "button", true, null, "确定", 250, 230, 180, 60, [])]),
    ];

    [Fact]
    public void Automation_requests()
    {
        _host.Context.Scenes.CreateEmpty("Fuzz");
        using var server = new AutomationServer(new IPEndPoint(IPAddress.Loopback, 0), _host.Context, 
            new AutomationCommands(Tree, screenshot: p => { File.WriteAllBytes(p, []); return null; }, new ScreenshotFolder(_shots)));
        var client = new TcpClient();
        NetworkStream stream = null!;
        StreamReader reader = null!;
        void Connect()
        {
            client.Dispose();
            client = new TcpClient { ReceiveTimeout = 10_000 }; // a guard: a broken port fails instead of hanging
            client.Connect(server.EndPoint);
            stream = client.GetStream();
            reader = new StreamReader(stream, new UTF8Encoding(false));
        }
        Connect();

        byte[][] seeds =
        [
            """{"cmd":"tree"}"""u8.ToArray(), """{"cmd":"state"}"""u8.ToArray(), """{"cmd":"click","path":"LauncherAlertUI/btnRight"}"""u8.ToArray(),
            """{"cmd":"click","path":"确定"}"""u8.ToArray(), """{"cmd":"key","key":"escape"}"""u8.ToArray(), """{"cmd":"screenshot","path":"x.png"}"""u8.ToArray(),
            """{"cmd":"quit"}"""u8.ToArray(),
        ];
        var fuzz = new ParserFuzz("automation request", line =>
        {
            // One request is one line: line breaks inside would make it several.
            var request = line.Select(b => b is (byte)'\n' or (byte)'\r' ? (byte)' ' : b).Append((byte)'\n').ToArray();
            stream.Write(request);
            var answer = reader.ReadLineAsync();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (!answer.IsCompleted)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("no answer");
                _host.Step();
                Thread.Yield();
            }
            if (answer.Result is not { } text) throw new IOException("the port closed the connection");
            // Blank lines are skipped without an answer; everything else gets a JSON object.
            var json = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("answer is not an object: " + text);
            if (json["error"] is { } error)
            {
                if (error.GetValue<string>() == "request is not a JSON object")
                {
                    if (reader.ReadLine() is { } more) throw new IOException("the connection went on after a line that is no JSON object: " + more);
                    Connect();
                }
                throw new FormatException(error.GetValue<string>());
            }
        }, ex => ex is FormatException);
        // A blank line gets no answer, so the fuzz sends none; blank as the port reads it: UTF-8 with any
        // Unicode white space (a line of no-break spaces is blank too).
        fuzz.AcceptsAll(seeds).Sample(FuzzInputs.ForJson(seeds).Where(b => !string.IsNullOrWhiteSpace(new UTF8Encoding(false).GetString(b))), 1500);
        output.WriteLine(fuzz.Summary().ToString());
        client.Dispose();
    }
}
