using System.Net;
using System.Text;
using ContentServer.Reports;
using CsCheck;
using TestSupport.Fuzz;
using Tools.Tests.Fixtures;
using Xunit.Abstractions;

namespace Tools.Tests.Fuzz;

/// <summary>
/// What devices send the content server: stage reports (logStr) and crash reports (JSON bodies).
/// The readers never throw; what they take keeps the stored shape; over HTTP every input is
/// answered 200 (stored) or 400 (not stored), never with a server error.
/// </summary>
public sealed class ReportInputFuzzTests(ITestOutputHelper output)
{
    private static readonly byte[][] StageSeeds =
        ["1|3f2a9c0d1e8b7a6f5c4d3e2f1a0b9c8d7e6f5a4b|4|22"u8.ToArray(), "2|6F9619FF-8B86-D011-B42D-00C04FC964FF|9|101"u8.ToArray(), "1|a.b_c:d-e|-1|0"u8.ToArray()];

    private static readonly byte[][] CrashSeeds =
    [
        """{"appId":"tamsel-local","time":1718000000000,"text":"[engine] System.NullReferenceException: x\n   at A.B()","platform":"PC","version":"1.0.0"}"""u8.ToArray(),
        """{"text":"t","time":"2024-05-20 18:00"}"""u8.ToArray(),
    ];

    private static ParserFuzz StageReader() => new("stage report", b =>
    {
        var report = StageReport.TryParse(Encoding.UTF8.GetString(b), out var error) ?? throw new FormatException(error);
        Assert.InRange(report.DeviceId.Length, 1, StageReport.MaxDeviceIdLength);
        Assert.All(report.DeviceId, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-'));
    }, ex => ex is FormatException);

    private static ParserFuzz CrashReader() => new("crash report", b =>
    {
        var report = CrashReport.TryParse(b, out var error) ?? throw new FormatException(error);
        Assert.NotEmpty(report.Text);
        foreach (var field in new[] { report.AppId, report.Time, report.Platform, report.Version }) Assert.True(field is null || field.Length <= 256);
    }, ex => ex is FormatException);

    [Fact]
    public void Stage_report_reader()
    {
        var fuzz = StageReader();
        fuzz.AcceptsAll(StageSeeds).Sample(Gen.Frequency((3, FuzzInputs.ForBinary(StageSeeds)), (1, Gen.String.Select(Encoding.UTF8.GetBytes))), 5000);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public void Crash_report_reader()
    {
        var fuzz = CrashReader();
        fuzz.AcceptsAll(CrashSeeds).JsonTestSuite().Sample(FuzzInputs.ForJson(CrashSeeds), 5000);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public async Task Report_endpoints_answer_200_or_400_and_store_only_what_they_took()
    {
        await using var site = await TestSite.StartAsync();
        int storedStage = 0, storedCrash = 0, cases = 0;
        var stageInputs = FuzzInputs.ForBinary(StageSeeds);
        var crashInputs = FuzzInputs.ForJson(CrashSeeds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < ParserFuzz.Iterations(150); i++)
        {
            var logStr = Encoding.UTF8.GetString(stageInputs.Single());
            using (var r = await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString(logStr)))
            {
                Assert.True(r.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.BadRequest, $"{r.StatusCode} for {logStr}");
                if (r.StatusCode == HttpStatusCode.Accepted) storedStage++;
            }
            var body = crashInputs.Single();
            using (var r = await site.Http.PostAsync("log/CrashReport", new ByteArrayContent(body)))
            {
                Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{r.StatusCode} for {ParserFuzz.Show(body)}");
                if (r.StatusCode == HttpStatusCode.OK) storedCrash++;
            }
            cases += 2;
        }
        Assert.Equal((storedStage, storedCrash), ((int)site.Server.Reports.Counts().StageReports, (int)site.Server.Reports.Counts().CrashReports));
        // Whatever was stored, the operations page still renders it.
        using var ops = await site.Ops.GetAsync("ops");
        Assert.Equal(HttpStatusCode.OK, ops.StatusCode);
        output.WriteLine($"report endpoints: {cases} requests ({storedStage} stage and {storedCrash} crash reports stored) in {watch.ElapsedMilliseconds} ms");
    }
}
