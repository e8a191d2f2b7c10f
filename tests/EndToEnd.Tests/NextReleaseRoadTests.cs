using System.Collections.Concurrent;
using AssetBuild;
using ContentServer;
using SampleGame;

namespace EndToEnd.Tests;

/// <summary>
/// The real app, headless, against a content server of the studio's: a release published ahead of its
/// day is fetched while the game runs, and the first start on its day goes into it without a download.
/// </summary>
public sealed class NextReleaseRoadTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string _work = Directory.CreateTempSubdirectory("tamsel-next-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_game_fetches_the_next_release_while_it_runs_and_the_start_on_its_day_downloads_nothing()
    {
        var site = Path.Combine(_work, "site");
        var key = Path.Combine(_work, "keys", "release.pem");
        var v1 = SamplePackage.Build(site, key);
        // The next release: the sample with one more file, built beside it and not served.
        var staging = SamplePackage.Stage(Path.Combine(_work, "staging"));
        File.WriteAllText(Path.Combine(staging, "Assets", "ResIn", "Text", "next.txt"), "the next release");
        PackageBuilder.Build(new AssetBuildOptions { ContentDir = staging, OutputDir = site, KeyFile = key, PackageVersion = "next-1", NoServe = true });
        NextReleases.Apply(new NextReleaseRequest { OutputDir = site, PackageVersion = "next-1", NotBefore = DateTimeOffset.UtcNow.AddDays(1), KeyFile = key });

        var requests = new ConcurrentQueue<string>();
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            RootDir = site, DatabasePath = Path.Combine(_work, "contentserver.db"), RequestLog = requests.Enqueue,
        });
        SampleContent.Publish(SampleContent.FindContentDir(AppContext.BaseDirectory)!, site, server.BaseUrl);
        var data = Directory.CreateDirectory(Path.Combine(_work, "data")).FullName;
        string[] args = ["--cdn-root", server.BaseUrl, "--manifest-key", SigningKeys.PublicKeyPemPath(key), "--automation", AutomationClient.AnyPort];

        using (var first = AppProcess.Start(data, args))
        {
            Assert.True(first.WaitForLog(t => t == "Pre-download of GameLogic next-1 complete: every file is in the cache, not active", Patience), Tail(first));
            Assert.Contains($"远端最新版本为: {v1.PackageVersion}", first.Texts());
            using var automation = AutomationClient.Connect(first.AutomationPort(TimeSpan.FromSeconds(30)), TimeSpan.FromSeconds(10));
            automation.Send("""{"cmd":"quit"}""");
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(20)));
        }

        // The studio moves the day to a moment from now, and names the release once it has come.
        var day = DateTimeOffset.UtcNow.AddSeconds(2);
        NextReleases.Apply(new NextReleaseRequest { OutputDir = site, PackageVersion = "next-1", NotBefore = day, KeyFile = key });
        while (DateTimeOffset.UtcNow < day) Thread.Sleep(100);
        NextReleases.Apply(new NextReleaseRequest { OutputDir = site, Serve = true });
        var mark = requests.Count;

        using var second = AppProcess.Start(data, args);
        Assert.True(second.WaitForLog(t => t.StartsWith("Game.HotUpdate: module with"), Patience), Tail(second));
        second.Kill();
        var texts = second.Texts().ToList();
        Assert.Contains("远端最新版本为: next-1", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("Found total "));
        var package = requests.Skip(mark).Where(l => l.Contains("/PC/GameLogic/HostPlay/")).ToList();
        // The version file, and the entry the kept one sent it back to for the new day: no manifest, no bundle.
        Assert.DoesNotContain(package, l => l.Contains(".bundle") || l.Contains(".manifest"));
        Assert.Contains(package, l => l.Contains("GET /PC/GameLogic/HostPlay/GameLogic.version "));
        Assert.Contains(package, l => l.Contains("GET /PC/GameLogic/HostPlay/GameLogic.next "));
        Assert.Equal(3, package.Count);
        Assert.DoesNotContain(second.Entries(), e => e.Level == "error");
    }

    private static string Tail(AppProcess app) => "log tail:\n" + string.Join("\n", app.Texts().TakeLast(40));
}
