namespace ThirdParty.Packages;

/// <summary>
/// How one bundle is assembled from bytes already on the device: for each chunk of its new chunk
/// list either a verified cached file and offset to copy from, or a range to fetch.
/// </summary>
internal sealed class DeltaPlan
{
    /// <summary>Chunk source: fetch it from the server.</summary>
    public const int Remote = -1;

    /// <summary>Chunk source: already in the partial file from an earlier run (its id matched).</summary>
    public const int InPlace = -2;

    public DeltaPlan(ManifestBundle bundle, ChunkList chunks, string[] sources, int[] sourceOf, long[] sourceOffset, long listBytesFetched)
    {
        Bundle = bundle;
        Chunks = chunks;
        Sources = sources;
        SourceOf = sourceOf;
        SourceOffset = sourceOffset;
        ListBytesFetched = listBytesFetched;
        for (int i = 0; i < chunks.Count; i++)
            if (sourceOf[i] == Remote) RemoteBytes += chunks.Length(i);
    }

    public ManifestBundle Bundle { get; }
    public ChunkList Chunks { get; }

    /// <summary>Paths of the verified cached files chunks are copied from.</summary>
    public string[] Sources { get; }

    /// <summary>Per chunk: an index into <see cref="Sources"/>, <see cref="Remote"/> or <see cref="InPlace"/>.</summary>
    public int[] SourceOf { get; }

    /// <summary>Per chunk: its offset in its source file.</summary>
    public long[] SourceOffset { get; }

    /// <summary>Bytes of the chunk list that this run fetched from the server (0 when it was cached).</summary>
    public long ListBytesFetched { get; }

    /// <summary>Bytes of the chunks that must be fetched.</summary>
    public long RemoteBytes { get; }

    /// <summary>What the update really transfers for this bundle: the chunk list and the missing chunks.</summary>
    public long TransferBytes => ListBytesFetched + RemoteBytes;

    /// <summary>Set when the server ignores ranges or the assembly failed its check: from then on the file is downloaded whole.</summary>
    public volatile bool Abandoned;

    /// <summary>Chunk bytes fetched so far, over every attempt of this run.</summary>
    public long FetchedBytes;
}
