/*
 * Pins down the rules of three launcher helpers: which version counts as older, which texts are
 * read as times, and when a setting reaches the disk. The version and time tests call static
 * methods and need no set-up. The cache tests hold a running engine, because LocalCache writes to
 * that engine's settings store, and they open a second store on the same file to see what was
 * really saved.
 */
using TamselGame;

namespace Launcher.Tests.util;

public sealed class VersionUtilTests
{
    /// <summary>
    /// True means that current is older than target; equal and newer both give false. As text
    /// \"1.0.10\" would sort before \"1.0.9\", but as numbers 9 &lt; 10. A missing last piece does
    /// not make 1.2 older than 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.10", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.02", "1.2", false)]
    [InlineData("1.9", "2.0", true)]
    public void Compare_reads_pieces_as_numbers(string current, string target, bool older) =>
        Assert.Equal(older, VersionUtil.compare(current, target));

    /// <summary>
    /// The bad piece stands once in target and once in current, so both sides are parsed. An empty
    /// piece between two dots fails just as a letter does.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.x.0")]
    [InlineData("1..0", "1.0.0")]
    public void A_piece_that_is_not_a_number_fails(string current, string target) =>
        Assert.Throws<FormatException>(() => VersionUtil.compare(current, target));
}

public sealed class LauncherTimeUtilTests
{
    /// <summary>
    /// The time is optional, and so are its seconds. The third case adds one day, 8 hours and 5
    /// minutes: 86,400,000 + 28,800,000 + 300,000 = 115,500,000.
    /// </summary>
    [Theory]
    [InlineData("[1970][1][1]", 0L)]
    [InlineData("[1970][01][01][00:00:01]", 1000L)]
    [InlineData("[1970][1][2][8:05]", 86_400_000L + 8 * 3_600_000L + 5 * 60_000L)]
    [InlineData("[2024][05][20][18:00]", 1_716_228_000_000L)]
    [InlineData("[2024][5][2][23:59:59]", 1_714_694_399_000L)]
    public void Bracketed_dates_are_utc_milliseconds(string text, long expected) =>
        Assert.Equal(expected, LauncherTimeUtil.GetTimestamp(text));

    /// <summary>
    /// A one-digit hour is accepted as [8:05] but not once seconds follow. A leading space, missing
    /// brackets and month 13 are refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("[2024][5][20][8:05:30]")]
    [InlineData(" [2024][5][20]")]
    [InlineData("2024-05-20")]
    [InlineData("[2024][13][1]")]
    public void Other_texts_fail_with_invalid_date_format(string text)
    {
        var ex = Assert.Throws<FormatException>(() => LauncherTimeUtil.GetTimestamp(text));
        Assert.Equal("Invalid date format", ex.Message);
    }

    [Fact]
    public void A_bare_time_means_today()
    {
        // A tick is 100 ns, so dividing by 10000 gives milliseconds. Today is the local date,
        // unlike the bracketed texts, which are read as UTC.
        var expected = (DateTime.Today.AddHours(18).AddMinutes(5).Ticks - LauncherTimeUtil.dt.Ticks) / 10000;
        Assert.Equal(expected, LauncherTimeUtil.GetTimestamp("18:05"));
    }

    [Fact]
    public void Current_timestamp_is_utc()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Five seconds either way absorbs a slow run, yet a time zone offset of even half an hour
        // (1,800,000 ms) would fall outside.
        Assert.InRange(LauncherTimeUtil.GetCurrentTimestamp(), now - 5000, now + 5000);
    }
}

public sealed class LocalCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no engine is shared between
    /// cases.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    // Each setter on its own, with no save after it: a crash right after the call keeps the value.
    [Theory]
    [InlineData("float")]
    [InlineData("bool")]
    public void Every_setter_reaches_the_settings_file_by_itself(string kind)
    {
        if (kind == "float") LocalCache.SetFloat("volume", 0.75f);
        else LocalCache.SetBool("muted", true);

        // Read through a new store, so the value comes from the file and not from the memory of
        // the running one. The fallback -1 is neither expected value, so a missing key fails.
        // Bools are stored as the integers 0 and 1.
        var reread = new Engine.SettingsStore(_engine.Context.Settings.FilePath);
        if (kind == "float") Assert.Equal(0.75f, reread.GetFloat("volume", -1));
        else Assert.Equal(1, reread.GetInt("muted", -1));
    }

    [Fact]
    public void A_setter_on_a_store_that_cannot_be_written_keeps_the_value_for_the_next_save()
    {
        var path = _engine.Context.Settings.FilePath;
        Directory.CreateDirectory(path); // in the way of the file, as a full disk is
        LocalCache.SetFloat("best", 2048);
        Assert.Equal(2048f, LocalCache.GetFloat("best", 0));
        Assert.Contains(_engine.Logs.Texts(Engine.LogLevel.Warning), t => t.StartsWith("Stored settings could not be saved: "));

        // With the path free again, saving the bool must also write the earlier float: a save
        // covers what is still held in memory, not just the key being set.
        Directory.Delete(path);
        LocalCache.SetBool("muted", true);
        var reread = new Engine.SettingsStore(path);
        Assert.Equal((2048f, 1), (reread.GetFloat("best", 0), reread.GetInt("muted", 0)));
    }

    [Fact]
    public void Bools_and_floats_write_through_to_the_settings_file()
    {
        // Has to come before k is set: an absent key gives back whichever fallback was passed.
        Assert.True(LocalCache.GetBool("k", true));
        Assert.False(LocalCache.GetBool("k", false));
        LocalCache.SetFloat("f", 0.25f);
        Assert.Equal(0.25f, LocalCache.GetFloat("f", 1));
        Assert.Equal(2f, LocalCache.GetFloat("absent", 2));
        LocalCache.SetBool("k", false);
        // The fallback is the opposite of the stored value, so a stored false must not be taken
        // for an absent key.
        Assert.False(LocalCache.GetBool("k", true));
        LocalCache.SetBool("on", true);
        Assert.True(LocalCache.GetBool("on", false));

        // The bools were written last, each on its own: they reached the file with no later save.
        var reread = new Engine.SettingsStore(_engine.Context.Settings.FilePath);
        Assert.Equal(0, reread.GetInt("k", 5));
        Assert.Equal(1, reread.GetInt("on", 5));
        Assert.Equal(0.25f, reread.GetFloat("f"));
    }
}
