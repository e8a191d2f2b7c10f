using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// Parsing a manifest and finding every one of its assets, at 50,000, 100,000 and 200,000 bundles
/// (arguments: [ROUNDS] [COUNT,COUNT,...]), side by side in one run: in rounds, each size in turn.
/// Linear work takes about twice as long at each doubling (once a step more, where the manifest
/// the look-ups read falls out of the processor's caches); work that grows with the square of the
/// count (a look-up that probes, a list searched per line) takes four times as long at every one.
/// </summary>
internal static class ManifestScalingRun
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        int[] counts = args.Length > 1 ? args[1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray() : [50_000, 100_000, 200_000];
        var manifests = counts.ToDictionary(n => n, Manifest);
        var locations = counts.ToDictionary(n => n, n => Enumerable.Range(0, n).Select(i => $"Assets/ResIn/Data/d{i % 97:00}/f{i:000000}").ToArray());
        var parse = counts.ToDictionary(n => n, _ => new List<double>());
        var find = counts.ToDictionary(n => n, _ => new List<double>());
        var again = counts.ToDictionary(n => n, _ => new List<double>());
        var fullCollections = counts.ToDictionary(n => n, _ => 0);
        // A warm-up of each, then the rounds.
        for (int round = -1; round < rounds; round++)
            foreach (int n in counts)
            {
                GC.Collect();
                var watch = Stopwatch.StartNew();
                var manifest = PackageManifest.Parse(manifests[n], "m");
                double parsed = watch.Elapsed.TotalMilliseconds;
                int collections = GC.CollectionCount(2);
                watch.Restart();
                foreach (var location in locations[n])
                    if (manifest.FindAsset(location) is null) throw new InvalidOperationException($"{location} not found");
                double found = watch.Elapsed.TotalMilliseconds;
                if (round >= 0) fullCollections[n] += GC.CollectionCount(2) - collections;
                // The second time without the table of locations without extension that the first look-up builds.
                watch.Restart();
                foreach (var location in locations[n]) manifest.FindAsset(location);
                double foundAgain = watch.Elapsed.TotalMilliseconds;
                if (round < 0) continue;
                parse[n].Add(parsed);
                find[n].Add(found);
                again[n].Add(foundAgain);
            }
        Console.WriteLine($"Manifest of {string.Join(", ", counts.Select(n => n.ToString("N0", CultureInfo.InvariantCulture)))} bundles (one asset each), {rounds} rounds, min / median / max:");
        foreach (var (name, times) in new[] { ("parse", parse), ("find every asset", find), ("find them again", again) })
        {
            foreach (int n in counts)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-17} {n,7:N0}: {times[n].Min(),8:0.0} / {Median(times[n]),8:0.0} / {times[n].Max(),8:0.0} ms"));
            for (int k = 1; k < counts.Length; k++)
            {
                var ratios = Enumerable.Range(0, rounds).Select(r => times[counts[k]][r] / times[counts[k - 1]][r]).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-17} {counts[k],7:N0} / {counts[k - 1],7:N0} per round {ratios.Min():0.00} / {Median(ratios):0.00} / {ratios.Max():0.00} (linear: 2, quadratic: 4)"));
            }
        }
        // The first look-ups build the table of locations without extension (arrays on the large object heap): a full collection there is a cost of the heap, not of the look-ups.
        Console.WriteLine("  full collections during the first look-ups: " + string.Join(", ", counts.Select(n => $"{n:N0}: {fullCollections[n]} in {rounds} rounds")));
        return 0;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>A manifest of <paramref name="count"/> bundles of 1 MiB with a chunk list each and one asset each, as the asset build writes it.</summary>
    private static byte[] Manifest(int count)
    {
        var bundles = new List<PackageManifest.BundleEntry>(count);
        var assets = new List<(string, int)>(count);
        for (int i = 0; i < count; i++)
        {
            var sha = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)));
            var listHash = Sha256Value.FromBytes(SHA256.HashData(BitConverter.GetBytes(~i)));
            var chunks = new ChunkListRef(ChunkList.SideFileName($"b{i:000000}", listHash), 700, listHash);
            bundles.Add(new PackageManifest.BundleEntry($"b{i:000000}", $"b{i:000000}_{sha[..32]}.bundle", 1 << 20, sha, false, ["preload"], chunks));
            assets.Add(($"Assets/ResIn/Data/d{i % 97:00}/f{i:000000}.bytes", i));
        }
        return PackageManifest.Create(BenchPackage.Name, "scaling", bundles, assets).ToBytes();
    }
}
