using System.Diagnostics.Metrics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The local cache of one package:
/// <code>
/// &lt;root&gt;/&lt;package&gt;/active.version      active version (version file format)
///                   previous.version     the version that was active before it (kept for delta updates)
///                   cleaned.versions     the two versions the last complete clean-up kept
///                   manifests/           manifests and their signature files
///                   chunks/              chunk lists of bundles (delta updates), checked by hash before use
///                   bundles/             bundle files, each renamed in only after its size and SHA-256 matched
///                   bundles.index        verified index: name, size, SHA-256, modification time
///                   partial/             downloads in progress (*.part, delta assemblies *.delta), kept for resuming
///                   release.sequence     the highest release sequence accepted ("tamsel-release-sequence 1", then the number)
/// </code>
/// A bundle file counts as verified only while the index lists it with the manifest's size
/// and hash and the file still has the recorded size and modification time. The index on disk
/// names a file only after that file was flushed to disk, and the index itself is written
/// atomically. Anything else in bundles/ (a crash before the index write, a file changed since)
/// is hashed again before it is used.
/// </summary>
internal sealed class PackageCache
{
    private const string IndexHeader = "tamsel-cache-index 1";
    private const string SequenceHeader = "tamsel-release-sequence 1";
    private long _highestSequence;
    private readonly object _gate = new();
    private readonly object _saveGate = new();
    // Keyed by content hash; the file name is kept as UTF-8, so an index of many files loads without a string per file.
    private readonly Dictionary<Sha256Value, IndexEntry> _index = new();
    private bool _dirty;
    private readonly List<string> _unflushed = new();

    private readonly record struct IndexEntry(Utf8Slice Name, long Size, long ModifiedTicks);

    // What index saves cost the disk, for the benchmarks (a MeterListener): each save should flush only the files it newly lists.
    private static readonly Meter Meter = new("ThirdParty.Packages");
    private static readonly Counter<long> IndexSaves = Meter.CreateCounter<long>("package-cache.index-saves");
    private static readonly Counter<long> FilesFlushed = Meter.CreateCounter<long>("package-cache.files-flushed");

    public PackageCache(string cacheRoot, string packageName)
    {
        Root = Path.Combine(Path.GetFullPath(cacheRoot), PackageFileNames.Checked(packageName, "package name"));
        BundlesDir = Path.Combine(Root, "bundles");
        PartialDir = Path.Combine(Root, "partial");
        ManifestsDir = Path.Combine(Root, "manifests");
        ChunksDir = Path.Combine(Root, "chunks");
        IndexPath = Path.Combine(Root, "bundles.index");
        ActivePath = Path.Combine(Root, "active.version");
        SequencePath = Path.Combine(Root, "release.sequence");
        PreviousPath = Path.Combine(Root, "previous.version");
        CleanedPath = Path.Combine(Root, "cleaned.versions");
    }

    public string Root { get; }
    public string BundlesDir { get; }
    public string PartialDir { get; }
    public string ManifestsDir { get; }
    public string IndexPath { get; }
    public string ActivePath { get; }
    public string SequencePath { get; }

    /// <summary>The highest release sequence this device accepted; a manifest below it is a rollback.</summary>
    public long HighestSequence => Interlocked.Read(ref _highestSequence);
    public string PreviousPath { get; }

    /// <summary>The active and previous version the last complete clean-up kept (so it runs once per switch).</summary>
    public string CleanedPath { get; }
    public string ChunksDir { get; }

    public void Open()
    {
        Directory.CreateDirectory(BundlesDir);
        Directory.CreateDirectory(PartialDir);
        Directory.CreateDirectory(ManifestsDir);
        Directory.CreateDirectory(ChunksDir);
        LoadIndex();
        LoadHighestSequence();
    }

    /// <summary>Records an accepted release (written atomically, before the release is made active).</summary>
    public void RaiseHighestSequence(long sequence)
    {
        lock (_saveGate)
        {
            if (sequence <= HighestSequence) return;
            AtomicFile.WriteAllText(SequencePath, SequenceHeader + "\n" + sequence.ToString(CultureInfo.InvariantCulture) + "\n");
            Interlocked.Exchange(ref _highestSequence, sequence);
        }
    }

