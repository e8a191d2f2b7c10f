using System.Text.Json;
using ContentServer;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class SampleContentTests
{
    // The configuration record's members, in its order; every value is a JSON string.
    private static readonly string[] Members =
    [
        "cdnRoot", "logApiUrl", "apkVersion", "serverStatus", "onDebug", "manifest_v", "privacy_v", "statusPrompt",
        "updateAppPrompt", "updateResPrompt", "promptSizeMB", "updateUrl", "peloraAdId", "gameId", "showLog",
        "updateEndTime", "isUsePeloraIos",
    ];

    /// <summary>
    /// A missing folder ends in an exception that says so, instead of a null that would fail later
    /// in Path.Combine.
    /// </summary>
    internal static string ContentDir() =>
        SampleContent.FindContentDir(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/ not found above the test folder");

    /// <summary>
    /// Throws on any member that is not a JSON string, so each test that reads a configuration also
    /// checks that rule.
    /// </summary>
    private static Dictionary<string, string> ReadStrings(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!
            .ToDictionary(m => m.Key, m => m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw new InvalidDataException($"{m.Key} is not a string"));

    [Fact]
    public void The_template_has_the_seventeen_string_members()
    {
        var template = ReadStrings(File.ReadAllText(Path.Combine(ContentDir(), SampleContent.ConfigTemplate)));
        // Compares the names in order, so a member that is moved fails as well as one that is
        // added or missing.
        Assert.Equal(Members, template.Keys);
        Assert.Equal("{server}", template["cdnRoot"]);
        Assert.Equal("0", template["serverStatus"]);
        Assert.Contains("{0}", template["updateResPrompt"]);
    }

    [Fact]
    public void Writing_the_config_replaces_only_the_server_placeholder_and_applies_overrides()
    {
        using var dir = new TempDir();
        // The folders root and platform do not exist yet in the new temporary folder, so
        // WriteConfig has to create them.
        var output = dir.Combine("root", "platform", "cfg_tamsel.json");
        // The overrides cover three cases: a plain value replaces the template's, null removes the
        // member, and {server} inside an override is filled in like one in the template.
        SampleContent.WriteConfig(Path.Combine(ContentDir(), SampleContent.ConfigTemplate), output, "http://127.0.0.1:5123",
            new Dictionary<string, string?> { ["serverStatus"] = "1", ["manifest_v"] = null, ["statusPrompt"] = "{server} 维护中" });

        var config = ReadStrings(File.ReadAllText(output));
        Assert.Equal("http://127.0.0.1:5123", config["cdnRoot"]);
        Assert.Equal("http://127.0.0.1:5123/log/", config["logApiUrl"]);
        // {0} must survive the writing, because the reader of the configuration fills it in later
        // with string.Format.
        Assert.Equal("http://127.0.0.1:5123/docs/{0}.txt", config["privacy_v"]);
        Assert.Equal("游戏有新的内容，需要更新{0}MB大小的资源", config["updateResPrompt"]);
        Assert.Equal("1", config["serverStatus"]);
        Assert.Equal("http://127.0.0.1:5123 维护中", config["statusPrompt"]);
        Assert.False(config.ContainsKey("manifest_v"));
        // The pattern matches names that begin with a dot, so no such file may be left beside the
        // output.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(output)!, ".*"));
    }

    [Fact]
    public async Task A_published_sample_is_served_as_the_launcher_fetches_it()
    {
        await using var site = await TestSite.StartAsync();
        SampleContent.Publish(ContentDir(), site.Root, site.Server.BaseUrl);

        var config = ReadStrings(await site.Http.GetStringAsync("platform/cfg_tamsel.json?t=1767225600000"));
        Assert.Equal(site.Server.BaseUrl.TrimEnd('/'), config["cdnRoot"]);
        // The address the launcher reports stages to, and the agreement document it opens.
        Assert.Equal(System.Net.HttpStatusCode.Accepted,
            (await site.Http.GetAsync(config["logApiUrl"] + "ReportNode?logStr=" + Uri.EscapeDataString("1|abc|4|22"))).StatusCode);
        var privacy = await site.Http.GetStringAsync(string.Format(config["privacy_v"], "privacyPolicy"));
        Assert.Contains("隐私政策", privacy);
    }
}
