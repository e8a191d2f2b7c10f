using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The game's own requests in flight, as the game's HTTP service marks them. A background transfer of
/// the package manager (<see cref="PreDownload"/>) starts no new piece while any is, so the game's
/// answers do not queue behind files of a release that is not due yet.
/// </summary>
public static class GameRequests
{
    /// <summary>Main thread: <paramref name="request"/> counts as in flight until it is done.</summary>
    public static void Mark(IOperation request) => For(EngineContext.Current).Mark(request);

    /// <summary>Main thread: whether a marked request is still in flight.</summary>
    public static bool InFlight => For(EngineContext.Current).Refresh();

    internal static Marks For(EngineContext context) => context.Services.Get<Marks>();

    internal sealed class Marks
    {
        private readonly List<IOperation> _open = new();
        private volatile bool _any;

        /// <summary>Any thread: as of the last mark or refresh on the main thread.</summary>
        public bool Any => _any;

        public void Mark(IOperation request)
        {
            _open.Add(request);
            Refresh();
        }

        /// <summary>Main thread: forgets the requests that are done.</summary>
        public bool Refresh()
        {
            _open.RemoveAll(static r => r.IsDone);
            return _any = _open.Count > 0;
        }
    }
}
