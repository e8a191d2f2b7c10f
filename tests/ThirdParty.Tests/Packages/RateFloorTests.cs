/*
 * Tests the minimum download rate twice: RateFloor alone with made-up samples, and then through
 * real downloads from a throttled server. The limit is measured in engine time while the server
 * throttles in real time, so the download tests depend on how fast Pump steps frames.
 */
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

[Collection(ProcessWide.Name)]
public class RateFloorTests : PackageTestBase
{
    /// <summary>
    /// Each sample is a time in seconds and the total bytes so far. The floor of 1024 bytes/s over
    /// 60 s asks for 61,440 bytes per window. In the fourth row the window ending at 70 starts at
    /// 10 and gains only 20 bytes, so the early 500,000 do not help.
    /// </summary>
    public static TheoryData<string, (double Time, long Bytes)[], bool> Windows => new()
    {
        { "not a full window yet", [(0, 0), (30, 10), (59, 20)], false },
        { "a trickle for a full window", [(0, 0), (30, 10), (60, 20)], true },
        { "fast enough over the window", [(0, 0), (30, 40_000), (60, 70_000)], false },
        { "fast once, then a trickle for a window", [(0, 0), (10, 500_000), (40, 500_010), (70, 500_020)], true },
        { "a pause shorter than the window", [(0, 0), (20, 60_000), (50, 60_000), (61, 120_000)], false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_floor_holds_over_the_last_window(string what, (double Time, long Bytes)[] samples, bool below)
    {
        var floor = new RateFloor(1024, 60);
        bool result = false;
        // RateFloor remembers earlier samples, so they go in by rising time; only the verdict
        // after the last one counts.
        foreach (var (time, bytes) in samples) result = floor.IsBelow(time, bytes);
        Assert.True(result == below, what);
    }

    [Fact]
    public void A_bundle_that_trickles_fails_at_the_floor_though_data_keeps_coming()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1, size: 200_000));
        var package = Ready();
        // 400 bytes a second of real time: never 60 s without data, yet far below 1 KiB/s on any clock.
        Server.ThrottleBytesPerSecond = 400;
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        string? error = null;
        // Set before the download begins, so that no error can be missed.
        downloader.OnDownloadError = (_, e) => error = e;
        double started = Host.Context.Time;
        downloader.BeginDownload();
        Pump(() => downloader.IsDone, timeoutSeconds: 60);
        Assert.Equal(OperationState.Failed, downloader.State);
        Assert.Equal("timed out: below 1024 bytes/s for 60 s", error);
        // The failure may not come before a full 60 s window of engine time, which is 3600 frames,
        // and may come at most 3 s after it.
        Assert.InRange(Host.Context.Time - started, 60, 63);
        Assert.Empty(CachedBundleFiles());
    }

    [Fact]
    public void A_slow_but_steady_bundle_download_is_left_alone()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1, size: 200_000));
        // At this rate 200,000 bytes take about one real second. With a pause of at least 1 ms per
        // frame that is about 1000 frames, or 17 engine seconds, well short of a full window.
        var package = Ready();
        // Real seconds are many engine seconds here, so this is well above the floor on the engine clock too.
        Server.ThrottleBytesPerSecond = 200_000;
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        Pump(() => downloader.IsDone, timeoutSeconds: 60);
        Assert.True(downloader.State == OperationState.Succeeded, downloader.Error);
    }
}
