using System.Diagnostics;
using System.Net;
using System.Text;
using ContentServer.Files;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// A folder of the root swapped for a link to a folder outside it, again and again, while the file
/// under it is fetched: what was checked must be what is sent.
/// </summary>
public sealed class SymlinkRaceTests
{
    private const string Inside = "inside, served";
    private const string Outside = "-----BEGIN EC PRIVATE KEY----- outside the root";

    [Fact]
    public async Task A_folder_swapped_for_a_link_out_of_the_root_never_serves_what_is_outside()
    {
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Write("race/k.pem", Inside);
            s.Dir.Write("keys/k.pem", Outside);
        });
        var race = Path.Combine(site.Root, "race");
        var parked = site.Dir.Combine("parked");
        var keys = site.Dir.Combine("keys");
        using var stop = new CancellationTokenSource();

        var swaps = 0;
        var swapper = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Directory.Move(race, parked);
                Directory.CreateSymbolicLink(race, keys);
                File.Delete(race);
                Directory.Move(parked, race);
                swaps++;
            }
        });

        var served = 0;
        var cut = 0;
        var leaked = new List<string>();
        var clock = Stopwatch.StartNew();
        var fetchers = Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
        {
            var method = worker % 2 == 0 ? HttpMethod.Get : HttpMethod.Head;
            while (clock.Elapsed < TimeSpan.FromSeconds(4))
            {
                HttpResponseMessage response;
                string body;
                try
                {
                    response = await site.Http.SendAsync(new HttpRequestMessage(method, "race/k.pem"));
                    body = await response.Content.ReadAsStringAsync();
                }
                catch (HttpRequestException)
                {
                    // A body cut short: its headers promised another file's length.
                    Interlocked.Increment(ref cut);
                    continue;
                }
                using var _ = response;
                if (response.StatusCode != HttpStatusCode.OK) continue;
                Interlocked.Increment(ref served);
                // The length (and the ETag made from it) must be the inside file's, as well as the bytes.
                if (body.Contains("PRIVATE KEY") || response.Content.Headers.ContentLength != Encoding.UTF8.GetByteCount(Inside))
                    lock (leaked) leaked.Add($"{method} {response.Content.Headers.ContentLength} {body}");
            }
        })).ToArray();
        await Task.WhenAll(fetchers);
        stop.Cancel();
        await swapper;

        Assert.True(swaps > 100, $"only {swaps} swaps");
        Assert.True(served > 0, "the inside file was never served");
        Assert.True(leaked.Count == 0 && cut == 0,
            $"{leaked.Count} of {served} answers in {swaps} swaps came from outside the root, {cut} were cut short; first: {leaked.FirstOrDefault()}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // systems where the kernel does not say what was opened
    public void A_location_resolved_before_the_swap_is_not_opened_after_it(bool kernelSaysWhatWasOpened)
    {
        using var dir = new TempDir();
        dir.Write("root/race/k.pem", Inside);
        var keys = Path.GetDirectoryName(dir.Write("keys/k.pem", Outside))!;
        var files = new RootedFileProvider(dir.Combine("root")) { UseOpenedPath = kernelSaysWhatWasOpened };

        var real = files.Resolve("race/k.pem")!;
        using (var handle = files.OpenChecked(real)) Assert.NotNull(handle);

        Directory.Move(dir.Combine("root", "race"), dir.Combine("parked"));
        Directory.CreateSymbolicLink(dir.Combine("root", "race"), keys);
        Assert.Null(files.OpenChecked(real));
        Assert.Null(files.Resolve("race/k.pem"));
    }
}
