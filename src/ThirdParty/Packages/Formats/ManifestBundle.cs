namespace ThirdParty.Packages;

/// <summary>One bundle file of a package version.</summary>
public sealed class ManifestBundle
{
    private readonly string? _name;
    private readonly Utf8Slice _file;
    private readonly string[] _tags;

    private readonly BundleChunkRefs _chunks;

    internal ManifestBundle(int index, string? name, Utf8Slice file, long size, Sha256Value hash, bool isProtected, string[] tags, BundleChunkRefs chunks)
    {
        _chunks = chunks;
        Index = index;
        _name = name;
        _file = file;
        Size = size;
        Hash = hash;
        IsProtected = isProtected;
        _tags = tags;
    }

    public int Index { get; }

    /// <summary>The bundle's name in the build (stable across versions).</summary>
    public string Name => _name ?? (FileName.LastIndexOf('_') is > 0 and var cut ? FileName[..cut] : FileName);

    /// <summary>The file name on the server and in the cache; carries the content hash.</summary>
    // Kept as UTF-8 inside the manifest's bytes: a manifest of many bundles then holds no string per bundle.
    public string FileName => _file.ToString();

    internal ReadOnlySpan<byte> FileNameUtf8 => _file.Span;

    internal Utf8Slice FileNameSlice => _file;

    public long Size { get; }

    /// <summary>SHA-256 of the whole file.</summary>
    public Sha256Value Hash { get; }

    /// <summary>SHA-256 of the whole file, lowercase hex.</summary>
    public string Sha256 => Hash.ToString();

    /// <summary>Protected bundles carry the build's fixed number of leading bytes before the archive.</summary>
    public bool IsProtected { get; }

    public IReadOnlyList<string> Tags => _tags;

    /// <summary>
    /// The side file with this bundle's content-defined chunks, when the build wrote one (delta
    /// updates); null for every bundle of a parsed manifest until its chunk index was read.
    /// </summary>
    // Made on access: a manifest of many bundles keeps one shared table, not an object per bundle.
    public ChunkListRef? Chunks => _chunks.TryGet(Index, out var e) ? new ChunkListRef(ChunkList.SideFileName(Name, e.Hash), e.Size, e.Hash) : null;

    /// <summary>The block ids of the chunks at the edges of this bundle's change against the previous release (chunk index version 2), or null.</summary>
    internal byte[]? EdgeHints => _chunks.TryGet(Index, out var e) ? e.Hints : null;

    public bool HasAnyTag(IReadOnlySet<string> tags)
    {
        foreach (var t in _tags)
            if (tags.Contains(t)) return true;
        return false;
    }
}
