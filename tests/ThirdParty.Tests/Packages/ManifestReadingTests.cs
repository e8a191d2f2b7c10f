using System.Text;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// Manifest shapes a real release can have that the common fixture does not: mixed tags, unusual
/// locations, many assets, members of a later format, and an expiry read on a device east of UTC.
/// </summary>
public class ManifestReadingTests
{
    private static string Sha(int i) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)));

    private static PackageManifest RoundTrip(PackageManifest m) => PackageManifest.Parse(m.ToBytes(), "m");

    [Fact]
    public void Tags_are_read_for_every_bundle_whatever_the_bundle_before_carried()
    {
        // The reader shares the tag arrays of neighbouring bundles; untagged ones between tagged ones
        // and tag lists that grow or shrink must not borrow their neighbour's tags.
        string[][] tags = [[], ["preload"], ["preload"], [], ["preload", "extra"], ["preload"], ["extra"], []];
        var m = PackageManifest.Create("GameLogic", "v1",
            tags.Select((t, i) => new PackageManifest.BundleEntry($"b{i}", $"b{i}_{i}.bundle", 10 + i, Sha(i), false, t)),
            tags.Select((_, i) => ($"Assets/ResIn/{i}.txt", i)));
        var read = RoundTrip(m);
        Assert.Equal(tags.Select(t => string.Join(",", t)), read.Bundles.Select(b => string.Join(",", b.Tags)));
    }

    [Theory]
    [InlineData("Assets/ResIn/文本/说明.txt", "Assets/ResIn/文本/说明")]
    [InlineData("Assets/ResIn/Art/a+b c.png", "Assets/ResIn/Art/a+b c")]
    [InlineData("Assets/ResIn/Data/LICENSE", "Assets/ResIn/Data/LICENSE")]
    [InlineData("Assets/ResIn/v1.2/readme", "Assets/ResIn/v1.2/readme")]
    [InlineData("Assets/ResIn/Data/.keep", "Assets/ResIn/Data/.keep")]
    [InlineData("Assets/ResIn/Scene/Main.scene.json", "Assets/ResIn/Scene/Main")]
    public void Unusual_locations_are_found_by_their_full_name_and_without_extension(string location, string withoutExtension)
    {
        var m = RoundTrip(PackageManifest.Create("GameLogic", "v1", [new("b", "b_1.bundle", 1, Sha(1), false, ["preload"])],
            [("Assets/ResIn/other.txt", 0), (location, 0)]));
        Assert.Equal(location, m.FindAsset(location)?.Location);
        Assert.Equal(location, m.FindAsset(withoutExtension)?.Location);
        Assert.Equal(withoutExtension, PackageManifest.WithoutExtension(location));
        // A dot file has no extension to drop: its folder is no name of it.
        Assert.Null(m.FindAsset(location[..(location.LastIndexOf('/') + 1)]));
    }

    [Fact]
    public void Every_asset_of_a_large_manifest_is_found_and_no_other()
    {
        // 50,000 locations fill the open-addressing table far enough that most look-ups probe past a
        // taken slot; a probe that stops early or skips a slot loses assets.
        const int Count = 50_000;
        var m = RoundTrip(PackageManifest.Create("GameLogic", "v1", [new("b", "b_1.bundle", 1, Sha(1), false, ["preload"])],
            Enumerable.Range(0, Count).Select(i => ($"Assets/ResIn/Data/{i:x}/item{i}.json", 0))));
        for (int i = 0; i < Count; i++)
        {
            Assert.Equal($"Assets/ResIn/Data/{i:x}/item{i}.json", m.FindAsset($"Assets/ResIn/Data/{i:x}/item{i}.json")?.Location);
            if (i % 97 == 0) Assert.Equal($"Assets/ResIn/Data/{i:x}/item{i}.json", m.FindAsset($"Assets/ResIn/Data/{i:x}/item{i}")?.Location);
        }
        Assert.Null(m.FindAsset("Assets/ResIn/Data/0/item1.json"));
        Assert.Null(m.FindAsset($"Assets/ResIn/Data/{Count:x}/item{Count}.json"));
    }

    [Fact]
    public void Members_of_a_later_format_are_skipped_on_every_line()
    {
        // A later build may add members of any shape; this build's launcher must still start on it.
        var m = PackageManifest.Create("GameLogic", "v1", [new("b", "b_1.bundle", 5, Sha(1), false, ["preload"])], [("Assets/ResIn/a.txt", 0)], sequence: 4);
        var lines = Encoding.UTF8.GetString(m.ToBytes()).Split('\n');
        string Extra(string line) => line[..^1] + ""","rollout":{"share":25,"since":"2027-01-01T00:00:00Z"},"mirrors":[["a","b"],[1]],"note":null,"weight":1.5}""";
        var extended = string.Join("\n", lines.Select(l => l.Length > 0 ? Extra(l) : l));
        var read = PackageManifest.Parse(Encoding.UTF8.GetBytes(extended), "m");
        Assert.Equal(4, read.Sequence);
        Assert.Equal("b_1.bundle", read.Bundles[0].FileName);
        Assert.Equal(5, read.Bundles[0].Size);
        Assert.Equal(["preload"], read.Bundles[0].Tags);
        Assert.Equal("b_1.bundle", read.FindAsset("Assets/ResIn/a.txt")?.Bundle.FileName);
    }
}

/// <summary>The expiry is a UTC time whatever the device's time zone (a player at UTC+8 must not lose a release 8 hours early).</summary>
[Collection(ProcessWide.Name)]
public class ManifestExpiryZoneTests
{
    [SkippableTheory]
    [InlineData("Asia/Shanghai")]
    [InlineData("America/Los_Angeles")]
    public void Expiry_is_read_as_utc_in_any_local_time_zone(string zone)
    {
        var before = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
            Skip.If(TimeZoneInfo.Local.BaseUtcOffset == TimeSpan.Zero, $"time zone {zone} is not installed");
            var m = PackageManifest.Create("GameLogic", "v1", [new("b", "b_1.bundle", 1, new string('a', 64), false, [])], [("Assets/ResIn/a.txt", 0)],
                expires: new DateTimeOffset(2030, 1, 31, 12, 0, 0, TimeSpan.Zero));
            var read = PackageManifest.Parse(m.ToBytes(), "m");
            Assert.Equal(new DateTimeOffset(2030, 1, 31, 12, 0, 0, TimeSpan.Zero), read.Expires);
            Assert.Equal(TimeSpan.Zero, read.Expires.Offset);
            Assert.Equal("2030-01-31T12:00:00Z", read.ExpiresText);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
