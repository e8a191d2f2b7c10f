using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// A start that finds its version complete in the cache writes nothing there: a phone with a full
/// disk still gets into the game it has.
/// </summary>
[Collection(ProcessWide.Name)]
public class CachedStartTests : PackageTestBase
{
    [Fact]
    public void A_start_on_a_complete_cache_leaves_every_cache_file_as_it_was()
    {
        new TestPackage(ServerRoot).Write(
        [
            new("a", [("Assets/ResIn/A/a.bytes", TestPackage.Bytes(40_000, 1))]),
            new("b", [("Assets/ResIn/B/b.bytes", TestPackage.Bytes(9_000, 2))]),
        ]);
        Assert.Equal(OperationState.Succeeded, Download(Ready()).State);
        NewHost();
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string[] Files() => Directory.GetFiles(CacheDir, "*", SearchOption.AllDirectories).Order().ToArray();
        var before = Files();
        foreach (var f in before) File.SetLastWriteTimeUtc(f, old);

        var package = Ready();
        var downloader = package.CreateResourceDownloader("preload", 10, 3, 60);
        Assert.Equal(0, downloader.TotalDownloadCount);
        // A few engine seconds on: the index save and the clean-up, which run by themselves, have had their turn.
        Pump(() => Host.Context.Time > 5, dt: 0.5);

        Assert.Equal(before, Files());
        Assert.All(before, f => Assert.True(File.GetLastWriteTimeUtc(f) == old, $"{Path.GetRelativePath(CacheDir, f)} was written"));
    }
}
