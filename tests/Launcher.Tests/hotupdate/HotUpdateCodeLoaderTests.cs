using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Engine;
using SampleGame;
using TamselGame;
using TamselGame.Launcher;
using TestSupport;
using ThirdParty.CodeRuntime;

namespace Launcher.Tests.hotupdate;

// Loads the game's code module, which stays loaded in the process.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class HotUpdateCodeLoaderTests : IDisposable
{
    /// <summary>
    /// Staging runs once, when the first test needs it, and the random folder name keeps separate
    /// runs apart. Sharing works because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly Lazy<string> Staged = new(() =>
        SamplePackage.Stage(Path.Combine(Path.GetTempPath(), "tamsel-tests", "sample-" + Guid.NewGuid().ToString("N"))));

    /// <summary>
    /// Serves both as the location the loader asks for and as the relative path of the file in the
    /// staged folder.
    /// </summary>
    private const string ModuleLocation = "Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes";

    private readonly TestEngine _engine = new();
    private readonly FakeGamePackage _package = new(Staged.Value);

    public HotUpdateCodeLoaderTests()
    {
        CodeRuntime.ResetForTests();
        // A static hook, so Dispose has to clear it or later tests in the process would load from
        // this package.
        HotUpdateCodeLoader.PackageOverride = _package;
        // As on the road: the launcher screen is up (it also brings the UI package the dialogs use).
        LauncherView.Instance.Open();
    }

    public void Dispose()
    {
        HotUpdateCodeLoader.PackageOverride = null;
        CodeRuntime.ResetForTests();
        AlertProbe.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// Returns false when the scene hasn't appeared within ten seconds, so callers assert the
    /// result.
    /// </summary>
    private bool RunUntilScene(string name) => _engine.Host.RunUntil(() => SceneManager.LoadedScenes.Any(s => s.Name == name), timeoutSeconds: 10);

    [Fact]
    public void Metadata_files_come_in_order_each_released_before_the_next_then_the_module_then_the_scene()
    {
        HotUpdateCodeLoader.Instance.StartLoad();
        Assert.True(RunUntilScene("HotUpdate"));

        var expected = new List<string>();
        // Five files with a load and a release each make ten events. A loader that asked for two
        // files at once would break the alternation.
        foreach (var name in new[] { "System.Private.CoreLib.dll", "System.Runtime.dll", "System.Core.dll", "Game.Launcher.dll", "ThirdParty.dll" })
        {
            expected.Add("load Assets/ResIn/Dll/AOT/" + name + ".bytes");
            expected.Add("release Assets/ResIn/Dll/AOT/" + name + ".bytes");
        }
        // The module's order differs from that of the metadata files: its handle is released only
        // after the scene has been asked for.
        expected.Add("load " + ModuleLocation);
        expected.Add("scene Assets/ResIn/Scene/HotUpdate Single suspend=False priority=100");
        expected.Add("release " + ModuleLocation);
        Assert.Equal(expected, _package.Events);
        // The images the build staged are the very assemblies the app runs on.
        Assert.Equal(HotUpdateCodeLoader.AOTMetaAssemblyNames.Select(Path.GetFileNameWithoutExtension), CodeRuntime.RegisteredMetadata.Select(m => m.Name));
        Assert.All(CodeRuntime.RegisteredMetadata, m => Assert.Equal(MetadataMatch.Superset, m.Match));
    }

    [Fact]
    public async Task The_stage_is_marked_once_after_the_last_metadata_file_and_before_the_module()
    {
        await using var logServer = await LoopbackServer.StartAsync(_ => Task.CompletedTask);
        LauncherConfig.InitScriptCompilation();
        // Points the stage reports at the loopback server, so a delivered mark can be counted as a
        // request.
        LauncherConfig.InitPlatform($$"""{"logApiUrl":"{{logServer.BaseUrl}}log/"}""");
        var marksAtRequest = new List<(string Location, int Marks)>();
        _package.OnRequest = location =>
        {
            // A mark queued before this request shows as pending or delivered.
            if (location == ModuleLocation) WaitFor(() => StageReportSender.Pending == 0 && logServer.Requests.Length > 0);
            // Adding pending and delivered marks gives the same count whether or not the sending
            // has finished.
            marksAtRequest.Add((location, StageReportSender.Pending + logServer.Requests.Length));
        };

        HotUpdateCodeLoader.Instance.StartLoad();
        Assert.True(RunUntilScene("HotUpdate"));
        WaitFor(() => StageReportSender.Pending == 0);

        // Requests 0 to 4 are the metadata files and request 5 is the module, so the expected
        // counts are 0, 0, 0, 0, 0, 1.
        Assert.All(marksAtRequest.Take(5), m => Assert.Equal(0, m.Marks));
        Assert.Equal((ModuleLocation, 1), marksAtRequest[5]);
        // The loader marks node 4 once; the game marks its own stages after it.
        var loaderMarks = logServer.Requests.Where(r => r.PathAndQuery.EndsWith(Uri.EscapeDataString("|4|22"))).ToArray();
        Assert.Single(loaderMarks);
        // The loader's mark is also the very first request, ahead of the stages the game reports.
        Assert.Same(loaderMarks[0], logServer.Requests[0]);
    }

    [Fact]
    public void Types_appear_after_the_module_loaded_and_the_singleton_host_lives_on_in_the_game_scene()
    {
        // Has to be stored before the game scene loads, because the later check that the launcher
        // screen is closed depends on it.
        StoredSettings.SetInt(LauncherConfig.LAST_LOGIN_IS_AGREE_KEY, 1);
        var loader = HotUpdateCodeLoader.Instance;
        var host = loader.Owner;
        Assert.True(host.IsKeptAcrossLoads);
        loader.StartLoad();
        // Null, not an empty array, means that no module is loaded yet.
        Assert.Null(loader.GetTypes());
        // Stop right before the module is asked for: still no types.
        _engine.Host.RunUntil(() => _package.Loads.Contains(ModuleLocation), timeoutSeconds: 10);
        Assert.Null(loader.GetTypes());

        Assert.True(RunUntilScene("HotUpdate"));
        var types = loader.GetTypes()!;
        var module = Assert.Single(CodeRuntime.Modules, m => m.Name == "Game.HotUpdate");
        Assert.Equal(module.Assembly.GetTypes(), types);
        Assert.Contains(types, t => t.FullName == "Game.HotUpdate.SlidingTilesGame");

        _engine.Step(3);
        Assert.Equal(["HotUpdate"], SceneManager.LoadedScenes.Select(s => s.Name));
        // The game (agreed on an earlier start) took the launcher screen down on its way in.
        Assert.False(LauncherView.Instance.IsOpen);
        // Compared by reference: the host and the loader are the objects from before the
        // single-mode scene load, not new ones of the same name.
        Assert.Same(host, SceneObject.Find("SingletonObject"));
        Assert.Same(loader, HotUpdateCodeLoader.Instance);
        // The scene's components are the module's own types, resolved by name at scene load.
        var game = SceneObject.Find("SlidingTiles")!.Components.Single();
        Assert.Same(module.Assembly, game.GetType().Assembly);
    }

    [Fact]
    public void A_tampered_module_is_refused_and_the_retry_dialog_runs_the_load_again()
    {
        var image = File.ReadAllBytes(Path.Combine(Staged.Value, ModuleLocation));
        // The damaged bytes live only in the override; the staged file stays intact, so clearing
        // the overrides is enough to offer the sound module again.
        _package.Overrides[ModuleLocation] = Tamper(image);

        HotUpdateCodeLoader.Instance.StartLoad();
        // The module is released even when it is refused, which makes the release a usable sign
        // that the attempt is over. The extra frames let the dialog come up.
        _engine.Host.RunUntil(() => _package.Events.Contains("release " + ModuleLocation), timeoutSeconds: 10);
        _engine.Step(5);

        Assert.Null(HotUpdateCodeLoader.Instance.GetTypes());
        Assert.DoesNotContain(_package.Events, e => e.StartsWith("scene "));
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith($"HotUpdateCodeLoader: {ModuleLocation} could not be loaded: The code module image is invalid"));
        AssertRetryDialog();

        // The package now holds the sound module: "重试" loads everything again and enters the game.
        _package.Overrides.Clear();
        // Emptied so that the count below covers the retry alone: five metadata files and one
        // module, hence a load from the very beginning.
        _package.Events.Clear();
        AlertProbe.Press("重试");
        Assert.True(RunUntilScene("HotUpdate"));
        Assert.Equal(5 + 1, _package.Loads.Count());
        Assert.NotNull(HotUpdateCodeLoader.Instance.GetTypes());
        Assert.False(AlertProbe.IsShowing);
    }

    private static void AssertRetryDialog()
    {
        Assert.True(AlertProbe.IsShowing);
        Assert.Equal(HotUpdateCodeLoader.LoadFailedMessage, AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
    }

    [Fact]
    public void A_missing_metadata_file_stops_the_load_with_an_error_before_the_module()
    {
        // Moved on disk because an override can only replace bytes, while the fake package reports
        // a missing asset when the file isn't there. The finally block puts it back for the other
        // tests.
        File.Move(Path.Combine(Staged.Value, "Assets/ResIn/Dll/AOT/System.Core.dll.bytes"), Path.Combine(Staged.Value, "moved-away"));
        try
        {
            HotUpdateCodeLoader.Instance.StartLoad();
            _engine.Host.RunUntil(() => _engine.Logs.Texts(LogLevel.Error).Any(), timeoutSeconds: 10);
            // Twenty more frames give a loader that wrongly carried on the time to ask for a
            // further file.
            _engine.Step(20);
        }
        finally
        {
            File.Move(Path.Combine(Staged.Value, "moved-away"), Path.Combine(Staged.Value, "Assets/ResIn/Dll/AOT/System.Core.dll.bytes"));
        }
        // System.Core.dll is the third file in the order, so three loads mean that nothing was
        // asked for after the failure. The failed file is still released, as the last event.
        Assert.Equal(3, _package.Loads.Count());
        Assert.Equal("release Assets/ResIn/Dll/AOT/System.Core.dll.bytes", _package.Events[^1]);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.Contains("System.Core.dll.bytes could not be loaded"));
        AssertRetryDialog();
    }

    /// <summary>Writes an undefined opcode over the first instruction of the module's first method body.</summary>
    private static byte[] Tamper(byte[] image)
    {
        var copy = (byte[])image.Clone();
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        // An address of zero means that the method has no body, as with abstract methods, so there
        // would be no instruction to overwrite.
        var method = md.MethodDefinitions.Select(md.GetMethodDefinition).First(m => m.RelativeVirtualAddress != 0);
        // The metadata gives an address in the loaded image, but the array is the file, so it is
        // translated into a file offset. The size of 0 plays no part in that.
        pe.PEHeaders.TryGetDirectoryOffset(new DirectoryEntry(method.RelativeVirtualAddress, 0), out var header);
        // Low bits of 2 mark a tiny header of one byte. Otherwise the upper half of the second
        // byte gives the size in four-byte units: 0x30 yields 3, so 12 bytes.
        int headerSize = (copy[header] & 3) == 2 ? 1 : (copy[header + 1] >> 4) * 4;
        // One byte changes and the length stays the same, so headers and metadata can still be
        // read and the damage lies in the code alone.
        copy[header + headerSize] = 0xEE;
        return copy;
    }

    /// <summary>
    /// Waits in real time for the HTTP traffic, without stepping the engine. It returns silently
    /// after ten seconds, so the assertions that follow have to notice a timeout.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(5);
    }
}
