namespace ThirdParty.Packages;

/// <summary>How a <see cref="PreDownload"/> shares the link with the game. Unset values take the defaults named below.</summary>
public sealed class PreDownloadOptions
{
    /// <summary>Time-out per request without data, and the budget of a delta plan; default 60 s.</summary>
    public int TimeoutSeconds { get; set; } = 60;

    /// <summary>Further attempts at a file before the pre-download backs off; default 1.</summary>
    public int RetryCount { get; set; } = 1;

    /// <summary>The wait (engine seconds) after the first failed round; it doubles with each further one. Default 30 s.</summary>
    public double FirstBackOffSeconds { get; set; } = 30;

    /// <summary>The longest wait between rounds; default 30 minutes.</summary>
    public double MaxBackOffSeconds { get; set; } = 30 * 60;
}
