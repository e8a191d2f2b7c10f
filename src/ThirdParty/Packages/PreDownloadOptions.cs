namespace ThirdParty.Packages;

/// <summary>How a <see cref="PreDownload"/> shares the link with the game. Unset values take the defaults named below.</summary>
public sealed class PreDownloadOptions
{
    /// <summary>
    /// The share of the link's rate a pre-download takes: the best rate this package's downloads have
    /// seen (a few MB/s assumed before any), times this. Default 0.25.
    /// </summary>
    public double LinkShare
    {
        get => _linkShare;
        // A share of 0 (or NaN) would never refill the pace and hold the pre-download still for ever.
        set => _linkShare = value is > 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A share of the link is above 0 and at most 1.");
    }

    /// <summary>A fixed cap in bytes per second instead of <see cref="LinkShare"/>; 0 (the default): the share.</summary>
    public long MaxBytesPerSecond
    {
        get => _maxBytesPerSecond;
        set => _maxBytesPerSecond = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A cap is 0 (none) or more bytes per second.");
    }

    private double _linkShare = 0.25;
    private long _maxBytesPerSecond;

    /// <summary>
    /// Bytes asked for in one request. While a piece is on its way the game's own answers queue behind
    /// it, so it is small; each costs a round trip. Default 64 KiB.
    /// </summary>
    public int PieceBytes { get; set; } = 64 * 1024;

    /// <summary>Time-out per request without data, and the budget of a delta plan; default 60 s.</summary>
    public int TimeoutSeconds { get; set; } = 60;

    /// <summary>Further attempts at a file before the pre-download backs off; default 1.</summary>
    public int RetryCount { get; set; } = 1;

    /// <summary>The wait (engine seconds) after the first failed round; it doubles with each further one. Default 30 s.</summary>
    public double FirstBackOffSeconds { get; set; } = 30;

    /// <summary>The longest wait between rounds; default 30 minutes.</summary>
    public double MaxBackOffSeconds { get; set; } = 30 * 60;
}
