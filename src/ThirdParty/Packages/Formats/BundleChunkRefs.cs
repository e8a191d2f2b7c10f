namespace ThirdParty.Packages;

/// <summary>
/// The chunk lists of one manifest's bundles, shared by its bundles: known at once for a manifest
/// the build made, and for a parsed one only after its chunk index was read.
/// </summary>
internal sealed class BundleChunkRefs
{
    private ChunkIndex.Entry[]? _entries;

    /// <summary>No bundle has a chunk list.</summary>
    public static BundleChunkRefs None() => new() { _entries = [] };

    /// <summary>True once the lists are known (an index not read yet leaves every bundle without one).</summary>
    public bool IsKnown => Volatile.Read(ref _entries) is not null;

    /// <summary>Makes the lists known (entries by bundle number, size -1 without a list); read on other threads, so published whole, once.</summary>
    public void Publish(ChunkIndex.Entry[] entries) => Interlocked.CompareExchange(ref _entries, entries, null);

    public bool TryGet(int index, out ChunkIndex.Entry entry)
    {
        var entries = Volatile.Read(ref _entries);
        if (entries is not null && (uint)index < (uint)entries.Length && entries[index].Size >= 0)
        {
            entry = entries[index];
            return true;
        }
        entry = ChunkIndex.Entry.None;
        return false;
    }
}
