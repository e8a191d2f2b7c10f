using System.Text;
using TamselGame;
using TamselGame.Platform;
using TestSupport.Fuzz;
using Xunit.Abstractions;

namespace Launcher.Tests.Fuzz;

/// <summary>
/// The launcher's parsers of outside input: the configuration document from the content server
/// and the simulated device's scenario file. Each input gives a result or the parser's own error,
/// and a refused configuration leaves every configuration field as it was.
/// </summary>
// Sets the launcher's configuration (LauncherConfig), which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class LauncherInputFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private const string Full = """
        {"cdnRoot":"https://res.example/","logApiUrl":"https://log.example/log/","apkVersion":"1.2.3",
         "serverStatus":"2","onDebug":"1","manifest_v":"7","privacy_v":"https://doc.example/{0}.html",
         "statusPrompt":"s","updateAppPrompt":"a","updateResPrompt":"r{0}","promptSizeMB":"50",
         "updateUrl":"https://get.example/","peloraAdId":"ad","gameId":"g","showLog":"1",
         "updateEndTime":"[2024][05][20][18:00]","isUsePeloraIos":"1"}
        """;

    private static string Snapshot() =>
        string.Join("|", typeof(LauncherConfig).GetFields().Where(f => f.IsStatic && !f.IsLiteral).Select(f => $"{f.Name}={f.GetValue(null)}"));

    [Fact]
    public void Configuration_document()
    {
        // The JSON test suite runs over this parser in LauncherConfigTests.
        byte[][] seeds = [Encoding.UTF8.GetBytes(Full), "{}"u8.ToArray(), """{"serverStatus":"0","updateEndTime":"","apkVersion":"10.0"}"""u8.ToArray()];
        LauncherConfig.InitScriptCompilation();
        var fuzz = new ParserFuzz("configuration document", b => LauncherConfig.InitPlatform(Encoding.UTF8.GetString(b)), ex => ex is LauncherConfigException)
        {
            State = Snapshot,
        };
        fuzz.AcceptsAll(seeds).Sample(FuzzInputs.ForJson(seeds, ["[2024][5][20][8:05]", "2024-05-20", "1", "0", "99999999999", "１２"]), 3000);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public void Device_scenario_file()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scenarios"), "*.json");
        Assert.NotEmpty(files);
        var seeds = files.Select(File.ReadAllBytes).ToArray();
        var fuzz = new ParserFuzz("device scenario", b => DeviceScenario.Parse(Encoding.UTF8.GetString(b), "fuzz.json"), ex => ex is DeviceScenarioException);
        fuzz.AcceptsAll(seeds).JsonTestSuite(allowsCommentsAndTrailingCommas: true).Sample(FuzzInputs.ForJson(seeds), 3000);
        output.WriteLine(fuzz.Summary().ToString());
    }
}
