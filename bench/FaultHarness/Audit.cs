using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using ThirdParty.Packages;

namespace FaultHarness;

/// <summary>What a look at the package cache found.</summary>
public sealed class CacheAudit
{
    /// <summary>Bundle files hashed and manifests verified.</summary>
    public int FilesChecked { get; set; }

    /// <summary>Bundle files that matched their signed manifest entry (size and SHA-256).</summary>
    public int BundlesVerified { get; set; }

    /// <summary>Something the app would take as good that is not: the goal is none.</summary>
    public List<string> Corrupt { get; } = new();

    /// <summary>Interrupted downloads kept for resuming (partial/*.part): allowed.</summary>
    public int PartialFiles { get; set; }

    /// <summary>Bundle files in place but not (yet) in the verified index: the app hashes them before use.</summary>
    public int Unlisted { get; set; }

    /// <summary>Temporary files of an atomic write cut short by a kill ("." name, ".tmp").</summary>
    public List<string> TempFiles { get; } = new();

    public string? ActiveVersion { get; set; }

    /// <summary>Every bundle of the active manifest is in place and verifies.</summary>
    public bool Complete { get; set; }
}

/// <summary>
/// Checks the app's package cache with the package format's own readers: the active version
/// file, every cached manifest against its signature and the trusted key, and every bundle
/// file against the signed manifest (size and SHA-256). Layout as the package cache keeps it:
/// cache/&lt;package&gt;/{active.version, manifests/, bundles/, bundles.index, partial/}.
/// </summary>
public static class CacheAuditor
{
    public const string PackageName = "GameLogic";
    private const string IndexHeader = "tamsel-cache-index 1";

    /// <param name="requireComplete">After a run that reached the game: every bundle must be there and verify.</param>
    public static CacheAudit Audit(string dataDir, string trustedPublicKey, bool requireComplete)
    {
        var audit = new CacheAudit();
        audit.TempFiles.AddRange(FindTempFiles(dataDir));
        var root = Path.Combine(dataDir, "cache", PackageName);
        if (!Directory.Exists(root))
        {
            if (requireComplete) audit.Corrupt.Add("no package cache after a run that reached the game");
            return audit;
        }

        var activePath = Path.Combine(root, "active.version");
        if (File.Exists(activePath))
        {
            try
            {
                var active = PackageVersionFile.Parse(File.ReadAllBytes(activePath), activePath);
                audit.ActiveVersion = active.PackageVersion;
            }
            catch (FormatException ex)
            {
                audit.Corrupt.Add($"active.version does not parse: {ex.Message}");
            }
        }

        // Every manifest the cache holds must verify: the app writes the signature first, then the manifest.
        var manifests = new Dictionary<string, PackageManifest>(StringComparer.Ordinal);
        var manifestsDir = Path.Combine(root, "manifests");
        foreach (var path in Directory.Exists(manifestsDir) ? Directory.EnumerateFiles(manifestsDir, "*.manifest") : [])
        {
            audit.FilesChecked++;
            var name = Path.GetFileName(path);
            var sigPath = path + ".sig";
            if (!File.Exists(sigPath))
            {
                audit.Corrupt.Add($"{name}: manifest without its signature file");
                continue;
            }
            try
            {
                var bytes = File.ReadAllBytes(path);
                ManifestSignature.Verify(bytes, File.ReadAllBytes(sigPath), trustedPublicKey, name);
                var manifest = PackageManifest.Parse(bytes, name);
                manifests[manifest.PackageVersion] = manifest;
            }
            catch (Exception ex) when (ex is ManifestSignatureException or FormatException)
            {
                audit.Corrupt.Add($"{name}: {ex.Message}");
            }
        }

        PackageManifest? activeManifest = audit.ActiveVersion is { } v ? manifests.GetValueOrDefault(v) : null;
        if (audit.ActiveVersion is not null && activeManifest is null)
            audit.Corrupt.Add($"active version {audit.ActiveVersion} has no verified manifest in the cache");

        var index = ReadIndex(Path.Combine(root, "bundles.index"), audit);
        var bundlesDir = Path.Combine(root, "bundles");
        var verified = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.Exists(bundlesDir) ? Directory.EnumerateFiles(bundlesDir) : [])
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.')) continue;
            var entry = manifests.Values.Select(m => m.FindBundleByFileName(name)).FirstOrDefault(b => b is not null);
            if (entry is null)
            {
                audit.Corrupt.Add($"bundles/{name}: no cached manifest names this file");
                continue;
            }
            audit.FilesChecked++;
            var info = new FileInfo(path);
            bool matches = Matches(path, entry.Size, entry.Sha256);
            // What the app takes without hashing: listed with this size and hash, unchanged since.
            bool accepted = index.TryGetValue(name, out var listed) && listed.Size == entry.Size && listed.Sha256 == entry.Sha256
                            && listed.Size == info.Length && listed.Ticks == info.LastWriteTimeUtc.Ticks;
            if (matches)
            {
                audit.BundlesVerified++;
                verified.Add(name);
                if (!accepted) audit.Unlisted++;
            }
            else if (accepted || requireComplete)
            {
                audit.Corrupt.Add($"bundles/{name}: {(accepted ? "listed as verified" : "in place")} but does not match its manifest entry ({info.Length} of {entry.Size} bytes)");
            }
            else
            {
                audit.Unlisted++;
            }
        }
        foreach (var (name, _) in index)
            if (!File.Exists(Path.Combine(bundlesDir, name)) && requireComplete)
                audit.Corrupt.Add($"bundles.index lists {name}, which is not in bundles/");

        var partialDir = Path.Combine(root, "partial");
        audit.PartialFiles = Directory.Exists(partialDir) ? Directory.EnumerateFiles(partialDir, "*.part").Count() : 0;

        if (activeManifest is not null)
        {
            var wanted = activeManifest.Bundles.Where(b => b.Tags.Contains("preload")).ToList();
            audit.Complete = wanted.All(b => verified.Contains(b.FileName));
            if (requireComplete && !audit.Complete)
                audit.Corrupt.Add($"after reaching the game {wanted.Count(b => !verified.Contains(b.FileName))} of {wanted.Count} preload bundles are missing");
        }
        else if (requireComplete)
        {
            audit.Corrupt.Add("no active manifest after a run that reached the game");
        }
        return audit;
    }

    public static bool Matches(string path, long size, string sha256)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return stream.Length == size && Convert.ToHexStringLower(SHA256.HashData(stream)) == sha256;
    }

    /// <summary>Temporary files of atomic writes ("." + name + ... + ".tmp") anywhere in the data folder.</summary>
    public static IEnumerable<string> FindTempFiles(string dataDir) =>
        Directory.Exists(dataDir)
            ? Directory.EnumerateFiles(dataDir, ".*.tmp", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(dataDir, p))
            : [];

    private readonly record struct IndexLine(long Size, string Sha256, long Ticks);

    /// <summary>The cache's list of verified files. An unreadable index only costs the app a re-hash, so it is noted, not counted as corrupt.</summary>
    private static Dictionary<string, IndexLine> ReadIndex(string path, CacheAudit audit)
    {
        var result = new Dictionary<string, IndexLine>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || lines[0] != IndexHeader)
        {
            audit.TempFiles.Add("bundles.index (unreadable header)");
            return result;
        }
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var p = line.Split('\t');
            if (p.Length == 4 && long.TryParse(p[1], CultureInfo.InvariantCulture, out var size) && long.TryParse(p[3], CultureInfo.InvariantCulture, out var ticks))
                result[p[0]] = new IndexLine(size, p[2], ticks);
        }
        return result;
    }
}

