using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>Releases one after another: changed bundles come as deltas of the cached ones, checked whole before use.</summary>
[Collection(ProcessWide.Name)]
public class DeltaUpdateTests : PackageTestBase
{
    private const string Big = "Assets/ResIn/Big/data.bytes";

    /// <summary>Contents of each release: "big" changes a little each time, "keep" never, "gone" leaves in v2, "added" comes in v2.</summary>
    private static Dictionary<string, byte[]> Contents(string version)
    {
        // Starts from the same 900,000 bytes in each release and edits them in turn, so v3 holds
        // the v2 edits as well as its own. The length is 905,000 in v2 and 910,000 in v3.
        var big = TestPackage.Bytes(900_000, 1);
        // The small file is seeded with the hash of the version string. .NET may give another hash
        // in another process, but it is stable within one, where the release is both published and
        // checked.
        var contents = new Dictionary<string, byte[]>
        {
            ["Assets/ResIn/Keep/keep.bytes"] = TestPackage.Bytes(70_000, 2),
            ["Assets/ResIn/Small/small.bytes"] = TestPackage.Bytes(900, version.GetHashCode()),
        };
        if (version == "v1") contents["Assets/ResIn/Gone/gone.bytes"] = TestPackage.Bytes(100_000, 3);
        if (version is "v2" or "v3")
        {
            big = Edit(big, replaceAt: 100_000, insertAt: 600_000, seed: 20);
            contents["Assets/ResIn/Added/added.bytes"] = TestPackage.Bytes(300_000, 4);
        }
        if (version == "v3")
        {
            big = Edit(big, replaceAt: 350_000, insertAt: 800_000, seed: 30);
            contents["Assets/ResIn/Added/added.bytes"] = Edit(TestPackage.Bytes(300_000, 4), replaceAt: 10_000, insertAt: 200_000, seed: 31);
        }
        contents[Big] = big;
        return contents;
    }

    /// <summary>5,000 bytes replaced at one place and 5,000 inserted at another, so what follows shifts.</summary>
    private static byte[] Edit(byte[] data, int replaceAt, int insertAt, int seed)
    {
        var copy = data.ToArray();
        // The replacement goes in before the insertion, so both offsets refer to the data as
        // passed in. CopyTo throws unless 5,000 bytes fit after replaceAt.
        TestPackage.Bytes(5000, seed).CopyTo(copy, replaceAt);
        return [.. copy[..insertAt], .. TestPackage.Bytes(5000, seed + 1), .. copy[insertAt..]];
    }

    /// <param name="untagged">a bundle that is not in "preload" (fetched by a downloader of every bundle, or by a load)</param>
    private TestPackage Publish(string version, bool chunkLists = true, string? untagged = null) =>
        new TestPackage(ServerRoot, version: version).Write(
            Contents(version).Select(c => c.Key.Split('/')[2].ToLowerInvariant()).Zip(Contents(version))
                .Select(c => new TestPackage.Bundle(c.First, [(c.Second.Key, c.Second.Value)], Tags: c.First == untagged ? ["later"] : null)), chunkLists: chunkLists);

    /// <summary>The bundle's chunk list, under the name the index gives it or under the bundle's.</summary>
    private static bool IsListOf(ManifestBundle bundle, string path) => path.EndsWith(bundle.Chunks!.FileName) || path.EndsWith(ChunkList.BundleSideFileName(bundle.FileName)!);

    private static bool IsDeltaSideFile(string path) =>
        path.EndsWith(ChunkIndex.FileExtension) || path.EndsWith(ChunkList.FileExtension) || path.EndsWith(ChunkList.BlocksExtension);

    [Fact]
    public void Deltas_are_planned_for_the_bundles_a_download_fetches_and_a_start_with_everything_cached_fetches_no_chunk_list()
    {
        Publish("v1");
        var v2 = Publish("v2", untagged: "big");
        var big = v2.Manifest.Bundles.Single(b => b.Name == "big");
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);

        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        // The changed bundle is not "preload": neither the manifest step nor the preload download plans it.
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Assert.DoesNotContain(Server.Requests.Skip(before), r => IsDeltaSideFile(r.Path));
        Assert.True(package.IsMissing(big));

        // Fetched at last, it comes as a delta: its chunk list now, and ranges only.
        var all = package.CreateResourceDownloader(10, 0);
        all.BeginDownload();
        Assert.Equal(OperationState.Succeeded, Wait(all).State);
        Assert.Single(Server.Requests.Skip(before), r => IsListOf(big, r.Path));
        Assert.All(Server.Requests.Skip(before).Where(r => r.Path.EndsWith(big.FileName)), r => Assert.StartsWith("bytes=", r.Range));
        AssertContents(package, "v2");

