using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>A pre-download takes what it can from the cached release, as a download does: a bundle changed a little comes as its changed ranges, paced.</summary>
[Collection(ProcessWide.Name)]
public class PreDownloadDeltaTests : PackageTestBase
{
    private static readonly DateTimeOffset Day = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    // Beside "big", 200 bundles that stay as they are: the version's chunk index, a side file, names them all.
    private TestPackage Publish(string version, long sequence, byte[] big) =>
        new TestPackage(ServerRoot, version: version) { Sequence = sequence }.Write(
            Enumerable.Range(0, 200).Select(i => new TestPackage.Bundle($"keep{i:000}", [($"Assets/ResIn/Keep/k{i:000}.bytes", TestPackage.Bytes(1000, i))]))
                .Prepend(new TestPackage.Bundle("big", [("Assets/ResIn/Big/data.bytes", big)])),
            chunkLists: true);

    private sealed class GameRequest : IOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>v1 active and downloaded, v2 (its "big" bundle changed in two places of 5 kB) verified and kept for later.</summary>
    private (AssetPackage Package, PackageManifest Next, ManifestBundle Changed) Prepare()
    {
        var big = TestPackage.Bytes(900_000, 1);
        var v2Big = big.ToArray();
        TestPackage.Bytes(5000, 20).CopyTo(v2Big, 100_000);
        TestPackage.Bytes(5000, 21).CopyTo(v2Big, 600_000);
        var v2 = Publish("v2", 2, v2Big);
        var v1 = Publish("v1", 1, big);
        var entry = new NextReleaseEntry(TestPackage.Name, "v2", 2, Day, false).ToBytes();
        File.WriteAllBytes(Path.Combine(v1.Folder, NextReleaseEntry.SignatureFileName(TestPackage.Name)), ManifestSignature.Sign(entry, TestPackage.Key));
        File.WriteAllBytes(Path.Combine(v1.Folder, NextReleaseEntry.FileName(TestPackage.Name)), entry);
        File.WriteAllBytes(Path.Combine(v1.Folder, PackageFileNames.VersionFile(TestPackage.Name)), new PackageVersionFile(TestPackage.Name, "v1") { Next = true }.ToBytes());
        WallClock = new FixedClock(Day.AddDays(-7));
        var package = InitOnly();
        Assert.Equal("v1", Wait(package.RequestPackageVersionAsync()).PackageVersion);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v1")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        var next = Wait(package.PrepareNextReleaseAsync()).Manifest!;
        return (package, next, v2.Manifest.Bundles.Single(b => b.Name == "big"));
    }

    /// <summary>The bytes a request asked for: the sum of its ranges; a request without one asked for the whole file.</summary>
    private static long AskedBytes(string range) =>
        range.StartsWith("bytes=", StringComparison.Ordinal)
            ? range["bytes=".Length..].Split(',').Sum(r => r.Split('-') is [var from, var to] ? long.Parse(to) - long.Parse(from) + 1 : long.MaxValue)
            : long.MaxValue;

