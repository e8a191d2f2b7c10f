namespace Engine;

/// <summary>
/// Keeps the young generation of the managed heap small in a long-running window. The collector
/// lets it grow to a budget sized by the processor's cache (about 15 MiB on a 32 MiB L3 cache)
/// before it collects, and every page filled on the way stays with the process afterwards: a game
/// that allocates a little every frame carries the whole budget after a minute or two, though almost
/// all of it is garbage. Collected once <see cref="Bytes"/> were allocated since the last
/// collection, the young generation keeps refilling the same MiB. A young collection of a game's
/// heap takes a fraction of a millisecond: on the idle board one comes every eight seconds, and the
/// frames of a document scrolled every frame are as busy as without the bound.
/// </summary>
internal sealed class YoungGenerationBound
{
    /// <summary>Bytes allocated since the last collection of the young generation that call for one.</summary>
    public const long Bytes = 1 << 20;

    private long _mark = GC.GetTotalAllocatedBytes();
    private int _collections = GC.CollectionCount(0);

    /// <summary>Called once a frame; collects the young generation when it has grown by <see cref="Bytes"/> since its last collection.</summary>
    public void Check()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        int collections = GC.CollectionCount(0);
        if (collections != _collections)
        {
            // The collector came by itself: count from here.
            _collections = collections;
            _mark = allocated;
            return;
        }
        if (allocated - _mark < Bytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _collections = GC.CollectionCount(0);
        _mark = allocated;
    }
}