        NewHost();
        before = Server.Requests.Count;
        var again = Ready("v2");
        foreach (var downloader in new[] { again.CreateResourceDownloader("preload", 10, 0), again.CreateResourceDownloader(10, 0) })
        {
            Assert.Equal(0, downloader.TotalDownloadCount);
            downloader.BeginDownload();
            Assert.Equal(OperationState.Succeeded, Wait(downloader).State);
        }
        AssertContents(again, "v2");
        Assert.DoesNotContain(Server.Requests.Skip(before), r => IsDeltaSideFile(r.Path) || r.Path.EndsWith(".bundle"));
    }

    [Fact]
    public async Task Over_a_link_of_long_round_trips_a_small_bundle_comes_whole_without_a_plan()
    {
        Publish("v1");
        var v2 = Publish("v2");
        var big = v2.Manifest.Bundles.Single(b => b.Name == "big");
        // 300 ms a round trip: the 900 kB bundle comes sooner in one request than after its chunk index, list and ranges.
        await using var link = ShapedLink.Start(Server.BaseUrl, TimeSpan.FromMilliseconds(300));
        var package = Ready("v1", baseUrl: link.Through(PackageUrl()));
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        AssertContents(package, "v2");
        Assert.DoesNotContain(Server.Requests.Skip(before), r => IsDeltaSideFile(r.Path));
        Assert.Equal([""], Server.Requests.Skip(before).Where(r => r.Path.EndsWith(big.FileName)).Select(r => r.Range));
        Assert.Contains(Logs.Texts(LogLevel.Info), t => t.StartsWith("Bundles of GameLogic up to ") && t.Contains("come whole"));
    }

    [Fact]
    public void A_small_change_in_a_large_bundle_fetches_only_the_changed_groups_of_its_chunk_list()
    {
        var data = TestPackage.Bytes(12 << 20, 41);
        var changed = data.ToArray();
        TestPackage.Bytes(4096, 42).CopyTo(changed, 7_000_000);
        new TestPackage(ServerRoot, version: "v1").Write([new TestPackage.Bundle("huge", [(Big, data)])], chunkLists: true);
        var v2 = new TestPackage(ServerRoot, version: "v2").Write([new TestPackage.Bundle("huge", [(Big, changed)])], chunkLists: true);
        var huge = v2.Manifest.Bundles.Single();
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        Assert.True(Wait(downloader).State == OperationState.Succeeded, downloader.Error);
        var load = Wait(package.LoadAssetAsync<TextAsset>(Big));
        Assert.Equal(changed, load.Asset!.Bytes);
        load.Release();
        // The group table and the changed group's entries (a group of 1 MiB on average, here one of the
        // larger ones), not the whole list; the bundle by ranges only.
        var byBundle = ChunkList.BundleSideFileName(huge.FileName)!;
        long listServed = BytesServed(huge.Chunks!.FileName, before) + BytesServed(byBundle, before);
        Assert.True(listServed <= huge.Chunks.Size / 2, $"{listServed} of {huge.Chunks.Size}: " + string.Join(" | ", Server.Requests.Skip(before).Where(r => IsListOf(huge, r.Path)).Select(r => r.Range)));
        Assert.All(Server.Requests.Skip(before).Where(r => IsListOf(huge, r.Path) || r.Path.EndsWith(huge.FileName)), r => Assert.StartsWith("bytes=", r.Range));
        long all = new[] { huge.FileName, huge.Chunks.FileName, byBundle, ChunkList.BlocksFileName(huge.Chunks.FileName), v2.Manifest.ChunkIndexFile!.FileName }
            .Sum(f => BytesServed(f, before));
        Assert.Equal(all, downloader.TotalDownloadBytes);
        Assert.InRange(all, 4096, 64 * 1024);
        // Kept whole, as if fetched whole: the next plan reads it from the cache.
        Assert.True(File.Exists(Path.Combine(CacheDir, "chunks", huge.Chunks.FileName)));
    }

    [Fact]
    public void A_trickled_block_list_holds_the_update_for_one_planning_budget_at_most()
    {
        Publish("v1");
        Publish("v2");
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        // 10 bytes a second: never a stall, never done; one deadline per block-id request would add up run after run.
        Server.SetFault(ChunkList.BlocksExtension, Fault.Trickle);
        double start = Host.Context.Time;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        Assert.True(Wait(downloader).State == OperationState.Succeeded, downloader.Error);
        AssertContents(package, "v2");
        // One budget of 60 s (the time-out) for the plan, then the runs come without their edges trimmed.
        Assert.InRange(Host.Context.Time - start, 0, 75);
    }

    [Fact]
    public async Task A_delta_range_that_fails_on_the_main_address_comes_from_the_fallback_address()
    {
        Publish("v1");
        var v2 = Publish("v2");
        var big = v2.Manifest.Bundles.Single(b => b.Name == "big");
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);

        // A second server over the same files, as a fallback CDN; the main one fails the changed bundle's requests.
        await using var fallback = await FaultServer.StartAsync(ServerRoot);
        Server.SetFault(big.FileName, Fault.ServerError);
        NewHost();
        var moved = Ready("v2", fallbackUrl: $"{fallback.BaseUrl}PC/{TestPackage.Name}/HostPlay/");
        Assert.True(Download(moved, retries: 0).State == OperationState.Succeeded, string.Join("\n", Logs.Texts(LogLevel.Warning)));
        AssertContents(moved, "v2");
        var ranges = fallback.Requests.Where(r => r.Path.EndsWith(big.FileName)).Select(r => r.Range).ToList();
        Assert.NotEmpty(ranges);
        Assert.All(ranges, r => Assert.StartsWith("bytes=", r));
    }


    /// <summary>Body bytes the server sent for files whose name contains <paramref name="part"/>: ranges by their length, whole files by size.</summary>
    private long BytesServed(string part, int fromRequest)
    {
        long total = 0;
        foreach (var (path, range, _) in Server.Requests.Skip(fromRequest))
        {
            if (!path.Contains(part, StringComparison.Ordinal)) continue;
            var file = Path.Combine(ServerRoot, path);
            long size = new FileInfo(file).Length;
            if (range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                // One range or several in one request.
                foreach (var item in range["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries))
                {
                    var ends = item.Split('-');
                    long from = long.Parse(ends[0]);
                    long to = ends[1].Length > 0 ? long.Parse(ends[1]) : size - 1;
                    total += to - from + 1;
                }
            }
            else
            {
                total += size;
            }
        }
        return total;
    }

    private void AssertContents(AssetPackage package, string version)
    {
        foreach (var (location, bytes) in Contents(version))
        {
            var handle = Wait(package.LoadAssetAsync<TextAsset>(location));
            Assert.True(handle.State == OperationState.Succeeded, handle.Error);
            Assert.Equal(bytes, handle.Asset!.Bytes);
            handle.Release();
        }
    }

    /// <summary>
    /// The second path skips v2, so its one update has to carry the edits of two releases.
    /// </summary>
    public static TheoryData<string[]> Paths => new() { new[] { "v1", "v2", "v3" }, new[] { "v1", "v3" } };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_release_moves_the_changed_chunks_only_and_the_bytes_figures_say_so(string[] path)
    {
        var published = new[] { "v1", "v2", "v3" }.ToDictionary(v => v, v => Publish(v));
        var package = Ready(path[0]);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        AssertContents(package, path[0]);
        // A first install has nothing to take a delta from: the chunk index is not even fetched.
        Assert.DoesNotContain(Server.Requests, r => r.Path.EndsWith(ChunkIndex.FileExtension));
        var previous = path[0];

        foreach (var version in path.Skip(1))
        {
            int before = Server.Requests.Count;
            Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync(version)).State);
            var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
            var reports = new List<(long Total, long Current)>();
            downloader.OnDownloadProgress = (_, _, total, current) => reports.Add((total, current));
            downloader.BeginDownload();
            Assert.True(Wait(downloader).State == OperationState.Succeeded, downloader.Error);
            AssertContents(package, version);
            Assert.Single(Server.Requests.Skip(before), r => r.Path.EndsWith(published[version].Manifest.ChunkIndexFile!.FileName));

            var big = published[version].Manifest.Bundles.Single(b => b.Name == "big");
            long bigServed = BytesServed("big_", before);
            // Two edits of 5,000 bytes per release: those, a block or so around each and the block ids of their runs
            // (whole chunks around them would be 16 KiB and more each), and the chunk list.
            int releases = int.Parse(version[1..]) - int.Parse(previous[1..]);
            // From v1 to v3 releases is 2, so the limits are 20,000 and 28,000 plus the chunk
            // list; a single step allows 10,000 to 14,000 plus the list. The list is added because
            // big_ matches its file name too.
            Assert.InRange(bigServed, releases * 10_000, releases * 14_000 + big.Chunks!.Size);
            Assert.All(Server.Requests.Skip(before).Where(r => r.Path.Contains(big.FileName)), r => Assert.StartsWith("bytes=", r.Range));
            // The figures are the bytes that really crossed the network (headers aside), not the file sizes.
            long served = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(".bundle") || r.Path.EndsWith(ChunkList.FileExtension) || r.Path.EndsWith(ChunkList.BlocksExtension)
                    || r.Path.EndsWith(ChunkIndex.FileExtension))
                .Select(r => r.Path).Distinct().Sum(p => BytesServed(Path.GetFileName(p), before));
            Assert.Equal(served, downloader.TotalDownloadBytes);
            Assert.Equal((downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), reports[^1]);

            // Has to run before previous moves on: what may stay is this release and the one it
            // was updated from, which is v1 in the path that skips v2.
            Assert.Equal(OperationState.Succeeded, Wait(package.ClearUnusedCacheFilesAsync()).State);
            AssertCacheHolds(published[version], published[previous]);
            previous = version;
        }
    }

    /// <summary>The cache holds the files of the active and the previous version, and nothing else.</summary>
    private void AssertCacheHolds(TestPackage active, TestPackage previous)
    {
        var versions = new[] { active, previous };
        var expected = versions.SelectMany(v => v.FileNames).ToHashSet();
        var cached = CachedBundleFiles().ToHashSet();
        Assert.True(expected.SetEquals(cached), $"missing: {string.Join(", ", expected.Except(cached))}; extra: {string.Join(", ", cached.Except(expected))}");
        // Chunk files are checked one way only: an extra one fails, a missing one does not, since
        // a first install fetches no chunk index. Bundles above and manifests below must match
        // exactly.
        var lists = versions.SelectMany(v => v.Manifest.Bundles).Where(b => b.Chunks is not null).Select(b => b.Chunks!.FileName)
            .Concat(versions.Select(v => v.Manifest.ChunkIndexFile!.FileName)).ToHashSet();
        Assert.All(Directory.GetFiles(Path.Combine(CacheDir, "chunks")), f => Assert.Contains(Path.GetFileName(f), lists));
        Assert.Equal(versions.SelectMany(v => new[] { PackageFileNames.ManifestFile(TestPackage.Name, v.Version), PackageFileNames.SignatureFile(TestPackage.Name, v.Version) }).Order(),
            Directory.GetFiles(Path.Combine(CacheDir, "manifests")).Select(f => Path.GetFileName(f)).Order());
    }

    private sealed class Killed : Exception;

    public static TheoryData<int> KillPoints => new() { 0, 1, 2, 4 };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_kill_during_the_clean_up_loses_nothing_the_active_version_needs(int deletionsBeforeKill)
    {
        var published = new[] { "v1", "v2", "v3" }.ToDictionary(v => v, v => Publish(v));
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Wait(package.ClearUnusedCacheFilesAsync());
        // An old partial file, and one of today that is still in flight.
        var stale = Path.Combine(CacheDir, "partial", "old_0.bundle.part");
        var fresh = Path.Combine(CacheDir, "partial", "new_0.bundle.part");
        File.WriteAllBytes(stale, [1]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-2));
        File.WriteAllBytes(fresh, [1]);

        // The clean-up that follows the v3 download is killed after some deletions.
        int deletions = 0;
        Storage.BeforeDelete = _ =>
        {
            if (Interlocked.Increment(ref deletions) > deletionsBeforeKill) throw new Killed();
        };
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v3")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Pump(() => Volatile.Read(ref deletions) > deletionsBeforeKill);

        NewHost();
        int before = Server.Requests.Count;
        var again = Ready("v3");
        Assert.Equal(0, again.CreateResourceDownloader("preload", 10, 0, 60).TotalDownloadCount);
        AssertContents(again, "v3");
        Assert.DoesNotContain(Server.Requests.Skip(before), r => r.Path.EndsWith(".bundle"));
        Assert.Equal(OperationState.Succeeded, Wait(again.ClearUnusedCacheFilesAsync()).State);
        AssertCacheHolds(published["v3"], published["v2"]);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void A_chunk_index_that_is_not_the_signed_one_costs_the_deltas_not_the_update()
    {
        Publish("v1");
        var v2 = Publish("v2");
        var index = Path.Combine(v2.Folder, v2.Manifest.ChunkIndexFile!.FileName);
        var bytes = File.ReadAllBytes(index);
        // Flips one bit and keeps the length, so only a check of the content can notice.
        bytes[^2] ^= 1;
        File.WriteAllBytes(index, bytes);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        AssertContents(package, "v2");
        var big = v2.Manifest.Bundles.Single(b => b.Name == "big");
        Assert.Equal([""], Server.Requests.Skip(before).Where(r => r.Path.EndsWith(big.FileName)).Select(r => r.Range));
        Assert.False(File.Exists(Path.Combine(CacheDir, "chunks", v2.Manifest.ChunkIndexFile.FileName)));
    }

    /// <summary>
    /// The columns are the reason shown if the download fails, the fault set on the big bundle,
    /// whether v2 is published with chunk lists, and whether the cached v1 bundle is deleted before
    /// the download.
    /// </summary>
    public static TheoryData<string, Fault, bool, bool> Fallbacks => new()
    {
        { "the server ignores Range", Fault.IgnoreRange, true, false },
        { "no chunk list", Fault.None, false, false },
        { "the earlier version vanished after planning", Fault.None, true, true },
        // Bytes that do not match their chunk ids are never written into place.
        { "a range arrives damaged", Fault.WrongHash, true, false },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Where_a_delta_cannot_work_the_whole_file_comes(string why, Fault fault, bool chunkLists, bool deleteSource)
    {
        var v1 = Publish("v1");
        var v2 = Publish("v2", chunkLists);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        // A damaged range once; the whole file that follows is sound.
        Server.SetFault(v2.Manifest.Bundles.Single(b => b.Name == "big").FileName, fault, times: fault == Fault.WrongHash ? 1 : -1);
        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        // Deleted directly on disk, after the manifest update and before the download, so a delta
        // that counted on this file finds its source gone.
        if (deleteSource) File.Delete(Path.Combine(CacheDir, "bundles", v1.Manifest.Bundles.Single(b => b.Name == "big").FileName));
        Assert.True(Download(package).State == OperationState.Succeeded, why);
        AssertContents(package, "v2");
        var big = v2.Manifest.Bundles.Single(b => b.Name == "big");
        // Contains rather than Single, because range requests may come before the whole file, as
        // when a range arrives damaged.
        Assert.Contains(Server.Requests.Skip(before), r => r.Path.EndsWith(big.FileName) && r.Range == "");
    }

    [Fact]
    public void A_bundle_that_changed_throughout_is_fetched_whole_without_ranges()
    {
        Publish("v1");
        var v2 = new TestPackage(ServerRoot, version: "v2").Write(
            [new TestPackage.Bundle("big", [(Big, TestPackage.Bytes(900_000, 99))])], chunkLists: true);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var big = v2.Manifest.Bundles.Single();
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        Assert.Equal(OperationState.Succeeded, Wait(downloader).State);
        // The chunk index and the chunk list that showed the delta was not worth it were transferred too.
        Assert.Equal(big.Size + big.Chunks!.Size + v2.Manifest.ChunkIndexFile!.Size, downloader.TotalDownloadBytes);
        Assert.Equal([""], Server.Requests.Skip(before).Where(r => r.Path.EndsWith(big.FileName)).Select(r => r.Range));
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void An_assembly_cut_off_anywhere_is_never_taken_unchecked_and_resumes(int seed)
    {
        Publish("v1");
        var v2 = Publish("v2");
        var big = v2.Manifest.Bundles.Single(b => b.Name == "big");
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);

        // A slow server, and the run ends at a random moment of the assembly.
        Server.ThrottleBytesPerSecond = 40_000;
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        var random = new Random(seed);
        var deltaFile = Path.Combine(CacheDir, "partial", big.FileName + ".delta");
        Pump(() => File.Exists(deltaFile) || downloader.IsDone);
        Thread.Sleep(random.Next(0, 300));
        downloader.Cancel();
        Wait(downloader);
        Server.ThrottleBytesPerSecond = 0;
        // What a kill leaves besides: torn writes at random places of the partial file.
        if (File.Exists(deltaFile))
            using (var stream = new FileStream(deltaFile, FileMode.Open))
                for (int i = 0; i < 3; i++)
                {
                    stream.Position = random.NextInt64(stream.Length);
                    stream.Write(TestPackage.Bytes(random.Next(1, 9000), seed * 10 + i));
                }

        // Nothing unverified in the cache: the new bundle is either missing or right.
        var placed = Path.Combine(CacheDir, "bundles", big.FileName);
        if (File.Exists(placed)) Assert.True(PackageCache.FileMatches(placed, big.Size, big.Hash));

        NewHost();
        int before = Server.Requests.Count;
        var again = Ready("v2");
        Assert.True(Download(again).State == OperationState.Succeeded, string.Join("\n", Logs.Texts(LogLevel.Warning)));
        AssertContents(again, "v2");
        // At most one delta again (the ranges not yet in the partial file, the block ids), never the whole file.
        Assert.InRange(BytesServed("big_", before), 0, 14_000 + big.Chunks!.Size);
    }
}
