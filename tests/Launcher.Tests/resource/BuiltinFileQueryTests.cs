/*
 * Checks how the game decides from a JSON list in the resources folder whether a bundle ships with
 * the build, and at what offset protected bundles are read. Each test has its own temporary folder
 * with a headless host over it. The list is read at the first query and then kept, so a test must
 * write it before asking, except where the missing list is the case under test.
 */
using Engine;
using TamselGame;
using ThirdParty.Packages;

namespace Launcher.Tests.resource;

// Reads the log's ring, which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class BuiltinFileQueryTests : IDisposable
{
    /// <summary>
    /// The GUID keeps each test's folder apart, so a list left by another test or run is not picked
    /// up. It also lets a log line be matched to this test.
    /// </summary>
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "tamsel-builtin-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public BuiltinFileQueryTests()
    {
        Directory.CreateDirectory(_resources);
        _host = HeadlessHost.CreateForTests(_resources);
    }

    public void Dispose()
    {
        // The host goes before the folder it was created over. A folder that cannot be deleted
        // because of an IOException is left behind and does not fail the test.
        _host.Dispose();
        try { Directory.Delete(_resources, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes only the BuildinFiles member, with no FormatVersion, so the tests using it also show
    /// that a list without a version is accepted. The spelling is part of the format.
    /// </summary>
    private void WriteList(params string[] names) =>
        File.WriteAllText(Path.Combine(_resources, "BuildinFileManifest.asset.json"), System.Text.Json.JsonSerializer.Serialize(new { BuildinFiles = names }));

    [Fact]
    public void Answers_from_the_list_exactly_for_any_package_name()
    {
        // The repeated name must not upset the reader. The queries below show that the package
        // name plays no part and that case does: "a_01.bundle" is found, "A_01.bundle" is not.
        WriteList("a_01.bundle", "b_02.bundle", "a_01.bundle");
        var query = new GameQueryServices();
        Assert.True(query.QueryStreamingAssets("GameLogic", "a_01.bundle"));
        Assert.True(query.QueryStreamingAssets("Other", "b_02.bundle"));
        Assert.False(query.QueryStreamingAssets("GameLogic", "A_01.bundle"));
        Assert.False(query.QueryStreamingAssets("GameLogic", "c.bundle"));
    }

    [Fact]
    public void The_list_is_read_once_even_when_it_was_missing()
    {
        Assert.False(StreamingAssetsHelper.FileExists("GameLogic", "a_01.bundle"));
        WriteList("a_01.bundle");
        // Clearing the resource cache does not make the helper look again: the "no list" result of
        // the first query stands although the file now exists.
        BuiltinResources.ClearCache();
        Assert.False(StreamingAssetsHelper.FileExists("GameLogic", "a_01.bundle"));
    }

    [Fact]
    public void Reads_the_list_the_asset_build_writes()
    {
        // Uses the writer's own bytes and file name, so a change to the format on one side alone
        // fails here.
        File.WriteAllBytes(Path.Combine(_resources, BuiltinFileList.FileName), BuiltinFileList.ToBytes(["x_1.bundle"]));
        Assert.True(StreamingAssetsHelper.FileExists("GameLogic", "x_1.bundle"));
        Assert.Equal(AssetPackages.BuiltinFolderName, StreamingAssetsDefine.RootFolderName);
    }

    public static TheoryData<string, string?, LogLevel> UnusableLists => new()
    {
        // text of the list, a name it still answers true for, the level of the log line about it
        { """{"BuildinFiles":null}""", null, LogLevel.Warning },
        { """{"FormatVersion":1}""", null, LogLevel.Warning },
        { """{"BuildinFiles":["a_01.bundle",null]}""", "a_01.bundle", LogLevel.Warning },
        { """{"FormatVersion":2,"BuildinFiles":["a_01.bundle"]}""", null, LogLevel.Error },
        { """{"BuildinFiles":"a_01.bundle"}""", null, LogLevel.Error },
        { "not json", null, LogLevel.Error },
    };

    [Theory, MemberData(nameof(UnusableLists))]
    public void A_list_that_cannot_be_used_answers_from_what_it_holds_and_says_why_in_the_log(string text, string? stillThere, LogLevel level)
    {
        File.WriteAllText(Path.Combine(_resources, BuiltinFileList.FileName), text);
        Assert.False(StreamingAssetsHelper.FileExists("GameLogic", "b_02.bundle"));
        if (stillThere is not null) Assert.True(StreamingAssetsHelper.FileExists("GameLogic", stillThere));
        // The log ring is shared by the process, so the entry must also contain this test's folder
        // to count.
        Assert.Contains(Log.Ring.Snapshot(), e => e.Level == level && e.Text.Contains(_resources));
    }

    /// <summary>
    /// The offset comes from the build settings; loading from memory or from a stream must throw,
    /// which leaves the offset as the one way of loading tested here.
    /// </summary>
    [Fact]
    public void Protected_bundles_are_read_at_the_build_settings_offset_only()
    {
        var services = new GameDecryptionServices();
        var info = new BundleFileInfo("code", "/x/code_1.bundle");
        Assert.Equal(BuildSettings.Current.BundleFileOffset, services.LoadFromFileOffset(info));
        Assert.Equal(1024u, services.GetManagedReadBufferSize());
        Assert.Throws<NotSupportedException>(() => services.LoadFromMemory(info));
        Assert.Throws<NotSupportedException>(() => services.LoadFromStream(info));
    }
}
