using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// One of a package's two roots answers as an attacker would (a hostile CDN, or anyone on the plain
/// http path): every such answer is refused, nothing of it is kept, it counts against that root, and
/// the download ends whole and right from the good root with no byte fetched twice.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class HostileRootTests : PackageTestBase
{
    private const int Bundles = 4;
    private FaultServer _good = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _good = await FaultServer.StartAsync(ServerRoot);
        Server.RedirectHost = _good.BaseUrl;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _good.DisposeAsync();
    }

    private static string Location(int i) => $"Assets/ResIn/Part{i}/data.bytes";

    /// <summary>Bundles of 400 kB; the next release changes three places in each, so every delta asks three ranges in one request.</summary>
    private void Publish(string version) =>
        new TestPackage(ServerRoot, version: version).Write(Enumerable.Range(0, Bundles).Select(i =>
            new TestPackage.Bundle($"part{i}", [(Location(i), Contents(version, i))])), chunkLists: true);

    private static byte[] Contents(string version, int i)
    {
        var bytes = TestPackage.Bytes(400_000, i + 1);
        if (version == "v2")
            foreach (var at in new[] { 50_000, 200_000, 350_000 })
                TestPackage.Bytes(2000, at + i).CopyTo(bytes, at);
        return bytes;
    }

    private string GoodUrl => $"{_good.BaseUrl}PC/{TestPackage.Name}/HostPlay/";

    private static List<string> Ranges(IEnumerable<(string Path, string Range, string Query)> requests) =>
        requests.SelectMany(r => r.Range["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries)).ToList();

    public static TheoryData<string, Fault> DeltaAnswers => new()
    {
        // the hostile root is the main one; the good root is asked for what it refused
        { "a part with a changed byte", Fault.MultiRangeDamaged },
        { "parts overlapping what came before", Fault.MultiRangeOverlapping },
        { "a part outside the ranges asked for", Fault.MultiRangeOutside },
        { "part header lines without end", Fault.MultiRangeEndlessHeaders },
        { "boundary lines without end", Fault.MultiRangeEndlessBoundaries },
        { "a 206 for a range not asked for", Fault.RangeElsewhere },
        { "a redirect to another host", Fault.RedirectElsewhere },
        { "a redirect to a file", Fault.RedirectToFile },
    };

    [Theory]
    [MemberData(nameof(DeltaAnswers))]
    public void A_hostile_answer_to_a_deltas_ranges_is_refused_and_the_ranges_come_from_the_good_root(string name, Fault fault)
    {
        Publish("v1");
        Assert.Equal(OperationState.Succeeded, Download(Ready("v1", baseUrl: GoodUrl)).State);
        Publish("v2");
        NewHost();
        var package = Ready("v2", fallbackUrl: GoodUrl);
        Server.SetFault("*.bundle", fault);
        int goodBefore = _good.Requests.Count;

        var downloader = Download(package, retries: 3, max: 1);
        AssertEndsRight(package, downloader, name, "v2");
        var goodAsked = _good.Requests.Skip(goodBefore).Where(r => r.Path.EndsWith(".bundle")).ToList();
        // Two refusals in a row, then the good root first for the rest of the run.
        Assert.Equal(2, Server.CountRequests(".bundle"));
        Assert.Equal(Bundles, goodAsked.Select(r => r.Path).Distinct().Count());
        // Ranges only (the delta stays), none of them twice.
        Assert.All(goodAsked, r => Assert.Matches(@"^bytes=\d+-\d+(, ?\d+-\d+)*$", r.Range));
        Assert.All(goodAsked.GroupBy(r => r.Path), file => Assert.Equal(Ranges(file).Distinct().Count(), Ranges(file).Count));
        Assert.Equal(0, _good.CountRequests("moved"));
    }

    [Fact]
    public void A_hostile_backup_does_not_cost_the_delta_when_the_main_root_only_cut_out()
    {
        Publish("v1");
        Assert.Equal(OperationState.Succeeded, Download(Ready("v1", baseUrl: GoodUrl)).State);
        Publish("v2");
        NewHost();
        var package = Ready("v2", baseUrl: GoodUrl, fallbackUrl: PackageUrl());
        // The good root cuts its first range answer; the backup then answers with a part not asked for.
        _good.SetFault("*.bundle", Fault.Truncated, times: 1);
        Server.SetFault("*.bundle", Fault.MultiRangeOutside);
        int goodBefore = _good.Requests.Count;

        var downloader = Download(package, retries: 3, max: 1);
        AssertEndsRight(package, downloader, "cut, then refused", "v2");
        // Ranges only: the next attempt asked the good root again for what it lacked, no bundle came whole.
        var asked = _good.Requests.Skip(goodBefore).Concat(Server.Requests).Where(r => r.Path.EndsWith(".bundle")).ToList();
        Assert.All(asked, r => Assert.Matches(@"^bytes=\d+-\d+(, ?\d+-\d+)*$", r.Range));
        var part0 = _good.Requests.Skip(goodBefore).Where(r => r.Path.Contains("part0_") && r.Path.EndsWith(".bundle")).ToList();
        Assert.Equal(2, part0.Count);
        Assert.True(Ranges(part0.Skip(1)).Count < Ranges(part0.Take(1)).Count, string.Join(" | ", part0.Select(r => r.Range)));
    }

    public static TheoryData<string, Fault> ResumeAnswers => new()
    {
        // the good root is the main one and cuts its first answer once; the hostile backup is asked for the rest
        { "a 206 for a range not asked for", Fault.RangeElsewhere },
        { "a redirect to another host", Fault.RedirectElsewhere },
        { "a redirect to a file", Fault.RedirectToFile },
    };

    [Theory]
    [MemberData(nameof(ResumeAnswers))]
    public void A_hostile_answer_to_a_resumed_download_is_refused_and_the_bytes_had_are_kept(string name, Fault fault)
    {
        Publish("v1");
        var package = Ready("v1", baseUrl: GoodUrl, fallbackUrl: PackageUrl());
        _good.SetFault("part0_", Fault.Truncated, times: 1);
        Server.SetFault("*.bundle", fault);

        var downloader = Download(package, retries: 3, max: 1);
        AssertEndsRight(package, downloader, name, "v1");
        var part0 = _good.Requests.Where(r => r.Path.Contains("part0_") && r.Path.EndsWith(".bundle")).ToList();
        // The cut answer, then the rest from where it stopped: the half had was not thrown away.
        Assert.Equal(2, part0.Count);
        Assert.Equal("", part0[0].Range);
        Assert.Matches(@"^bytes=[1-9]\d*-$", part0[1].Range);
        Assert.Equal(0, _good.CountRequests("moved"));
    }

    [Fact]
    public void A_root_that_sends_wrong_bytes_and_then_cuts_takes_the_blame_with_the_root_that_finished()
    {
        Publish("v1");
        var package = Ready("v1", fallbackUrl: GoodUrl);
        // Half the file with a changed byte, then the connection cut: the good root finishes it, and the hash fails.
        Server.SetFault("*.bundle", Fault.DamagedThenCut);

        var downloader = Download(package, retries: 3, max: 1);
        AssertEndsRight(package, downloader, "damaged, then cut", "v1");
        // Both roots wrote the refused file; the one that also cut gives way, and the good root sends the file whole.
        Assert.Equal(1, Server.CountRequests(".bundle"));
        Assert.Equal(["bytes=", ""], _good.Requests.Where(r => r.Path.Contains("part0_")).Select(r => r.Range.Length > 0 ? r.Range[..6] : ""));
    }

    private void AssertEndsRight(AssetPackage package, ResourceDownloader downloader, string name, string version)
    {
        Assert.True(downloader.State == OperationState.Succeeded, $"{name}: {downloader.Error}\n" + string.Join("\n", Logs.Texts(LogLevel.Warning)));
        for (int i = 0; i < Bundles; i++)
        {
            var handle = Wait(package.LoadAssetAsync<TextAsset>(Location(i)));
            Assert.True(handle.State == OperationState.Succeeded, handle.Error);
            Assert.True(Contents(version, i).AsSpan().SequenceEqual(handle.Asset!.Bytes), $"{name}: part{i} differs");
            handle.Release();
        }
        // Nothing of a refused answer is left in the cache's unfinished files.
        var partial = Path.Combine(CacheDir, "partial");
        Assert.True(!Directory.Exists(partial) || Directory.GetFiles(partial).Length == 0, string.Join(", ", Directory.Exists(partial) ? Directory.GetFiles(partial) : []));
    }
}