    /// <param name="rate">a fixed cap in bytes per second; 0: the default share of the link</param>
    [Theory]
    [InlineData(0)]
    [InlineData(4000)]
    public void A_bundle_changed_a_little_comes_as_its_changed_ranges_within_the_cap(int rate)
    {
        var (package, next, changed) = Prepare();
        int mark = Server.Requests.Count;
        long before = Server.BodyBytesSent;

        double start = Host.Context.Time;
        var run = Wait(package.StartPreDownload(next, new PreDownloadOptions { PieceBytes = 4096, MaxBytesPerSecond = rate }), dt: 0.05);

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.True(PackageCache.FileMatches(Path.Combine(CacheDir, "bundles", changed.FileName), changed.Size, changed.Hash));
        Assert.Equal("v1", package.ActiveVersion);
        var asked = Server.Requests.Skip(mark).Where(r => r.Path.EndsWith(changed.FileName, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(asked);
        Assert.All(asked, r => Assert.StartsWith("bytes=", r.Range));
        // The two changed places and the side files of the plan, not the 900 kB.
        Assert.InRange(Server.BodyBytesSent - before, 1, 100_000);
        Assert.DoesNotContain(Server.Requests.Skip(mark), r => r.Path.Contains("keep", StringComparison.Ordinal) && r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        // The other bundles are the same files in both releases: nothing to fetch.
        Assert.Equal(1, run.TotalCount);
        if (rate == 0) return;
        // Side files (chunk index, chunk list, block ids) go within the cap like the ranges: what was sent
        // is within the rate over the time taken, give or take the bucket, the last piece and the multipart framing.
        long sent = Server.BodyBytesSent - before;
        Assert.InRange(Host.Context.Time - start, (sent - 3 * 4096) / (double)rate, 2.0 * sent / rate + 1);
    }

    [Fact]
    public void Every_request_of_a_delta_is_at_most_a_piece_and_none_starts_while_a_game_request_is_in_flight()
    {
        const int piece = 4096;
        var (package, next, changed) = Prepare();
        var index = next.ChunkIndexFile!;
        // What the fixture must hold for the case to mean anything: a side file of several pieces.
        Assert.True(index.Size > 3 * piece, $"chunk index of {index.Size} bytes");
        int mark = Server.Requests.Count;
        long before = Server.BodyBytesSent;

        // Each wait for the game is longer than the plan's budget and the time-out: a wait for the game is
        // not the server's slowness, and must cost neither the delta nor an attempt.
        var run = package.StartPreDownload(next, new PreDownloadOptions { PieceBytes = piece, TimeoutSeconds = 10 });
        int windows = 0;
        while (!run.IsDone)
        {
            int seen = Server.Requests.Count;
            Pump(() => run.IsDone || Server.Requests.Count > seen);
            if (run.IsDone) break;
            var game = new GameRequest();
            GameRequests.Mark(game);
            int atMark = Server.Requests.Count;
            double until = Host.Context.Time + 15;
            Pump(() => Host.Context.Time >= until, dt: 0.1);
            // The one piece that had its turn before the mark may still arrive; no other may.
            Assert.InRange(Server.Requests.Count - atMark, 0, 1);
            game.IsDone = true;
            windows++;
        }

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.True(PackageCache.FileMatches(Path.Combine(CacheDir, "bundles", changed.FileName), changed.Size, changed.Hash));
        Assert.Equal(0, run.FailedRounds);
        Assert.DoesNotContain(Logs.Texts(LogLevel.Warning), t => t.Contains("No delta", StringComparison.Ordinal) || t.Contains("failed", StringComparison.Ordinal));
        var requests = Server.Requests.Skip(mark).ToArray();
        Assert.All(requests, r => Assert.True(AskedBytes(r.Range) <= piece, $"{r.Path} {r.Range}"));
        // The side files of the plan came in pieces (the index in several), and the runs longer than a piece too.
        Assert.True(requests.Count(r => r.Path.EndsWith(index.FileName, StringComparison.Ordinal)) >= (index.Size + piece - 1) / piece);
        Assert.Contains(requests, r => r.Path.EndsWith(ChunkList.BlocksExtension, StringComparison.Ordinal));
        var ranges = requests.Where(r => r.Path.EndsWith(changed.FileName, StringComparison.Ordinal)).Select(r => r.Range).ToArray();
        Assert.Contains(ranges.Zip(ranges.Skip(1)), p => p.Second.StartsWith($"bytes={long.Parse(p.First.Split('-')[^1]) + 1}-", StringComparison.Ordinal));
        // Still a delta: the changes and the side files, not the 900 kB.
        Assert.InRange(Server.BodyBytesSent - before, 1, 100_000);
        Assert.True(windows >= 8, $"{windows} waits for the game");
    }

    /// <param name="deltaKept">whether the bundle still comes as its changed ranges</param>
    [Theory]
    [InlineData(Fault.WrongHash, false)]
    [InlineData(Fault.ShortRange, false)]
    [InlineData(Fault.IgnoreRange, true)]
    public void A_chunk_index_in_pieces_is_used_only_once_its_whole_bytes_verify(Fault fault, bool deltaKept)
    {
        const int piece = 4096;
        var (package, next, changed) = Prepare();
        var index = next.ChunkIndexFile!;
        Server.SetFault(index.FileName, fault);
        long before = Server.BodyBytesSent;

        var run = Wait(package.StartPreDownload(next, new PreDownloadOptions { PieceBytes = piece }), dt: 0.05);

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.True(PackageCache.FileMatches(Path.Combine(CacheDir, "bundles", changed.FileName), changed.Size, changed.Hash));
        var refused = Logs.Texts(LogLevel.Warning).Where(t => t.StartsWith("No delta updates for GameLogic v2: chunk index", StringComparison.Ordinal)).ToArray();
        Assert.Equal(deltaKept ? 0 : 1, refused.Length);
        // Kept for later runs only when it verified.
        Assert.Equal(deltaKept, Directory.EnumerateFiles(CacheDir, index.FileName, SearchOption.AllDirectories).Any());
        if (deltaKept) Assert.InRange(Server.BodyBytesSent - before, 1, 100_000);
        else Assert.True(Server.BodyBytesSent - before >= changed.Size);
    }
}
