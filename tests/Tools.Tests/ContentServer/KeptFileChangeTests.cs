using System.Net;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// A kept (open) file that changes is served as it is now from the very next request, not once the
/// change watcher has caught up: whichever way it changed, never the old release and never new bytes
/// under the old length and tag.
/// </summary>
public sealed class KeptFileChangeTests
{
    private const string Version = "PC/GameLogic/HostPlay/GameLogic.version";
    private static readonly DateTime Published = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    public enum Change { InPlaceOtherLength, InPlaceSameLengthNewTime, ReplacedByRename, RemovedAndWrittenAgain }

    // Each round writes a new release: same-length contents told apart by their write time, as an
    // editor or a copy keeping times would leave them.
    private static void Apply(Change change, string path, int round)
    {
        var text = $"{{\"version\":\"{round:D4}\"}}";
        switch (change)
        {
            case Change.InPlaceOtherLength:
                File.WriteAllText(path, text + new string(' ', round % 7 + 1));
                break;
            case Change.InPlaceSameLengthNewTime:
                File.WriteAllText(path, text);
                File.SetLastWriteTimeUtc(path, Published.AddMinutes(round));
                break;
            case Change.ReplacedByRename:
                File.WriteAllText(path + ".new", text);
                File.SetLastWriteTimeUtc(path + ".new", Published.AddMinutes(round));
                File.Move(path + ".new", path, overwrite: true);
                break;
            case Change.RemovedAndWrittenAgain:
                File.Delete(path);
                break;
        }
    }

    [Theory]
    [InlineData(Change.InPlaceOtherLength)]
    [InlineData(Change.InPlaceSameLengthNewTime)]
    [InlineData(Change.ReplacedByRename)]
    [InlineData(Change.RemovedAndWrittenAgain)]
    public async Task The_request_right_after_a_change_gets_the_file_as_it_is_now(Change change)
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Version, "{\"version\":\"start\"}"));
        Assert.True(site.Server.Served.Keeps, "changes under the root cannot be watched here");
        var path = Path.Combine(site.Root, Version);
        using var first = await site.Http.GetAsync(Version);
        var tag = first.Headers.ETag!;

        // Many rounds, each asking at once: the watcher wins the race on a quiet machine more often than not.
        for (var round = 1; round <= 40; round++)
        {
            Apply(change, path, round);
            using var request = new HttpRequestMessage(HttpMethod.Get, Version);
            request.Headers.IfNoneMatch.Add(tag);
            using var response = await site.Http.SendAsync(request);
            if (change == Change.RemovedAndWrittenAgain)
            {
                Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"round {round}: {response.StatusCode} for a removed file");
                File.WriteAllText(path, $"{{\"version\":\"{round:D4}\"}}");
                File.SetLastWriteTimeUtc(path, Published.AddMinutes(round));
                using var back = await site.Http.GetAsync(Version);
                Assert.Equal(File.ReadAllText(path), await back.Content.ReadAsStringAsync());
                tag = back.Headers.ETag!;
                continue;
            }
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"round {round}: {response.StatusCode} for a changed file");
            Assert.Equal(File.ReadAllText(path), await response.Content.ReadAsStringAsync());
            Assert.NotEqual(tag, response.Headers.ETag);
            tag = response.Headers.ETag!;
        }
    }
}
