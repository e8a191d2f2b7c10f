using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// A cache changed behind the package manager's back (a cleaner app, a full disk, a crash): the
/// next start finds what is no longer good, fetches it again and loads the right bytes; a cached
/// bundle damaged after the manifest update is no delta source for a wrong file.
/// </summary>
[Collection(ProcessWide.Name)]
public class CacheFaultTests : PackageTestBase
{
    private static readonly (string Location, byte[] Bytes)[] Files =
    [
        ("Assets/ResIn/A/a.bytes", TestPackage.Bytes(40_000, 1)),
        ("Assets/ResIn/B/b.bytes", TestPackage.Bytes(70_000, 2)),
        ("Assets/ResIn/C/c.bytes", TestPackage.Bytes(5_000, 3)),
    ];

    private string BundlesDir => Path.Combine(CacheDir, "bundles");
    private string IndexPath => Path.Combine(CacheDir, "bundles.index");

    public static TheoryData<string> Faults => new()
    {
        "a listed bundle deleted",
        "a listed bundle truncated",
        "a listed bundle replaced by a longer file",
        "the index is garbage",
        "the index is empty",
        "the index ends in the middle of a line",
        "the index and every bundle deleted",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_next_start_fetches_what_the_fault_spoiled_and_loads_the_right_bytes(string fault)
    {
        var pkg = new TestPackage(ServerRoot).Write(Files.Select((f, i) => new TestPackage.Bundle(((char)('a' + i)).ToString(), [f])).ToList());
        var package = Ready();
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        // A restart writes the index the download saves in the background, so the fault lands on a written one.
        NewHost();
        Assert.True(File.Exists(IndexPath));
        var victim = Path.Combine(BundlesDir, pkg.Manifest.Bundles[1].FileName);
        Assert.True(File.Exists(victim));
        switch (fault)
        {
            case "a listed bundle deleted": File.Delete(victim); break;
            case "a listed bundle truncated":
                using (var s = new FileStream(victim, FileMode.Open)) s.SetLength(s.Length / 2);
                break;
            case "a listed bundle replaced by a longer file": File.WriteAllBytes(victim, TestPackage.Bytes(90_000, 9)); break;
            case "the index is garbage": File.WriteAllBytes(IndexPath, TestPackage.Bytes(500, 7)); break;
            case "the index is empty": File.WriteAllBytes(IndexPath, []); break;
            case "the index ends in the middle of a line":
                var text = File.ReadAllBytes(IndexPath);
                File.WriteAllBytes(IndexPath, text[..(text.Length - 20)]);
                break;
            case "the index and every bundle deleted":
                File.Delete(IndexPath);
                foreach (var f in Directory.GetFiles(BundlesDir)) File.Delete(f);
                break;
        }

        NewHost();
        int before = Server.Requests.Count;
        var again = Ready();
        Assert.Equal(OperationState.Succeeded, Download(again).State);
        foreach (var (location, bytes) in Files)
        {
            var handle = Wait(again.LoadAssetAsync<TextAsset>(location));
            Assert.True(handle.State == OperationState.Succeeded, $"{fault}: {location}: {handle.Error}");
            Assert.Equal(bytes, handle.Asset!.Bytes);
            handle.Release();
        }
        // Only what was spoiled comes again: an index that cannot be read costs hashing, not downloads.
        var fetched = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(".bundle")).Select(r => Path.GetFileName(r.Path)).Distinct().ToList();
        var expected = fault switch
        {
            "the index and every bundle deleted" => pkg.Manifest.Bundles.Select(b => b.FileName).ToList(),
            _ when fault.StartsWith("the index") => [],
            _ => [pkg.Manifest.Bundles[1].FileName],
        };
        Assert.Equal(expected.Order(), fetched.Order());

        // And a third start has nothing left to fetch.
        NewHost();
        Assert.Equal(0, Ready().CreateResourceDownloader("preload", 10, 0, 60).TotalDownloadCount);
    }
}
