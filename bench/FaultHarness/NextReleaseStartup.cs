/*
 * Measures paired app starts against one local content site and turns them into a pass or fail
 * exit code. Two releases signed with one key lie in the same package folder, and the version file
 * there decides which one a launched app takes. That file is shared state, so it has to be set
 * before each launch. A round first prepares the device that fetches ahead, waits until the
 * release is due, then times one start of each kind. The per-round ratios and the served bundle
 * bytes give the verdict.
 */
using System.Globalization;
using AssetBuild;
using ContentServer;
using SampleGame;
using ThirdParty.Packages;

namespace FaultHarness;

/// <summary>
/// The real app's first start on the day of a release it fetched ahead, against a cached start, side by
/// side (the order alternates each round). Each round a fresh device starts from an empty data folder
/// into v1 while the next release, published to be due a little later, is fetched in the background; once
/// it is due and the version file names it, the device's next start is measured against a start of a
/// device that has everything of v1 cached. Both from the process start to the game's first frame, and
/// after the 1-second start timer; bundle bytes served during each measured start are counted.
/// usage: FaultHarness startup-next [--runs N] [--lead SECONDS]
/// </summary>
public static class NextReleaseStartup
{
    /// <summary>
    /// Used to build the release, to publish it and to match the app's log lines, so all of these
    /// have to agree on it.
    /// </summary>
    private const string Next = "next-1";

