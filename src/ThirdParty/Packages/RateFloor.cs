namespace ThirdParty.Packages;

/// <summary>
/// A minimum transfer rate held over a sliding window, as curl's --speed-limit and --speed-time:
/// a download that keeps trickling a few bytes never meets the "no data" time-out, so it fails
/// once its average over the last <see cref="WindowSeconds"/> stays below <see cref="BytesPerSecond"/>.
/// Fed by the package manager's frame update, on the engine clock.
/// </summary>
internal sealed class RateFloor(double bytesPerSecond, double windowSeconds)
{
    /// <summary>The floor of bundle downloads: 1 KiB/s, far below any network a game is played on, far above a trickle.</summary>
    public const double DefaultBytesPerSecond = 1024;

    /// <summary>A transfer without any data for this long is left to the "no data" time-out.</summary>
    public const double QuietSeconds = 10;

    // One sample a second at most: (engine time, bytes so far); those before _first are spent.
    private readonly List<(double Time, long Bytes)> _samples = new();
    private int _first;

    public double BytesPerSecond { get; } = bytesPerSecond;
    public double WindowSeconds { get; } = windowSeconds;

    /// <summary>Records the count at <paramref name="now"/>; true when the window is full and its average is below the floor.</summary>
    public bool IsBelow(double now, long bytes)
    {
        if (_samples.Count == _first || now - _samples[^1].Time >= 1) _samples.Add((now, bytes));
        // Keep the newest sample that is at least a window old as the window's start.
        while (_samples.Count - _first >= 2 && now - _samples[_first + 1].Time >= WindowSeconds) _first++;
        if (_first > 64)
        {
            _samples.RemoveRange(0, _first);
            _first = 0;
        }
        var (start, startBytes) = _samples[_first];
        double span = now - start;
        return span >= WindowSeconds && (bytes - startBytes) / span < BytesPerSecond;
    }

    /// <summary>Starts the window again (while a transfer waits for something other than the network).</summary>
    public void Restart()
    {
        _samples.Clear();
        _first = 0;
    }
}
