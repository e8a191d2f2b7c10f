namespace ThirdParty.Packages;

/// <summary>
/// Which server root a package's requests try first. With a second root (the fallback address
/// differs from the main one), a root that failed <see cref="SwitchAfter"/> requests in a row while
/// the other did not goes second for the rest of the run, until it is the other's turn to fail; so a
/// stopped CDN or one that serves wrong bytes costs a few requests, not one per file. Asked from
/// download threads.
/// </summary>
internal sealed class RootPreference
{
    /// <summary>Failures in a row after which a root gives way to the other.</summary>
    public const int SwitchAfter = 2;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _failuresInRow = new(StringComparer.Ordinal);

    /// <summary>The addresses of one file, main first unless the main root gave way.</summary>
    public IReadOnlyList<string> Order(string main, string fallback)
    {
        if (string.IsNullOrEmpty(fallback) || fallback == main) return [main];
        lock (_gate)
        {
            int mainFailures = _failuresInRow.GetValueOrDefault(Root(main)), fallbackFailures = _failuresInRow.GetValueOrDefault(Root(fallback));
            return mainFailures >= SwitchAfter && fallbackFailures < mainFailures ? [fallback, main] : [main, fallback];
        }
    }

    /// <summary>Counts a request's outcome against the root of <paramref name="url"/>.</summary>
    /// <param name="smallFile">a version file, manifest or chunk list: its success does not end a run of
    /// failures, since a root that serves lists but not bundles or their ranges is no use to a download</param>
    public void Report(string url, bool worked, bool smallFile = false)
    {
        var root = Root(url);
        lock (_gate)
        {
            if (!worked) _failuresInRow[root] = _failuresInRow.GetValueOrDefault(root) + 1;
            else if (!smallFile) _failuresInRow[root] = 0;
        }
    }

    /// <summary>
    /// Counts <paramref name="ex"/> against the root of <paramref name="url"/>, unless the transfer was
    /// stopped from outside (no fault of the root); always true, so it can sit in an exception filter.
    /// </summary>
    internal bool Failed(string url, Exception ex, Transfer transfer)
    {
        if (!(ex is OperationCanceledException && transfer.Token.IsCancellationRequested && !transfer.TimedOut)) Report(url, worked: false);
        return true;
    }

    // The address up to the file name, which is one plain name: what the remote service puts before every file.
    private static string Root(string url)
    {
        var query = url.IndexOf('?');
        var path = query < 0 ? url : url[..query];
        return path[..(path.LastIndexOf('/') + 1)];
    }
}
