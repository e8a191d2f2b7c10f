using System.Diagnostics.Metrics;
using System.Globalization;
using ContentServer.Files;
using ContentServer.Reports;
using ThirdParty.Packages;

namespace ContentServer.Rollout;

/// <summary>One version's figures in a rollout: devices started, crashes, and the crash rate with its interval.</summary>
public sealed record VersionFigures(string Version, long Devices, long CrashedDevices, long CrashReports, CrashRate Rate);

/// <summary>A rollout as the watch last saw it.</summary>
/// <param name="State">"rolling out", "halted by the studio", "halted by the content server" or "finished".</param>
/// <param name="HaltThreshold">The crash rate the rollout version's interval must clear at its low end to be halted; null until the previous version has devices.</param>
public sealed record RolloutState(
    string Platform,
    string Package,
    string Version,
    long Sequence,
    int ShareBasisPoints,
    int ServedShareBasisPoints,
    DateTimeOffset Began,
    string State,
    VersionFigures Rollout,
    VersionFigures Previous,
    double? HaltThreshold,
    DateTimeOffset? HaltedAt,
    string? HaltReason,
    string? Problem)
{
    public string ShareText => RolloutRecord.ShareText(ShareBasisPoints);
}

/// <summary>
/// Watches each rollout the served root holds (a record beside a version file that names it) and
/// halts it when the rollout version crashes clearly more than the version the version file names:
/// the low end of its crash rate's Wilson interval above <see cref="RolloutWatchOptions.HaltFactor"/>
/// times the high end of the previous version's, once <see cref="RolloutWatchOptions.MinDevices"/>
/// devices started it. The halt is a file beside the record; it needs no key because it can only
/// stop new devices from taking this one rollout. The record is read here, not verified: the server
/// holds no key, and a forged record could only earn itself a halt.
/// </summary>
public sealed class RolloutWatch : IAsyncDisposable
{
    private const long MaxFileBytes = 64 * 1024;

    private readonly RootedFileProvider _files;
    private readonly ReportDatabase _db;
    private readonly RolloutWatchOptions _options;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private ITimer? _timer;
    private IReadOnlyList<RolloutState> _states = [];
    private IReadOnlySet<string> _named = new HashSet<string>(StringComparer.Ordinal);
    private long _halts;

    public RolloutWatch(RootedFileProvider files, ReportDatabase db, RolloutWatchOptions options, TimeProvider time, Action<string> log)
    {
        _files = files;
        _db = db;
        _options = options;
        _time = time;
        _log = log;
    }

    /// <summary>The rollouts as last checked.</summary>
    public IReadOnlyList<RolloutState> States => Volatile.Read(ref _states);

    /// <summary>
    /// Whether reports naming <paramref name="packageVersion"/> are counted per version: only a version
    /// that a version file or a rollout record in the root names (as of the last check), since only
    /// theirs are ever compared. A version any sender may make up would be a row nothing reads and nothing bounds.
    /// </summary>
    public bool Counts(string packageVersion) => Volatile.Read(ref _named).Contains(packageVersion);

    /// <summary>When the rollouts were last checked.</summary>
    public DateTimeOffset? CheckedAt { get; private set; }

    public RolloutWatchOptions Options => _options;

    /// <summary>Checks now and then every <see cref="RolloutWatchOptions.CheckInterval"/> on the server's clock.</summary>
    public void Start()
    {
        CheckQuietly();
        _timer = _time.CreateTimer(_ => CheckQuietly(), null, _options.CheckInterval, _options.CheckInterval);
    }

