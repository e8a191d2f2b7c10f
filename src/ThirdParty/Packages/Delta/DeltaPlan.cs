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

    public DeltaPlan(ManifestBundle bundle, ChunkList chunks, string[] sources, int[] sourceOf, long[] sourceOffset, List<RemoteRun> runs, long listBytesFetched)
    {
        Bundle = bundle;
        Chunks = chunks;
        Sources = sources;
        SourceOf = sourceOf;
        SourceOffset = sourceOffset;
        Runs = runs;
        ListBytesFetched = listBytesFetched;
        foreach (var run in runs) RemoteBytes += run.FetchEnd - run.FetchStart;
    }

    /// <summary>
    /// Neighbouring chunks to fetch in one request, from <see cref="First"/> to before <see cref="End"/>.
    /// The first <see cref="Head"/> and last <see cref="Tail"/> bytes of the run are still the old
    /// bytes on either side of a change (found by block ids) and are copied, not fetched.
    /// </summary>
    public sealed class RemoteRun(ChunkList chunks, int first, int end)
    {
        public int First { get; } = first;
        public int End { get; } = end;
        public long Start { get; } = chunks.Offset(first);
        public long Stop { get; } = chunks.Offset(end);
        public int Head;
        public int HeadSource;
        public long HeadOffset;
        public int Tail;
        public int TailSource;
        public long TailOffset;
        public long FetchStart => Start + Head;
        public long FetchEnd => Stop - Tail;
    }

    /// <summary>The runs of chunks to fetch, in file order.</summary>
    public List<RemoteRun> Runs { get; }

    public ManifestBundle Bundle { get; }
    public ChunkList Chunks { get; }

    /// <summary>Paths of the verified cached files chunks are copied from.</summary>
    public string[] Sources { get; }

    /// <summary>Per chunk: an index into <see cref="Sources"/>, <see cref="Remote"/> or <see cref="InPlace"/>.</summary>
    public int[] SourceOf { get; }

    /// <summary>Per chunk: its offset in its source file.</summary>
    public long[] SourceOffset { get; }

    /// <summary>Bytes of the chunk list and block ids that this run fetched from the server (the list is 0 when it was cached).</summary>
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