    /// <summary>
    /// Returns 0 when the target is met, 1 when it is missed and 2 for bad arguments. A round whose
    /// conditions did not hold throws instead, so it never enters the figures.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int runs = 8;
        double lead = 20;
        // A flag consumes the argument after it; a flag given last has no value and falls through
        // to the usage text.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--lead" && i + 1 < args.Length) lead = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine("usage: FaultHarness startup-next [--runs N] [--lead SECONDS]");
                return 2;
            }
        }
        var app = Path.Combine(AppContext.BaseDirectory, "TamselLauncher.dll");
        var work = Path.Combine(Path.GetTempPath(), "tamsel-startup-next-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var packageRoot = Path.Combine(work, "package");
            var key = Path.Combine(work, "keys", "startup-manifest-key.pem");
            var v1 = SamplePackage.Build(packageRoot, key);
            // The next release: the sample with one more file, built beside it and not served.
            var staging = SamplePackage.Stage(Path.Combine(work, "staging"));
            File.WriteAllText(Path.Combine(staging, "Assets", "ResIn", "Text", "next.txt"), "the next release");
            // Signed with the same key file as v1, because every app launched here is given just
            // that one public key.
            PackageBuilder.Build(new AssetBuildOptions { ContentDir = staging, OutputDir = packageRoot, KeyFile = key, PackageVersion = Next, NoServe = true });
            var versionFile = Path.Combine(PackageLayout.VersionDirectory(packageRoot, "PC", "GameLogic"), PackageFileNames.VersionFile("GameLogic"));
            // Later rounds need this to go back to v1, since the day start before them left the
            // next release served.
            void Serve(string version) => File.WriteAllBytes(versionFile, new PackageVersionFile("GameLogic", version).ToBytes());
            var contentDir = SampleContent.FindContentDir(AppContext.BaseDirectory)
                ?? throw new DirectoryNotFoundException("The sample content folder (content/) is missing next to the app.");
            await using var site = await ContentSite.StartAsync(Path.Combine(work, "site"), packageRoot, contentDir, bundleBytesPerSecond: 0);
            string[] extra = ["--manifest-key", SigningKeys.PublicKeyPemPath(key)];
            int logs = 0;
            AppInstance Launch(string data) => AppInstance.Start(app, data, Path.Combine(work, $"log-{logs++}.jsonl"), site.Config.BaseUrl, headless: true, extra);

            var cachedData = Path.Combine(work, "data-cached");
            using (var fill = Launch(cachedData))
            {
                if (await fill.WaitForGameAsync(TimeSpan.FromSeconds(60)) is null) throw new InvalidOperationException("the cached device did not reach the game:\n" + fill.Tail());
                await fill.QuitAsync(TimeSpan.FromSeconds(10));
            }

            // Each round adds one entry to both lists, so equal indexes belong to the same round;
            // the Zip calls below rely on that.
            var cached = new List<(double Start, double After)>();
            var day = new List<(double Start, double After)>();
            long dayBundleBytes = 0;
            for (int round = 0; round < runs; round++)
            {
                // The day device: into v1 from an empty folder, the next release fetched while the game runs.
                Serve(v1.PackageVersion);
                // The clock starts before the launch, so the lead has to cover the start, the v1
                // download, the fetch ahead and the quit. With 20 s, a device still running 20 s
                // from here fails the round.
                var due = DateTimeOffset.UtcNow.AddSeconds(lead);
                NextReleases.Apply(new NextReleaseRequest { OutputDir = packageRoot, PackageVersion = Next, NotBefore = due, KeyFile = key });
                var dayData = Path.Combine(work, "data-day");
                // Without an empty folder, the device would still hold the next release from the
                // round before and have nothing to fetch ahead.
                KillLoop.TryDelete(dayData);
                using (var ahead = Launch(dayData))
                {
                    // Matches the whole log line exactly, so rewording that message in the app
                    // makes this wait time out.
                    if (await ahead.WaitForLineAsync(t => t == $"Pre-download of GameLogic {Next} complete: every file is in the cache, not active", TimeSpan.FromSeconds(lead)) is null)
                        throw new InvalidOperationException($"the next release was not fetched ahead within {lead} s (pass a longer --lead):\n" + ahead.Tail());
                    await ahead.QuitAsync(TimeSpan.FromSeconds(10));
                }
                if (DateTimeOffset.UtcNow >= due) throw new InvalidOperationException($"the device's run ended after the day (pass a longer --lead than {lead} s)");
                while (DateTimeOffset.UtcNow < due) await Task.Delay(50);

                // Even rounds start the cached device first and odd rounds the day device, so
                // neither kind always runs second.
                foreach (var which in round % 2 == 0 ? new[] { "cached", "day" } : ["day", "cached"])
                {
                    if (which == "cached") Serve(v1.PackageVersion);
                    else NextReleases.Apply(new NextReleaseRequest { OutputDir = packageRoot, Serve = true });
                    // The site's counter is a running total that also holds the fetch ahead, so
                    // only the difference from here belongs to this start.
                    long bytesBefore = site.Packages.BundleBytesServed;
                    using var start = Launch(which == "cached" ? cachedData : dayData);
                    var entered = await start.WaitForGameAsync(TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException($"{which} start did not reach the game:\n{start.Tail()}");
                    // Both kinds should find everything in their cache; a start that downloads
                    // would time the network as well, so it ends the run.
                    if (start.FindLine(t => t.StartsWith("Found total ", StringComparison.Ordinal)) is not null) throw new InvalidOperationException($"the {which} start downloaded");
                    var version = which == "cached" ? v1.PackageVersion : Next;
                    // Proves that the start took the intended release, for example that a day
                    // start did not simply run v1 again.
                    if (start.FindLine(t => t == "远端最新版本为: " + version) is null) throw new InvalidOperationException($"the {which} start did not take {version}:\n{start.Tail()}");
                    var armed = start.FindLine(t => t == "Scene loaded: VersionChecker") ?? throw new InvalidOperationException("no start timer in the log");
                    // The second figure uses the app's own log times: game at 2.4 s, timer armed
                    // at 0.9 s and a 1 s timer leave 0.5 s.
                    var figure = (entered.SeenAt.TotalSeconds, entered.AppSeconds - armed.AppSeconds - StartTimerSecondsOf());
                    (which == "cached" ? cached : day).Add(figure);
                    if (which == "day") dayBundleBytes += site.Packages.BundleBytesServed - bytesBefore;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1} {which,-6}: {figure.Item1:0.000} s, {figure.Item2:0.000} s after the timer"));
                    await start.QuitAsync(TimeSpan.FromSeconds(10));
                }
            }

            Console.WriteLine();
            Console.WriteLine($"Start to the game's first frame, headless, {runs} rounds, order alternating:");
            Console.WriteLine(Line("cached start", cached.Select(c => c.Start).ToList(), cached.Select(c => c.After).ToList()));
            Console.WriteLine(Line("first start on the day", day.Select(d => d.Start).ToList(), day.Select(d => d.After).ToList()));
            // Dividing within a round compares starts made close together: 2.1 s on the day
            // against 2.0 s cached gives 1.05.
            var whole = cached.Zip(day, (c, d) => d.Start / c.Start).ToList();
            var after = cached.Zip(day, (c, d) => d.After / c.After).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  day / cached per round, from the process start: {whole.Min():0.00} / {Median(whole):0.00} / {whole.Max():0.00}; after the timer: {after.Min():0.00} / {Median(after):0.00} / {after.Max():0.00} (min/median/max)"));
            Console.WriteLine($"  bundle bytes served during the starts on the day: {dayBundleBytes}");
            // Only the ratio from the process start decides, with up to 10% slower allowed in the
            // median; the ratio after the timer is just printed. A single bundle byte served on
            // the day fails the run.
            return dayBundleBytes == 0 && Median(whole) <= 1.1 ? 0 : 1;
        }
        finally
        {
            // Runs after the site is disposed, also when a round threw, so the logs go too; the
            // exceptions therefore carry the log's tail.
            KillLoop.TryDelete(work);
        }
    }

    private static double StartTimerSecondsOf() => StartupTiming.StartTimerSeconds;

    private static string Line(string name, List<double> start, List<double> after) => string.Create(CultureInfo.InvariantCulture,
        $"  {name,-24} {start.Min():0.000} / {Median(start):0.000} / {start.Max():0.000} s; after the timer {after.Min():0.000} / {Median(after):0.000} / {after.Max():0.000} s (min/median/max)");

    /// <summary>
    /// Takes the upper of the two middle values for an even count: with 8 values, index 4, the
    /// fifth smallest. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
