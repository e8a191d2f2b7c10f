using System.Text;
using TamselGame;

namespace Launcher.Tests.launcher;

// Sets the launcher's configuration (LauncherConfig), which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class LauncherConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case runs with its own
    /// engine, disposed afterwards.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Numbers and flags are written as JSON strings because InitPlatform reports NotAString for a
    /// bare 1 or true. The member "other" has no field and must be skipped without an error.
    /// </summary>
    private const string Full = """
        {"cdnRoot":"https://res.example/","logApiUrl":"https://log.example/log/","apkVersion":"1.2.3",
         "serverStatus":"2","onDebug":"1","manifest_v":"7","privacy_v":"https://doc.example/{0}.html",
         "statusPrompt":"s","updateAppPrompt":"a","updateResPrompt":"r{0}","promptSizeMB":"50",
         "updateUrl":"https://get.example/","peloraAdId":"ad","gameId":"g","showLog":"1",
         "updateEndTime":"[2024][05][20][18:00]","isUsePeloraIos":"0","other":"ignored"}
        """;

    [Fact]
    public void Build_values_follow_the_static_defaults()
    {
        Assert.Equal(LauncherConfig.EnumNetType.LOCAL, LauncherConfig.netType);
        Assert.Equal(101, LauncherConfig.ChannelId);
        Assert.Equal(1, LauncherConfig.platformId);
        Assert.Equal("wx6f3a9c2e81d04b57", LauncherConfig.vxSdkAppId);

        LauncherConfig.InitScriptCompilation();

        Assert.Equal(LauncherConfig.EnumNetType.PUBLIC, LauncherConfig.netType);
        Assert.Equal("cfg_tamsel", LauncherConfig.cfgName);
        Assert.Equal(22, LauncherConfig.ChannelId);
        // The shipped settings name no server: the app then starts its embedded one and sets the root for the run.
        Assert.Equal("", LauncherConfig.launcherRootUrl);
        Assert.Equal("platform/{cfgName}.json", LauncherConfig.cfgUrl);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("\"\"", null, false)]
    [InlineData("\"https://cdn2.example\"", "https://cdn2.example", false)]
    [InlineData("\"http://10.0.0.7:8080/\"", "http://10.0.0.7:8080/", false)]
    [InlineData("\"ftp://cdn2.example\"", null, true)]
    [InlineData("\"cdn2.example\"", null, true)]
    public void A_second_cdn_root_is_read_when_the_document_names_one(string? json, string? expected, bool warned)
    {
        LauncherConfig.InitPlatform(json is null ? Full : Full.Replace("\"other\":\"ignored\"", "\"cdnRootBackup\":" + json));
        Assert.Equal(expected, LauncherConfig.CDN_ROOT_BACKUP);
        // The 17 members are taken as before, whatever the second root.
        Assert.Equal("https://res.example/", LauncherConfig.CDN_ROOT);
        Assert.Equal(warned, _engine.Logs.Texts(Engine.LogLevel.Warning).Any(t => t.StartsWith("Configuration member cdnRootBackup is not an http(s) address")));
        LauncherConfig.InitPlatform("{}");
        Assert.Null(LauncherConfig.CDN_ROOT_BACKUP);
    }

    [Fact]
    public void Cdn_root_override_replaces_the_default()
    {
        TestEngine.Overrides.CdnRoot = "http://127.0.0.1:5000/";
        LauncherConfig.InitScriptCompilation();
        Assert.Equal("http://127.0.0.1:5000/platform/{cfgName}.json", LauncherConfig.cfgUrl);
    }

    [Fact]
    public void A_full_document_fills_every_field()
    {
        LauncherConfig.InitScriptCompilation();
        LauncherConfig.InitPlatform(Full);

        Assert.Equal("https://res.example/", LauncherConfig.CDN_ROOT);
        Assert.Equal("https://log.example/log/", LauncherConfig.logApiRootUrl);
        // The report address is the log root with "ReportNode" appended and no separator added, so
        // the root has to bring its own slash.
        Assert.Equal("https://log.example/log/ReportNode", LauncherConfig.logApiReportLauncherUrl);
        Assert.Equal("1.2.3", LauncherConfig.apkVersion);
        Assert.Equal(2, LauncherConfig.serverStatus);
        Assert.Equal(1, LauncherConfig.onDebug);
        Assert.Equal("7", LauncherConfig.manifest_v);
        Assert.Equal("https://doc.example/{0}.html", LauncherConfig.privacy_v);
        Assert.Equal("s", LauncherConfig.statusPrompt);
        Assert.Equal("a", LauncherConfig.updateAppPrompt);
        Assert.Equal("r{0}", LauncherConfig.updateResPrompt);
        Assert.Equal(50, LauncherConfig.promptSizeMB);
        Assert.Equal("https://get.example/", LauncherConfig.updateUrl);
        Assert.Equal("ad", LauncherConfig.peloraAdId);
        Assert.Equal("g", LauncherConfig.gameId);
        Assert.Equal("1", LauncherConfig.showLog);
        // The bracketed end time is read as UTC and stored in Unix milliseconds: 18:00 on 20 May
        // 2024 becomes 1716228000000.
        Assert.Equal(new DateTimeOffset(2024, 5, 20, 18, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), LauncherConfig.updateEndTime);
        Assert.Equal("0", LauncherConfig.isUsePeloraIos);
        // A flag of "0" leaves the channel that InitScriptCompilation chose, here 22. Without that
        // call the same flag ends at the static default, 101.
        Assert.Equal(22, LauncherConfig.ChannelId);
    }

    [Fact]
    public void An_empty_document_clears_the_always_fields_and_keeps_the_rest()
    {
        // The full document goes in first so that the second call has values to clear or keep.
        LauncherConfig.InitPlatform(Full);
        LauncherConfig.InitPlatform("{}");

        Assert.Null(LauncherConfig.CDN_ROOT);
        Assert.Null(LauncherConfig.logApiRootUrl);
        // With the root cleared to null, the concatenation leaves just the suffix.
        Assert.Equal("ReportNode", LauncherConfig.logApiReportLauncherUrl);
        Assert.Null(LauncherConfig.apkVersion);
        Assert.Null(LauncherConfig.manifest_v);
        Assert.Null(LauncherConfig.updateUrl);
        // Only-when-not-empty members keep the earlier values.
        Assert.Equal(2, LauncherConfig.serverStatus);
        Assert.Equal(50, LauncherConfig.promptSizeMB);
        Assert.Equal("ad", LauncherConfig.peloraAdId);
        Assert.NotEqual(0, LauncherConfig.updateEndTime);
    }

    [Theory]
    [InlineData("1", 22)]
    [InlineData("0", 101)]
    [InlineData("true", 101)]
    public void IsUsePeloraIos_selects_the_pelora_channel_only_for_1(string value, int channel)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces stay as
        // JSON. InitScriptCompilation is not called, so ChannelId starts at 101 and only "1" moves
        // it to 22.
        LauncherConfig.InitPlatform($$"""{"isUsePeloraIos":"{{value}}"}""");
        Assert.Equal(value, LauncherConfig.isUsePeloraIos);
        Assert.Equal(channel, LauncherConfig.ChannelId);
    }

    /// <summary>
    /// The last column is what the exception reports: raw JSON text for a member of the wrong type,
    /// the string's content for one that cannot be parsed, or a phrase for a wrong root.
    /// 99999999999 is refused because it exceeds the int range, and [8:05:30] because of its
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", ConfigProblem.NotAnObject, null, "an array")]
    [InlineData("\"text\"", ConfigProblem.NotAnObject, null, "a string")]
    [InlineData("{\"serverStatus\": 1}", ConfigProblem.NotAString, "serverStatus", "1")]
    [InlineData("{\"onDebug\": true}", ConfigProblem.NotAString, "onDebug", "true")]
    [InlineData("{\"cdnRoot\": {\"a\":1}}", ConfigProblem.NotAString, "cdnRoot", "{\"a\":1}")]
    [InlineData("{\"gameId\": [\"x\"]}", ConfigProblem.NotAString, "gameId", "[\"x\"]")]
    [InlineData("{\"serverStatus\": \"one\"}", ConfigProblem.NotAnInteger, "serverStatus", "one")]
    [InlineData("{\"promptSizeMB\": \"99999999999\"}", ConfigProblem.NotAnInteger, "promptSizeMB", "99999999999")]
    [InlineData("{\"updateEndTime\": \"2024-05-20\"}", ConfigProblem.NotADate, "updateEndTime", "2024-05-20")]
    [InlineData("{\"updateEndTime\": \"[2024][5][20][8:05:30]\"}", ConfigProblem.NotADate, "updateEndTime", "[2024][5][20][8:05:30]")]
    [InlineData("{\"apkVersion\": \"1.0.x\"}", ConfigProblem.NotAVersion, "apkVersion", "1.0.x")]
    [InlineData("{\"apkVersion\": \"1..2\"}", ConfigProblem.NotAVersion, "apkVersion", "1..2")]
    [InlineData("{\"apkVersion\": \"\"}", ConfigProblem.NotAVersion, "apkVersion", "")]
    [InlineData("{\"cdnRoot\": \"x\",", ConfigProblem.NotJson, null, null)]
    public void A_bad_document_names_the_problem_and_changes_nothing(string json, ConfigProblem problem, string? member, string? value)
    {
        LauncherConfig.InitPlatform(Full);
        // Taken after Full is loaded, so the comparison at the end covers filled fields and not
        // just defaults.
        var before = Snapshot();
        // The good members come first, so a half-applied document would show.
        var doc = json.StartsWith('{') && json.Length > 2 ? "{\"cdnRoot\":\"changed\",\"serverStatus\":\"9\"," + json[1..] : json;

        // The prefix replaces the opening brace: {"apkVersion": "1..2"} becomes
        // {"cdnRoot":"changed","serverStatus":"9","apkVersion": "1..2"}. Rows about cdnRoot or
        // serverStatus then hold that member twice, and the bad second occurrence must be the one
        // reported. Arrays and plain strings are passed unchanged.
        var ex = Assert.Throws<LauncherConfigException>(() => LauncherConfig.InitPlatform(doc));

        Assert.Equal(problem, ex.Problem);
        Assert.Equal(member, ex.Member);
        // A null in the row means the value is not compared, as for text that is not JSON.
        if (value is not null) Assert.Equal(value, ex.Value);
        if (member is not null) Assert.Contains(member, ex.Message);
        Assert.Equal(before, Snapshot());
    }

    // The value in the message is cut beyond 80 characters, never at or below, and never inside a
    // character that takes two UTF-16 units.
    [Theory]
    [InlineData(79, "", 79, false)]
    [InlineData(80, "", 80, false)]
    [InlineData(81, "", 80, true)]
    [InlineData(79, "😀y", 79, true)]
    [InlineData(78, "😀y", 80, true)]
    public void A_long_value_is_shortened_beyond_80_characters_only(int xs, string tail, int kept, bool ellipsis)
    {
        var value = new string('x', xs) + tail;
        var ex = Assert.Throws<LauncherConfigException>(() => LauncherConfig.InitPlatform($$"""{"serverStatus":"{{value}}"}"""));
        Assert.Equal(value[..kept] + (ellipsis ? "…" : ""), ex.Value);
        Assert.EndsWith($"\"{ex.Value}\"", ex.Message);
    }

    // The document check refuses exactly what the version comparison cannot read: a stricter check
    // would stop every player at the configuration dialog for a version the comparison accepts.
    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("1.0.0 ", true)]
    [InlineData(" 1.0.0", true)]
    [InlineData("+1.0.0", true)]
    [InlineData("-1.0.0", true)]
    [InlineData("1.02.3", true)]
    [InlineData("1.0.x", false)]
    [InlineData("1..2", false)]
    [InlineData("", false)]
    [InlineData("1.0.99999999999", false)]
    [InlineData("1.0.0.", false)]
    public void The_apkVersion_check_refuses_exactly_what_the_comparison_cannot_read(string version, bool readable)
    {
        // Compared with itself, every piece is read.
        var compared = Record.Exception(() => VersionUtil.compare(version, version));
        // Spaces around a piece, a sign and leading zeros are readable; an empty piece, letters or
        // a number beyond int are not. "1.0.0." fails because its last piece is empty.
        Assert.Equal(readable, compared is null);

        var checkedDoc = Record.Exception(() => LauncherConfig.InitPlatform($$"""{"apkVersion":"{{version}}"}"""));
        Assert.Equal(readable, checkedDoc is null);
        // The text is stored as it came, including outer spaces, and not in a normalised form.
        if (readable) Assert.Equal(version, LauncherConfig.apkVersion);
        else Assert.Equal(ConfigProblem.NotAVersion, Assert.IsType<LauncherConfigException>(checkedDoc).Problem);
    }

    [Fact]
    public void Every_file_of_the_json_test_suite_gives_a_result_or_the_clear_error()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "testdata", "JSONTestSuite");
        var files = Directory.GetFiles(dir, "*.json");
        // An empty folder would let the loop pass without checking anything.
        Assert.NotEmpty(files);
        LauncherConfig.InitPlatform(Full);
        foreach (var file in files)
        {
            var before = Snapshot();
            // Decoding replaces invalid UTF-8 bytes instead of throwing, so the suite's broken
            // encodings still reach InitPlatform as text.
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            try
            {
                LauncherConfig.InitPlatform(text);
                // Files named n_ must be refused. Other files may be taken or refused, since valid
                // JSON can still be an unsuitable configuration. An exception of another type
                // escapes the catch and fails the test.
                Assert.False(Path.GetFileName(file).StartsWith("n_"), $"{file} was accepted");
            }
            catch (LauncherConfigException ex)
            {
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
                Assert.Equal(before, Snapshot());
            }
            // An accepted file may have cleared fields, so Full is loaded again to give the next
            // snapshot filled values.
            LauncherConfig.InitPlatform(Full);
        }
    }

    /// <summary>
    /// Reflection picks up the public static fields, so a new one is compared without a change
    /// here. Constants are skipped and properties are not covered. Null and empty text look the
    /// same in the result.
    /// </summary>
    private static string Snapshot() =>
        string.Join("|", typeof(LauncherConfig).GetFields().Where(f => f.IsStatic && !f.IsLiteral).Select(f => $"{f.Name}={f.GetValue(null)}"));
}