    private void LoadHighestSequence()
    {
        if (!File.Exists(SequencePath)) return;
        var lines = File.ReadAllText(SequencePath).Split('\n');
        if (lines.Length < 2 || lines[0] != SequenceHeader || !long.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var sequence))
            // Refusing to start would lock the player out for good; the next accepted release writes it again.
            Log.Warning($"{SequencePath} is unreadable; the release sequence starts from the next accepted release");
        else
            Interlocked.Exchange(ref _highestSequence, sequence);
    }

    public string BundlePath(string fileName) => PackageFileNames.Inside(BundlesDir, fileName);

    public string PartialPath(string fileName) => PackageFileNames.Inside(PartialDir, fileName + PackageFileNames.PartialSuffix);

    public string ManifestPath(string fileName) => PackageFileNames.Inside(ManifestsDir, fileName);

    public string ChunkListPath(string fileName) => PackageFileNames.Inside(ChunksDir, fileName);

    public string DeltaPath(string fileName) => PackageFileNames.Inside(PartialDir, fileName + ".delta");

    /// <summary>A cached file listed in the index and unchanged on disk since it was verified.</summary>
    public readonly record struct VerifiedFile(string FileName, long Size, Sha256Value Hash, string Path);

    /// <summary>Every listed bundle file still unchanged on disk (delta sources, clean-up).</summary>
    public List<VerifiedFile> VerifiedFiles()
    {
        List<(string Name, long Size, Sha256Value Hash, long Ticks)> entries;
        lock (_gate) entries = _index.Select(e => (e.Value.Name.ToString(), e.Value.Size, e.Key, e.Value.ModifiedTicks)).ToList();
        var result = new List<VerifiedFile>(entries.Count);
        foreach (var (name, size, hash, ticks) in entries)
        {
            if (!PackageFileNames.IsSafe(name)) continue;
            var path = BundlePath(name);
            var info = new FileInfo(path);
            if (info.Exists && info.Length == size && info.LastWriteTimeUtc.Ticks == ticks) result.Add(new VerifiedFile(name, size, hash, path));
        }
        return result;
    }

    /// <summary>Drops index entries whose file name is not in <paramref name="keep"/>; returns the names dropped.</summary>
    public List<string> ForgetAllBut(IReadOnlySet<string> keep)
    {
        var dropped = new List<string>();
        lock (_gate)
        {
            foreach (var (hash, e) in _index.ToArray())
            {
                var name = e.Name.ToString();
                if (keep.Contains(name)) continue;
                _index.Remove(hash);
                dropped.Add(name);
                _dirty = true;
            }
        }
        return dropped;
    }

    /// <summary>Fast test used when counting what is missing: listed in the index with this size and hash.</summary>
    public bool IsListed(ManifestBundle bundle)
    {
        lock (_gate)
            return _index.TryGetValue(bundle.Hash, out var e) && e.Size == bundle.Size && e.Name.Span.SequenceEqual(bundle.FileNameUtf8);
    }

    /// <summary>The path of a verified bundle file: listed and unchanged on disk since it was verified.</summary>
    public string? VerifiedPath(ManifestBundle bundle)
    {
        if (!IsListed(bundle)) return null;
        var path = BundlePath(bundle.FileName);
        var info = new FileInfo(path);
        IndexEntry entry;
        lock (_gate) entry = _index[bundle.Hash];
        if (info.Exists && info.Length == entry.Size && info.LastWriteTimeUtc.Ticks == entry.ModifiedTicks) return path;
        Forget(bundle, deleteFile: false);
        return null;
    }

    /// <summary>Records a bundle file that was just verified (and renamed into place).</summary>
    public void MarkVerified(ManifestBundle bundle)
    {
        var info = new FileInfo(BundlePath(bundle.FileName));
        lock (_gate)
        {
            _index[bundle.Hash] = new IndexEntry(Utf8Slice.Of(bundle.FileName), info.Length, info.LastWriteTimeUtc.Ticks);
            _unflushed.Add(bundle.FileName);
            _dirty = true;
        }
    }

    public void Forget(ManifestBundle bundle, bool deleteFile)
    {
        lock (_gate)
            if (_index.TryGetValue(bundle.Hash, out var e) && e.Name.Span.SequenceEqual(bundle.FileNameUtf8)) _dirty |= _index.Remove(bundle.Hash);
        if (deleteFile) TryDelete(BundlePath(bundle.FileName));
    }

    /// <summary>
    /// Checks a bundle file that lies in the cache but is not (or no longer) listed: hashes it and
    /// lists it when it matches, deletes it when not. Thread pool only: it reads the whole file.
    /// </summary>
    public bool VerifyUnlisted(ManifestBundle bundle)
    {
        var path = BundlePath(bundle.FileName);
        if (!File.Exists(path)) return false;
        if (FileMatches(path, bundle.Size, bundle.Hash))
        {
            MarkVerified(bundle);
            return true;
        }
        Log.Warning($"Cached bundle {bundle.FileName} does not match its manifest entry; it is downloaded again");
        Forget(bundle, deleteFile: true);
        return false;
    }

    /// <summary>The file's bytes when its size and SHA-256 match, else null.</summary>
    public static byte[]? ReadIfMatches(string path, long size, Sha256Value hash)
    {
        try
        {
            if (new FileInfo(path).Length != size || size > Array.MaxLength) return null;
            var bytes = File.ReadAllBytes(path);
            return bytes.Length == size && Sha256Value.FromBytes(SHA256.HashData(bytes)) == hash ? bytes : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static bool FileMatches(string path, long size, Sha256Value hash)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (stream.Length != size) return false;
            return Sha256Value.FromBytes(SHA256.HashData(stream)) == hash;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Writes the index if it changed: first the files it newly lists are flushed to disk, then the index (temporary file, flush, rename).</summary>
    public void SaveIndexIfDirty()
    {
        // One writer at a time, so an older snapshot never lands after a newer one.
        lock (_saveGate) SaveIndexLocked();
    }

    private void SaveIndexLocked()
    {
        string text;
        string[] unflushed;
        lock (_gate)
        {
            if (!_dirty) return;
            unflushed = _unflushed.ToArray();
            _unflushed.Clear();
            var sb = new StringBuilder(IndexHeader).Append('\n');
            foreach (var (hash, e) in _index)
                sb.Append(e.Name.ToString()).Append('\t').Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(hash.ToString()).Append('\t')
                  .Append(e.ModifiedTicks.ToString(CultureInfo.InvariantCulture)).Append('\n');
            text = sb.ToString();
            _dirty = false;
        }
        try
        {
            foreach (var name in unflushed) FlushToDisk(BundlePath(name));
            FilesFlushed.Add(unflushed.Length);
            AtomicFile.WriteAllText(IndexPath, text);
            IndexSaves.Add(1);
        }
        catch (IOException ex)
        {
            lock (_gate)
            {
                _dirty = true;
                _unflushed.AddRange(unflushed);
            }
            Log.Warning($"Cache index {IndexPath} could not be written: {ex.Message}");
        }
    }

    private void LoadIndex()
    {
        lock (_gate)
        {
            _index.Clear();
            if (!File.Exists(IndexPath)) return;
            try
            {
                var bytes = File.ReadAllBytes(IndexPath);
                var header = Encoding.UTF8.GetBytes(IndexHeader + "\n");
                if (!bytes.AsSpan().StartsWith(header)) throw new FormatException("unknown header");
                int pos = header.Length;
                while (pos < bytes.Length)
                {
                    int nl = bytes.AsSpan(pos).IndexOf((byte)'\n');
                    int end = nl < 0 ? bytes.Length : pos + nl;
                    if (end > pos) ReadIndexLine(bytes, pos, end);
                    pos = end + 1;
                }
            }
            catch (Exception ex) when (ex is FormatException or IOException)
            {
                // Without a trustworthy index every cached file is hashed again before use.
                Log.Warning($"Cache index {IndexPath} is unreadable ({ex.Message}); cached bundles will be verified again");
                _index.Clear();
                _dirty = true;
            }
        }
    }

    // One line: name, size, SHA-256, modification ticks, separated by tabs.
    private void ReadIndexLine(byte[] bytes, int start, int end)
    {
        var line = bytes.AsSpan(start, end - start);
        int t1 = line.IndexOf((byte)'\t');
        int t2 = t1 < 0 ? -1 : line[(t1 + 1)..].IndexOf((byte)'\t') + t1 + 1;
        int t3 = t2 <= t1 ? -1 : line[(t2 + 1)..].IndexOf((byte)'\t') + t2 + 1;
        if (t1 <= 0 || t2 <= t1 || t3 <= t2
            || !PackageFileNames.IsSafe(line[..t1])
            || !System.Buffers.Text.Utf8Parser.TryParse(line[(t1 + 1)..t2], out long size, out int used1) || used1 != t2 - t1 - 1
            || !Sha256Value.TryParse(line[(t2 + 1)..t3], out var hash)
            || !System.Buffers.Text.Utf8Parser.TryParse(line[(t3 + 1)..], out long ticks, out int used2) || used2 != line.Length - t3 - 1)
            throw new FormatException($"bad line '{Encoding.UTF8.GetString(line)}'");
        _index[hash] = new IndexEntry(new Utf8Slice(bytes, start, t1), size, ticks);
    }

    private static void FlushToDisk(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
        }
        catch (FileNotFoundException)
        {
            // Deleted since (found damaged): its entry is gone or fails the size check.
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
