using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// A package on two roots (two loopback servers over one folder) where the main root fails its
/// delta's range requests: each failure counts against that root like a failed whole download, the
/// other root goes first once the main one failed twice in a row, and every range already delivered
/// is kept.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SecondRootTests : PackageTestBase
{
    private const int Bundles = 4;
    private FaultServer _good = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _good = await FaultServer.StartAsync(ServerRoot);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _good.DisposeAsync();
    }

    private static string Location(int i) => $"Assets/ResIn/Part{i}/data.bytes";

    /// <summary>Bundles of 400 kB; the next release changes three places 150 kB apart in each, so every delta asks three ranges in one request.</summary>
    private TestPackage Publish(string version) =>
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

    public sealed record Case(string Name, Fault Fault, int Timeout = 60, bool Refused = false)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new("refused", Fault.None, Refused: true),
        new("HTTP 500", Fault.ServerError),
        new("the connection cut inside the answer", Fault.Truncated),
        new("no answer until the time-out", Fault.Stall, Timeout: 5),
        new("a part of a range not asked for", Fault.MultiRangeWrongRange),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_root_whose_ranges_fail_gives_way_to_the_other_and_no_delivered_range_is_asked_again(Case c)
    {
        Publish("v1");
        Assert.Equal(OperationState.Succeeded, Download(Ready("v1", baseUrl: GoodUrl)).State);
        Publish("v2");
        NewHost();
        Server.SetFault("*.bundle", c.Fault);
        var main = c.Refused ? FaultServer.RefusingUrl() + $"PC/{TestPackage.Name}/HostPlay/" : PackageUrl();
        var package = Ready("v2", baseUrl: main, fallbackUrl: GoodUrl);
        int mainBefore = Server.Requests.Count, goodBefore = _good.Requests.Count;

        // One file at a time, so the order of the requests is the preference's; attempts enough for two time-outs.
        var downloader = Download(package, retries: 3, max: 1, timeout: c.Timeout);
        Assert.True(downloader.State == OperationState.Succeeded, $"{c.Name}: {downloader.Error}\n" + string.Join("\n", Logs.Texts(LogLevel.Warning)));
        for (int i = 0; i < Bundles; i++)
        {
            var handle = Wait(package.LoadAssetAsync<TextAsset>(Location(i)));
            Assert.True(handle.State == OperationState.Succeeded, handle.Error);
            Assert.True(Contents("v2", i).AsSpan().SequenceEqual(handle.Asset!.Bytes), $"{c.Name}: part{i} differs");
            handle.Release();
        }

        var mainAsked = Server.Requests.Skip(mainBefore).Where(r => r.Path.EndsWith(".bundle")).ToList();
        var goodAsked = _good.Requests.Skip(goodBefore).Where(r => r.Path.EndsWith(".bundle")).ToList();
        // Two failures in a row, then the other root first for the rest of the run.
        Assert.Equal(c.Refused ? 0 : 2, mainAsked.Count);
        Assert.Equal(Bundles, goodAsked.Select(r => r.Path).Distinct().Count());
        // Ranges only, never a whole file, and no range of a bundle asked twice of the good root.
        Assert.All(mainAsked.Concat(goodAsked), r => Assert.Matches(@"^bytes=\d+-\d+(, ?\d+-\d+)*$", r.Range));
        foreach (var file in goodAsked.GroupBy(r => r.Path))
        {
            var ranges = file.SelectMany(r => r.Range["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries)).ToList();
            Assert.Equal(ranges.Distinct().Count(), ranges.Count);
        }
        if (c.Fault == Fault.Truncated)
        {
            // The main root cut its first answer after some of its parts: the good root is asked only for the rest.
            var first = mainAsked[0];
            var rest = goodAsked.Where(r => r.Path == first.Path).SelectMany(r => r.Range["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries)).ToList();
            Assert.True(rest.Count < first.Range.Split(',', StringSplitOptions.TrimEntries).Length, $"{first.Range} asked of the main root, then {string.Join(" ", rest)} of the good one");
        }
    }

    [Theory]
    [InlineData("whole")]
    [InlineData("delta")]
    public void A_root_that_goes_quiet_is_left_for_the_other_after_two_seconds_without_waiting_for_the_time_out(string how)
    {
        bool delta = how == "delta";
        Publish("v1");
        if (delta)
        {
            Assert.Equal(OperationState.Succeeded, Download(Ready("v1", baseUrl: GoodUrl)).State);
            Publish("v2");
            NewHost();
        }
        var package = Ready(delta ? "v2" : "v1", fallbackUrl: GoodUrl);
        int goodBefore = _good.Requests.Count;
        if (delta)
        {
            // The side files come; the ranges get no answer at all.
            Server.HoldResponses();
            Server.Release(ChunkList.FileExtension);
            Server.Release(ChunkList.BlocksExtension);
            Server.Release(ChunkIndex.FileExtension);
        }
        else
        {
            // The first bytes of the first bundle, then nothing, with the connection open.
            Server.SetFault("part0_", Fault.Stall);
        }

        // No further attempt: only leaving the quiet root can end this download well.
        var downloader = package.CreateResourceDownloader("preload", 1, 0, 60);
        downloader.BeginDownload();
        double started = Host.Context.Time;
        Assert.True(SpinWait.SpinUntil(() => delta ? Server.CountRequests(".bundle") > 0 : downloader.CurrentDownloadBytes > 0, TimeSpan.FromSeconds(20)), "the main root was not asked");
        Host.Step(1); // the watchdog sees the request begin (and the stalled bytes)
        Host.Step(1, dt: 1.9);
        Assert.DoesNotContain(_good.Requests.Skip(goodBefore), r => r.Path.EndsWith(".bundle"));
        Host.Step(1, dt: 0.2);
        // With no engine time passing, the other root is asked at once; the download then ends well before a time-out could.
        Pump(() => _good.Requests.Skip(goodBefore).Any(r => r.Path.EndsWith(".bundle")), dt: 0);
        Pump(() => downloader.IsDone);
        Assert.True(Host.Context.Time - started < 30, $"{Host.Context.Time - started:0.0} engine seconds");
        Assert.True(downloader.State == OperationState.Succeeded, downloader.Error + "\n" + string.Join("\n", Logs.Texts(LogLevel.Warning)));
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.Contains("no data for 2 s") && t.Contains("next address"));

        var goodAsked = _good.Requests.Skip(goodBefore).Where(r => r.Path.EndsWith(".bundle")).ToList();
        if (delta)
        {
            // Every range request of the main root goes unanswered: after two it is left for the rest of the run.
            Assert.Equal(2, Server.CountRequests(".bundle"));
            Assert.Equal(Bundles, goodAsked.Select(r => r.Path).Distinct().Count());
            Assert.All(goodAsked, r => Assert.Matches(@"^bytes=\d+-\d+(, ?\d+-\d+)*$", r.Range));
        }
        else
        {
            // What the quiet root sent is kept: the good root goes on from there, for that bundle only.
            Assert.Equal("bytes=16-", Assert.Single(goodAsked).Range);
        }
    }

    [Fact]
    public void A_slow_root_that_never_goes_quiet_for_two_seconds_is_kept()
    {
        Publish("v1");
        var package = Ready("v1", fallbackUrl: GoodUrl);
        // 100 kB/s in pieces of 5 kB: a piece every 50 ms, 0.05 engine seconds at this pump's pace.
        Server.ThrottleBytesPerSecond = 100_000;
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        Pump(() => downloader.IsDone, timeoutSeconds: 60, dt: 1.0 / 1000);
        Assert.True(downloader.State == OperationState.Succeeded, downloader.Error);
        Assert.Equal(0, _good.CountRequests(".bundle"));
    }
}