/// <summary>The stored settings as the engine's own reader sees them.</summary>
public sealed record SettingsSnapshot(string? DeviceId, float? BestScore, bool HasSavedGame, int? Agreed);

/// <summary>
/// What was on disk, run after run: a value the harness once saw in settings.json (written
/// atomically, so once visible it is durable against a kill) must still be there later.
/// </summary>
public sealed class SettingsLedger
{
    public const string DeviceKey = "UniqueIdentifier";
    public const string BestScoreKey = "Game.HotUpdate.BestScore";
    public const string SavedGameKey = "Game.HotUpdate.SavedGame";
    public const string AgreeKey = "LAST_LOGIN_IS_AGREE_KEY_6";

    private DateTime _lastWrite;

    public string? DeviceId { get; private set; }
    public float BestScore { get; private set; }
    public bool Agreed { get; private set; }

    /// <summary>Distinct versions of settings.json seen.</summary>
    public int SavesSeen { get; private set; }

    /// <summary>
    /// Reads settings.json with the engine's settings reader (on a copy, since the reader moves an
    /// unreadable file aside). Null when there is none; <paramref name="error"/> when it does not parse.
    /// </summary>
    public static SettingsSnapshot? Read(string dataDir, out string? error)
    {
        error = null;
        var path = Path.Combine(dataDir, "settings.json");
        if (!File.Exists(path)) return null;
        var copyDir = Path.Combine(Path.GetTempPath(), "fault-harness-settings");
        Directory.CreateDirectory(copyDir);
        var copy = Path.Combine(copyDir, Guid.NewGuid().ToString("N") + ".json");
        try
        {
            try { File.Copy(path, copy); }
            catch (FileNotFoundException) { return null; }
            var store = new SettingsStore(copy);
            if (!File.Exists(copy))
            {
                error = "settings.json does not parse";
                return null;
            }
            return new SettingsSnapshot(
                store.HasKey(DeviceKey) ? store.GetString(DeviceKey) : null,
                store.HasKey(BestScoreKey) ? store.GetFloat(BestScoreKey) : null,
                store.HasKey(SavedGameKey),
                store.HasKey(AgreeKey) ? store.GetInt(AgreeKey) : null);
        }
        finally
        {
            foreach (var f in Directory.EnumerateFiles(copyDir, Path.GetFileNameWithoutExtension(copy) + "*")) File.Delete(f);
        }
    }

    /// <summary>Looks at settings.json now; returns what is wrong (unreadable, or a value seen before that is gone).</summary>
    public List<string> Observe(string dataDir)
    {
        var problems = new List<string>();
        var path = Path.Combine(dataDir, "settings.json");
        var write = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default;
        var snapshot = Read(dataDir, out var error);
        if (error is not null)
        {
            problems.Add(error);
            return problems;
        }
        if (snapshot is null)
        {
            if (SavesSeen > 0) problems.Add("settings.json is gone after it was saved");
            return problems;
        }
        if (write != _lastWrite)
        {
            _lastWrite = write;
            SavesSeen++;
        }
        if (DeviceId is not null && snapshot.DeviceId != DeviceId)
            problems.Add($"device id was \"{DeviceId}\", now \"{snapshot.DeviceId ?? "(none)"}\"");
        if (snapshot.BestScore is { } best ? best < BestScore : BestScore > 0)
            problems.Add($"best score was {BestScore}, now {snapshot.BestScore?.ToString(CultureInfo.InvariantCulture) ?? "(none)"}");
        if (Agreed && snapshot.Agreed != 1)
            problems.Add("the stored consent is gone");
        DeviceId ??= snapshot.DeviceId;
        if (snapshot.BestScore is { } b && b > BestScore) BestScore = b;
        Agreed |= snapshot.Agreed == 1;
        return problems;
    }
}
