using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Logging;

/// <summary>
/// The credential masking that every log line goes through, on the kinds of line the launcher
/// writes: most name no credential and must cost next to nothing; SDK answers and request lines
/// are read for their pairs, and escaped text once and twice more.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
public class LogRedactionBenchmark
{
    private static readonly Dictionary<string, string> Lines = new()
    {
        ["plain"] = "Found total 5 files that need download ！ (GameLogic, 12.4 MB) at frame 1234",
        ["request"] = "get url : http://127.0.0.1:8080/platform/cfg_tamsel.json?t=638712345678901234",
        ["sdk-answer"] = "LoginSuccess:{\"uid\":\"sim-10001\",\"token\":\"sim-token\",\"session\":{\"id\":\"s-1\",\"exp\":1700},\"nickname\":\"小明\"}",
        ["escaped"] = "ReceiveMessage:{\"data\":\"{\\\"accessToken\\\":\\\"tk\\\",\\\"n\\\":1}\"} next=%2Flogin%3Fticket%3Dst-9%26n%3D1",
        ["long-json"] = "post https://h.example/role/save:" + "{\"roles\":[" + string.Join(",", Enumerable.Range(0, 40).Select(i =>
            $"{{\"id\":{i},\"name\":\"role{i}\",\"level\":{i * 3},\"server\":\"s{i % 4}\",\"ticket\":\"t-{i}\"}}")) + "]}",
    };

    [Params("plain", "request", "sdk-answer", "escaped", "long-json")]
    public string Line { get; set; } = "plain";

    private string _text = "";

    [GlobalSetup]
    public void Setup() => _text = Lines[Line];

    [Benchmark]
    public string Redact() => LogRedaction.Redact(_text);
}