    // On the timer's thread nothing may escape (it would end the process); the next check tries again.
    private void CheckQuietly()
    {
        try
        {
            Check();
        }
        catch (Exception ex)
        {
            _log($"rollout watch: check failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Looks at every rollout, halts those past the threshold, and returns what it saw.</summary>
    public IReadOnlyList<RolloutState> Check()
    {
        lock (_gate)
        {
            var states = new List<RolloutState>();
            var named = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                foreach (var (platform, package, folder) in PackageFolders())
                {
                    if (_files.Resolve(folder + "/" + RolloutRecord.FileName(package)) is null) Name(named, folder, package);
                    else if (Look(platform, package, folder, named) is { } state) states.Add(state);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                // The next check tries again; the page keeps what the last one saw.
                _log($"rollout watch: check failed: {ex.GetType().Name}: {ex.Message}");
                return States;
            }
            CheckedAt = _time.GetUtcNow();
            Volatile.Write(ref _states, states);
            Volatile.Write(ref _named, named);
            return states;
        }
    }

    private IEnumerable<(string Platform, string Package, string Folder)> PackageFolders()
    {
        foreach (var platform in PackageLayout.Platforms)
        {
            if (_files.Resolve(platform) is not { } platformDir || !Directory.Exists(platformDir)) continue;
            foreach (var dir in Directory.EnumerateDirectories(platformDir).Order(StringComparer.Ordinal))
            {
                var package = Path.GetFileName(dir);
                if (!PackageFileNames.IsSafe(package)) continue;
                var folder = $"{platform}/{package}/{PackageLayout.HostPlayFolder}";
                if (_files.Resolve(folder) is not null) yield return (platform, package, folder);
            }
        }
    }

    // A package without a rollout: its served version is counted, so a rollout begun later has devices to compare with.
    private void Name(HashSet<string> named, string folder, string package)
    {
        try
        {
            if (Read(folder, PackageFileNames.VersionFile(package)) is { } bytes)
                named.Add(PackageVersionFile.Parse(bytes, PackageFileNames.VersionFile(package)).PackageVersion);
        }
        catch (FormatException)
        {
            // Nothing served there to count.
        }
    }

    private RolloutState? Look(string platform, string package, string folder, HashSet<string> named)
    {
        RolloutRecord record;
        PackageVersionFile served;
        try
        {
            record = RolloutRecord.Parse(Read(folder, RolloutRecord.FileName(package)) ?? [], RolloutRecord.FileName(package));
            served = PackageVersionFile.Parse(Read(folder, PackageFileNames.VersionFile(package)) ?? [], PackageFileNames.VersionFile(package));
        }
        catch (FormatException ex)
        {
            return Unreadable(platform, package, ex.Message);
        }
        named.Add(record.PackageVersion);
        named.Add(served.PackageVersion);
        RolloutHalt? halt = null;
        string? problem = null;
        try
        {
            if (Read(folder, RolloutHalt.FileName(package)) is { } haltBytes && RolloutHalt.Parse(haltBytes, RolloutHalt.FileName(package)) is var h && h.Applies(record))
                halt = h;
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
        }

        var counts = _db.ReleaseCounts([record.PackageVersion, served.PackageVersion]);
        var rollout = Figures(counts[record.PackageVersion]);
        var previous = Figures(counts[served.PackageVersion]);
        double? threshold = previous.Devices > 0 ? _options.HaltFactor * previous.Rate.High : null;
        var active = served.Rollout && served.PackageVersion != record.PackageVersion;

        if (active && !record.Halted && halt is null && _options.AutoHalt && threshold is { } limit
            && rollout.Devices >= _options.MinDevices && rollout.Rate.Low > limit)
        {
            var reason = string.Create(CultureInfo.InvariantCulture,
                $"crash rate {Percent(rollout.Rate.Rate)} ({Percent(rollout.Rate.Low)} to {Percent(rollout.Rate.High)}, {rollout.CrashedDevices} of {rollout.Devices} devices) " +
                $"against {Percent(previous.Rate.Rate)} ({Percent(previous.Rate.Low)} to {Percent(previous.Rate.High)}, {previous.CrashedDevices} of {previous.Devices}) on {served.PackageVersion}: " +
                $"above {_options.HaltFactor:0.##} times its high end");
            var written = new RolloutHalt(package, record.PackageVersion, record.Began, _time.GetUtcNow(), reason);
            try
            {
                WriteHalt(folder, package, written);
                halt = written;
                Interlocked.Increment(ref _halts);
                _log($"rollout watch: {platform}/{package} rollout of {record.PackageVersion} halted: {reason}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"the halt could not be written beside the record: {ex.Message}";
                _log($"rollout watch: {platform}/{package} rollout of {record.PackageVersion} should halt ({reason}), but {problem}");
            }
        }

        var state = !active ? "finished"
            : record.Halted ? "halted by the studio"
            : halt is not null ? "halted by the content server"
            : "rolling out";
        var servedShare = state == "rolling out" ? record.ShareBasisPoints : 0;
        return new RolloutState(platform, package, record.PackageVersion, record.Sequence, record.ShareBasisPoints, servedShare, record.Began, state,
            rollout, previous, threshold, halt?.HaltedAt, halt?.Reason, problem);
    }

    private static RolloutState Unreadable(string platform, string package, string problem) =>
        new(platform, package, "?", 0, 0, 0, default, "unreadable", Figures(new ReleaseCount("?", 0, 0, 0)), Figures(new ReleaseCount("?", 0, 0, 0)),
            null, null, null, problem);

    private static VersionFigures Figures(ReleaseCount c) =>
        new(c.PackageVersion, c.Devices, c.CrashedDevices, c.CrashReports, CrashRate.Of(c.Devices, c.CrashedDevices));

    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private byte[]? Read(string folder, string name)
    {
        if (_files.Resolve(folder + "/" + name) is not { } path || !File.Exists(path)) return null;
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes) throw new FormatException($"{name}: larger than {MaxFileBytes} bytes");
        return File.ReadAllBytes(path);
    }

    // Into the package folder under a hidden name (never served), flushed, then renamed: a launcher
    // sees the whole halt or none.
    private void WriteHalt(string folder, string package, RolloutHalt halt)
    {
        var dir = _files.Resolve(folder) ?? throw new DirectoryNotFoundException($"{folder} is gone");
        var target = Path.Combine(dir, RolloutHalt.FileName(package));
        var temp = Path.Combine(dir, $".{RolloutHalt.FileName(package)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(halt.ToBytes());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Gauges of each rollout on the server's meter: share served, halted, devices and crash rates per version.</summary>
    public void AddMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(Metrics.ContentServerMetrics.MeterName);
        meter.CreateObservableGauge("contentserver.rollout.share", () => States.Select(s => Measure(s.ServedShareBasisPoints / (double)RolloutRecord.FullShare, s)),
            "1", "Share of the devices a rollout is offered to now (0 once halted)");
        meter.CreateObservableGauge("contentserver.rollout.halted", () => States.Select(s => Measure(s.State.StartsWith("halted", StringComparison.Ordinal) ? 1 : 0, s,
            ("by", s.State switch { "halted by the studio" => "studio", "halted by the content server" => "server", _ => "" }))),
            "1", "1 while a rollout is halted; 'by' says who halted it");
        meter.CreateObservableGauge("contentserver.rollout.halted_at", () => States.Where(s => s.HaltedAt is not null)
            .Select(s => Measure(s.HaltedAt!.Value.ToUnixTimeSeconds(), s)), "s", "When the content server halted a rollout (Unix time)");
        meter.CreateObservableGauge("contentserver.rollout.devices", () => States.SelectMany(s => new[]
        {
            Measure(s.Rollout.Devices, s, ("role", "rollout"), ("of", s.Rollout.Version)),
            Measure(s.Previous.Devices, s, ("role", "previous"), ("of", s.Previous.Version)),
        }), "{device}", "Devices that started each version of a rollout");
        meter.CreateObservableGauge("contentserver.rollout.crash_rate", () => States.SelectMany(s => new[]
        {
            Measure(s.Rollout.Rate.Rate, s, ("role", "rollout"), ("of", s.Rollout.Version)),
            Measure(s.Previous.Rate.Rate, s, ("role", "previous"), ("of", s.Previous.Version)),
        }), "1", "Share of started devices that reported a crash on each version of a rollout");
        meter.CreateObservableGauge("contentserver.rollout.crash_rate_interval", () => States.SelectMany(s => new[]
        {
            Measure(s.Rollout.Rate.Low, s, ("role", "rollout"), ("bound", "low")), Measure(s.Rollout.Rate.High, s, ("role", "rollout"), ("bound", "high")),
            Measure(s.Previous.Rate.Low, s, ("role", "previous"), ("bound", "low")), Measure(s.Previous.Rate.High, s, ("role", "previous"), ("bound", "high")),
        }), "1", "95 % Wilson interval of each crash rate");
        meter.CreateObservableCounter("contentserver.rollout.halts", () => Interlocked.Read(ref _halts), "{halt}", "Rollouts this instance halted");
    }

    private static Measurement<double> Measure(double value, RolloutState s, params (string Key, string Value)[] more) =>
        new(value, more.Select(t => new KeyValuePair<string, object?>(t.Key, t.Value))
            .Prepend(new("version", s.Version)).Prepend(new("package", s.Package)).Prepend(new("platform", s.Platform)));

    public async ValueTask DisposeAsync()
    {
        if (_timer is not null) await _timer.DisposeAsync();
    }
}
