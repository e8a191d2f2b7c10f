using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Plans the delta update of a bundle about to be fetched: reads (or fetches once) the version's
/// chunk index and the bundle's chunk list, cuts the earlier version of the same bundle into chunks, adds
/// the chunks of any other cached bundle whose chunk list is known, and keeps a plan only where
/// it saves most of the file.
/// </summary>
internal static class DeltaPlanner
{
    private const long MaxChunkListBytes = 64L * 1024 * 1024;

    // An index line is about 120 bytes: room for well over a million bundles.
    private const long MaxChunkIndexBytes = 256L * 1024 * 1024;

    // Below this a delta saves too little to be worth a second request (the chunk list).
    private const long MinDeltaBytes = 64 * 1024;

    /// <summary>Whether a bundle can have a plan at all: a chunk list (or an index that may name one), large enough, not cached.</summary>
    public static bool MayPlan(PackageManifest manifest, ManifestBundle bundle, PackageCache cache) =>
        (manifest.ChunkListsKnown ? bundle.Chunks is not null : manifest.ChunkIndexFile is not null) && bundle.Size >= MinDeltaBytes && !cache.IsListed(bundle);

    /// <summary>What the cache offers to take chunks from, read once per download.</summary>
    public sealed class Sources
    {
        public Sources(PackageCache cache)
        {
            var verified = cache.VerifiedFiles();
            KnownLists = CachedLists(cache, verified);
            // Looked up once per bundle: a package of many bundles must not compare every pair.
            ByName = verified.ToLookup(f => BundleName(f.FileName), StringComparer.Ordinal);
            WithLists = verified.Where(f => KnownLists.ContainsKey(f.Hash)).ToList();
        }

        public Dictionary<Sha256Value, ChunkList> KnownLists { get; }
        public ILookup<string, PackageCache.VerifiedFile> ByName { get; }
        public List<PackageCache.VerifiedFile> WithLists { get; }
    }

    /// <summary>
    /// The plan of one bundle, or null when nothing in the cache is worth taking from. The chunk
    /// index is loaded by <paramref name="loadIndex"/> (once for all bundles), and only when there is something to take from.
    /// </summary>
    /// <param name="fetch">fetches a whole side file (name, size)</param>
    /// <param name="fetchRanges">fetches ranges (start, exclusive end) of a side file; null for each range that could not be had</param>
    /// <param name="loadIndex">loads the version's chunk index; returns the bytes it fetched, to be counted with this plan</param>
    public static async Task<DeltaPlan?> PlanAsync(PackageManifest manifest, ManifestBundle bundle, PackageCache cache, Sources sources,
        Func<Task<long>> loadIndex, Func<string, long, Task<byte[]>> fetch, Func<string, IReadOnlyList<(long From, long To)>, Task<byte[]?[]>> fetchRanges,
        LinkEstimate link)
    {
        var sameName = sources.ByName[bundle.Name].Where(f => f.Hash != bundle.Hash).ToList();
        var others = sources.WithLists.Where(f => f.Hash != bundle.Hash && BundleName(f.FileName) != bundle.Name).ToList();
        bool resumable = File.Exists(cache.DeltaPath(bundle.FileName));
        // Nothing to take from: no reason to fetch the chunk list.
        if (sameName.Count == 0 && others.Count == 0 && !resumable) return null;
        // The earlier version is cut into chunks while its new list is on its way (the cuts of the
        // sizes the build uses; a list of other sizes has it cut again).
        var cutting = sameName.Where(f => !sources.KnownLists.ContainsKey(f.Hash))
            .Select(f => (f.Hash, Task.Run(() => ChunkList.Build(f.Path, ChunkingParameters.Default, f.Hash)))).ToList();
        // Where the index is of version 2 and not at hand, the list is asked for under the bundle's name
        // beside it, one round trip instead of two; it is used only once the index has named its hash.
        var early = manifest.ListsByBundleName && !manifest.ChunkListsKnown && !File.Exists(cache.ChunkListPath(manifest.ChunkIndexFile!.FileName))
            ? EarlyListAsync(bundle, sameName.Count > 0, fetch, fetchRanges, link) : null;
        try
        {
            long indexFetched = manifest.ChunkListsKnown ? 0 : await loadIndex().ConfigureAwait(false);
            if (bundle.Chunks is null) return null;
            // The earlier version's chunks, for the groups of the new list it already has.
            Task<ChunkList>? earlier = sameName.Count == 0 ? null
                : sources.KnownLists.TryGetValue(sameName[0].Hash, out var knownEarlier) ? Task.FromResult(knownEarlier)
                : cutting.First(c => c.Hash == sameName[0].Hash).Item2;
            var (list, fetched) = await ChunkListOfAsync(bundle, cache, fetch, fetchRanges, earlier, link,
                early is null ? null : await early.ConfigureAwait(false)).ConfigureAwait(false);
            var known = new Dictionary<Sha256Value, ChunkList>(sources.KnownLists);
            foreach (var (hash, cut) in cutting) known[hash] = await cut.ConfigureAwait(false);
            return await PlanAsync(bundle, list, fetched + indexFetched, sameName, others, known, cache.DeltaPath(bundle.FileName),
                ranges => fetchRanges(ChunkList.BlocksFileName(bundle.Chunks!.FileName), ranges)).ConfigureAwait(false);
        }
        finally
        {
            // A plan given up on early leaves no cut or request running on its own.
            foreach (var (_, cut) in cutting) await cut.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
            if (early is not null) await early.ConfigureAwait(false);
        }
    }

    /// <summary>Reads the version's chunk index from the cache, or fetches, checks and keeps it there.</summary>
    /// <returns>the bytes fetched (0 when it was cached)</returns>
    public static async Task<long> LoadIndexAsync(PackageManifest manifest, PackageCache cache, Func<string, long, Task<byte[]>> fetch)
    {
        var reference = manifest.ChunkIndexFile!;
        var path = cache.ChunkListPath(reference.FileName);
        if (File.Exists(path))
        {
            try
            {
                manifest.LoadChunkIndex(File.ReadAllBytes(path), reference.FileName);
                return 0;
            }
            catch (FormatException)
            {
                PackageCache.TryDelete(path);
            }
        }
        if (reference.Size > MaxChunkIndexBytes) throw new FormatException($"a chunk index of {reference.Size} bytes is too large");
        var bytes = await fetch(reference.FileName, reference.Size).ConfigureAwait(false);
        if (bytes.Length != reference.Size) throw new PackageDownloadException($"size mismatch: expected {reference.Size} bytes, got {bytes.Length}", PackageFailureKind.Size);
        manifest.LoadChunkIndex(bytes, reference.FileName);
        AtomicFile.WriteAllBytes(path, bytes);
        return bytes.Length;
    }

    /// <summary>The name part of a bundle file name ("ui" of "ui_0123.bundle"), as <see cref="ManifestBundle.Name"/> derives it.</summary>
    private static string BundleName(string fileName) => fileName.LastIndexOf('_') is > 0 and var cut ? fileName[..cut] : fileName;

    // Below this a list comes whole: its group table would save less than its round trip costs.
    private const long PartialListMinBytes = 4096;

    /// <summary>What was fetched of a bundle's list under the bundle's name before its size and hash were known: the whole list, or the start of it for its groups.</summary>
    private sealed record EarlyList(string FileName, byte[] Bytes, bool Whole);

    /// <summary>About what a bundle's list comes to: 10.7 bytes per chunk of 16 KiB and the group table, a little over.</summary>
    private static long ListSizeGuess(long bundleSize) => 64 + bundleSize / 1400;

    /// <summary>
    /// Asks for the bundle's list under the bundle's name, whole or (where its groups pay and the
    /// earlier version is there to match them) its start; null when it could not be had, and the
    /// list then comes the way the index names it.
    /// </summary>
    private static async Task<EarlyList?> EarlyListAsync(ManifestBundle bundle, bool haveEarlier, Func<string, long, Task<byte[]>> fetch,
        Func<string, IReadOnlyList<(long From, long To)>, Task<byte[]?[]>> fetchRanges, LinkEstimate link)
    {
        if (ChunkList.BundleSideFileName(bundle.FileName) is not { } name) return null;
        long guess = ListSizeGuess(bundle.Size);
        try
        {
            // The start is asked for only where it surely ends before the list does.
            if (haveEarlier && guess >= PartialListMinBytes && link.WorthARoundTrip(guess - PartialListBytes(guess)))
                return (await fetchRanges(name, [(0, Math.Min(HeadBytes(guess), guess / 4))]).ConfigureAwait(false))[0] is { } head ? new EarlyList(name, head, false) : null;
            return new EarlyList(name, await fetch(name, Math.Min(MaxChunkListBytes, guess * 2 + 65536)).ConfigureAwait(false), true);
        }
        catch (Exception ex)
        {
            if (ex is not OperationCanceledException) Log.Info($"{name}: {ex.Message}; the chunk list comes as its index names it");
            return null;
        }
    }

    private static async Task<(ChunkList List, long Fetched)> ChunkListOfAsync(ManifestBundle bundle, PackageCache cache, Func<string, long, Task<byte[]>> fetch,
        Func<string, IReadOnlyList<(long From, long To)>, Task<byte[]?[]>> fetchRanges, Task<ChunkList>? earlier, LinkEstimate link, EarlyList? early)
    {
        var reference = bundle.Chunks!;
        var path = cache.ChunkListPath(reference.FileName);
        long spent = early?.Bytes.Length ?? 0;
        if (File.Exists(path))
        {
            var cached = File.ReadAllBytes(path);
            if (cached.Length == reference.Size && Sha256Value.FromBytes(SHA256.HashData(cached)) == reference.Hash)
                return (Parsed(cached, bundle), spent);
            PackageCache.TryDelete(path);
        }
        if (reference.Size > MaxChunkListBytes) throw new FormatException($"{reference.FileName}: a chunk list of {reference.Size} bytes is too large");
        byte[]? had = null;
        if (early is { Whole: true })
        {
            if (early.Bytes.Length == reference.Size && Sha256Value.FromBytes(SHA256.HashData(early.Bytes)) == reference.Hash) had = early.Bytes;
            else Log.Warning($"{early.FileName} is not the chunk list the index names; it is fetched as {reference.FileName}");
        }
        // The groups cost a round trip more than the whole list: taken where the bytes they save take longer than that
        // (the early start was asked for on that ground already).
        else if (earlier is not null && (early is not null
            || reference.Size >= PartialListMinBytes && link.WorthARoundTrip(reference.Size - PartialListBytes(reference.Size))))
        {
            try
            {
                var (assembled, fetched) = await AssembleListAsync(bundle, await earlier.ConfigureAwait(false), fetchRanges, early).ConfigureAwait(false);
                spent += fetched;
                had = assembled;
            }
            catch (FormatException ex) when (early is not null)
            {
                // Not the list of this bundle under its name (a stale copy, say): the signed name may still have it.
                Log.Warning($"{ex.Message}; the chunk list is fetched as {reference.FileName}");
            }
        }
        if (had is not null)
        {
            var made = Parsed(had, bundle);
            AtomicFile.WriteAllBytes(path, had);
            return (made, spent);
        }
        var bytes = await fetch(reference.FileName, reference.Size).ConfigureAwait(false);
        if (bytes.Length != reference.Size) throw new PackageDownloadException($"{reference.FileName}: size mismatch: expected {reference.Size} bytes, got {bytes.Length}", PackageFailureKind.Size);
        var actual = Sha256Value.FromBytes(SHA256.HashData(bytes));
        if (actual != reference.Hash) throw new PackageDownloadException($"{reference.FileName}: SHA-256 mismatch: expected {reference.Hash}, got {actual}", PackageFailureKind.Hash);
        var list = Parsed(bytes, bundle);
        AtomicFile.WriteAllBytes(path, bytes);
        return (list, spent + bytes.Length);
    }

    /// <summary>About what a list comes to in groups when little changed: its table and a few groups.</summary>
    private static long PartialListBytes(long listSize) => HeadBytes(listSize) + 4 * 1024;

    // The group table is about 1/40 of a list: the first request takes it and then some.
    private static long HeadBytes(long listSize) => Math.Min(listSize, 64 + listSize / 32 + 256);

    /// <summary>
    /// A grouped list put together from its group table, the groups the earlier version has (found
    /// by their ids) and the entries of the others, fetched as ranges; it counts only when its size
    /// and SHA-256 are the signed ones. Null when it cannot be had that way (the caller fetches it whole).
    /// </summary>
    /// <param name="early">the start of the list already fetched under the bundle's name (the rest is asked of the same file); null: asked for here</param>
    private static async Task<(byte[]? Bytes, long Fetched)> AssembleListAsync(ManifestBundle bundle, ChunkList earlier,
        Func<string, IReadOnlyList<(long From, long To)>, Task<byte[]?[]>> fetchRanges, EarlyList? early)
    {
        var reference = bundle.Chunks!;
        var file = early?.FileName ?? reference.FileName;
        long fetched = 0;
        byte[] prefix;
        if (early is not null) prefix = early.Bytes;
        else if ((await fetchRanges(file, [(0, HeadBytes(reference.Size))]).ConfigureAwait(false))[0] is { } got) fetched = (prefix = got).Length;
        else return (null, 0);
        if (prefix.Length > reference.Size) return (null, fetched);
        var head = ChunkList.ReadHead(prefix, file, out int needed);
        if (head is null && needed > prefix.Length && needed <= reference.Size)
        {
            if ((await fetchRanges(file, [(prefix.Length, needed)]).ConfigureAwait(false))[0] is not { } rest) return (null, fetched);
            fetched += rest.Length;
            prefix = [.. prefix, .. rest];
            head = ChunkList.ReadHead(prefix, file, out _);
        }
        // A list of version 1, or one cut with other sizes than the earlier version: no group can match.
        if (head is null || BinaryPrimitives.ReadUInt32LittleEndian(prefix.AsSpan(8)) != earlier.Parameters.AverageSize) return (null, fetched);
        var have = new Dictionary<ulong, byte[]>();
        foreach (var (first, end) in earlier.Groups())
        {
            var entries = earlier.EncodeEntries(first, end);
            have.TryAdd(ChunkList.GroupId(entries), entries);
        }
        var parts = new byte[head.Groups.Length][];
        var missing = new List<(int Group, long From, long To)>();
        long at = head.EntriesStart;
        for (int g = 0; g < head.Groups.Length; g++)
        {
            var (_, entryBytes, id) = head.Groups[g];
            if (have.TryGetValue(id, out var known) && known.Length == entryBytes) parts[g] = known;
            else if (at + entryBytes <= prefix.Length) parts[g] = prefix[(int)at..(int)(at + entryBytes)];
            else missing.Add((g, at, at + entryBytes));
            at += entryBytes;
        }
        if (at != reference.Size) return (null, fetched);
        if (missing.Count > 0)
        {
            var answers = await fetchRanges(file, missing.Select(m => (m.From, m.To)).ToList()).ConfigureAwait(false);
            fetched += answers.Sum(a => a?.Length ?? 0);
            for (int m = 0; m < missing.Count; m++)
            {
                if (answers[m] is not { } answer) return (null, fetched);
                parts[missing[m].Group] = answer;
            }
        }
        var bytes = new byte[reference.Size];
        prefix.AsSpan(0, head.EntriesStart).CopyTo(bytes);
        int pos = head.EntriesStart;
        foreach (var part in parts)
        {
            part.CopyTo(bytes, pos);
            pos += part.Length;
        }
        if (Sha256Value.FromBytes(SHA256.HashData(bytes)) != reference.Hash)
        {
            Log.Warning($"{file}: the list put together from its groups is not the signed one; it is fetched whole as {reference.FileName}");
            return (null, fetched);
        }
        return (bytes, fetched);
    }

    private static ChunkList Parsed(byte[] bytes, ManifestBundle bundle)
    {
        var list = ChunkList.Parse(bytes, bundle.Chunks!.FileName);
        if (list.FileSize != bundle.Size || list.FileHash != bundle.Hash)
            throw new FormatException($"{bundle.Chunks.FileName}: describes another file than {bundle.FileName}");
        return list;
    }

    /// <summary>The chunk lists in the cache that describe a verified cached bundle, by that bundle's hash.</summary>
    private static Dictionary<Sha256Value, ChunkList> CachedLists(PackageCache cache, List<PackageCache.VerifiedFile> verified)
    {
        var hashes = verified.Select(v => v.Hash).ToHashSet();
        var lists = new Dictionary<Sha256Value, ChunkList>();
        foreach (var path in Directory.EnumerateFiles(cache.ChunksDir, "*" + ChunkList.FileExtension))
        {
            try
            {
                // The name carries the list's own hash: a list whose bytes changed is not used.
                var bytes = File.ReadAllBytes(path);
                if (ChunkList.SideFileName(BundleName(Path.GetFileName(path)), bytes) != Path.GetFileName(path)) continue;
                var list = ChunkList.Parse(bytes, path);
                if (hashes.Contains(list.FileHash)) lists[list.FileHash] = list;
            }
            catch (Exception ex) when (ex is FormatException or IOException)
            {
                // Unreadable: not a source, and the clean-up removes it when no version names it.
            }
        }
        return lists;
    }

    private const int MaxRunBytes = 1 << 20;

    private static async Task<DeltaPlan> PlanAsync(ManifestBundle bundle, ChunkList list, long fetched, List<PackageCache.VerifiedFile> sameName,
        List<PackageCache.VerifiedFile> others, Dictionary<Sha256Value, ChunkList> knownLists, string deltaPath,
        Func<IReadOnlyList<(long From, long To)>, Task<byte[]?[]>> fetchBlocks)
    {
        var sources = new List<string>();
        var where = new Dictionary<(ulong Id, int Length), (int Source, long Offset)>();
        void Add(PackageCache.VerifiedFile file, ChunkList chunks)
        {
            int source = sources.Count;
            sources.Add(file.Path);
            for (int i = 0; i < chunks.Count; i++) where.TryAdd((chunks.Id(i), chunks.Length(i)), (source, chunks.Offset(i)));
        }
        // The earlier version of the same bundle first: most of its chunks are the new file's.
        foreach (var file in sameName)
        {
            var chunks = knownLists.TryGetValue(file.Hash, out var known) && known.Parameters == list.Parameters
                ? known
                : ChunkList.Build(file.Path, list.Parameters, file.Hash);
            Add(file, chunks);
        }
        foreach (var file in others)
            if (knownLists[file.Hash].Parameters == list.Parameters) Add(file, knownLists[file.Hash]);

        var sourceOf = new int[list.Count];
        var offsets = new long[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            if (where.TryGetValue((list.Id(i), list.Length(i)), out var found)) (sourceOf[i], offsets[i]) = found;
            else sourceOf[i] = DeltaPlan.Remote;
        }
        MarkInPlace(list, sourceOf, deltaPath);
        var runs = Runs(list, sourceOf);
        // The block ids can only win back the old bytes at the edges of runs next to copied chunks,
        // rarely more than a chunk or two each: when even that leaves most of the file to fetch,
        // their round trip is not spent (a bundle whose every part moved, as a compressed one).
        if (list.BlockSize > 0 && !NotWorthIt(bundle, list, runs, sourceOf, fetched))
            fetched += await RefineAsync(bundle, list, runs, sourceOf, offsets, sources, fetchBlocks).ConfigureAwait(false);
        var plan = new DeltaPlan(bundle, list, sources.ToArray(), sourceOf, offsets, runs, fetched);
        // When most of the file has to come anyway, one plain request is simpler and no slower
        // (the plan stays, abandoned, so the figures still count the chunk list it fetched).
        if (plan.TransferBytes * 2 > bundle.Size) plan.Abandoned = true;
        return plan;
    }

    /// <summary>Whether the plan would move half the file or more even if the block ids won back two of the largest chunks at every run edge next to old bytes.</summary>
    private static bool NotWorthIt(ManifestBundle bundle, ChunkList list, List<DeltaPlan.RemoteRun> runs, int[] sourceOf, long fetched)
    {
        long best = fetched;
        foreach (var run in runs)
        {
            int edges = (run.First > 0 && sourceOf[run.First - 1] >= 0 ? 1 : 0) + (run.End < list.Count && sourceOf[run.End] >= 0 ? 1 : 0);
            best += Math.Max(0, run.Stop - run.Start - edges * 2L * list.Parameters.MaxSize);
        }
        return best * 2 > bundle.Size;
    }

    /// <summary>Runs of neighbouring chunks to fetch, each at most <see cref="MaxRunBytes"/>.</summary>
    private static List<DeltaPlan.RemoteRun> Runs(ChunkList list, int[] sourceOf)
    {
        var runs = new List<DeltaPlan.RemoteRun>();
        int i = 0;
        while (i < list.Count)
        {
            if (sourceOf[i] != DeltaPlan.Remote) { i++; continue; }
            int first = i;
            long bytes = 0;
            while (i < list.Count && sourceOf[i] == DeltaPlan.Remote && (bytes == 0 || bytes + list.Length(i) <= MaxRunBytes))
                bytes += list.Length(i++);
            runs.Add(new DeltaPlan.RemoteRun(list, first, i));
        }
        return runs;
    }

    /// <summary>
    /// A change rarely starts or ends on a chunk edge: the bytes of a run next to a copied chunk
    /// are often still the old bytes that follow (or precede) it there. The block ids of the run
    /// tell how far, so only the changed middle is fetched. The chunk index carries those of the
    /// edges of the change against the previous release; the runs they do not cover take theirs
    /// from the ".blocks" file, all in one request. Returns the bytes of block ids fetched.
    /// </summary>
    private static async Task<long> RefineAsync(ManifestBundle bundle, ChunkList list, List<DeltaPlan.RemoteRun> runs, int[] sourceOf, long[] offsets, List<string> sources,
        Func<IReadOnlyList<(long From, long To)>, Task<byte[]?[]>> fetchBlocks)
    {
        bool HasHead(DeltaPlan.RemoteRun run) => run.First > 0 && sourceOf[run.First - 1] >= 0;
        bool HasTail(DeltaPlan.RemoteRun run) => run.End < list.Count && sourceOf[run.End] >= 0;
        var edged = runs.Where(run => HasHead(run) || HasTail(run)).ToList();
        if (edged.Count == 0) return 0;
        // Per chunk, its block ids as the ".blocks" file lays them out.
        var ids = new Dictionary<int, byte[]>();
        if (bundle.EdgeHints is { } hints)
        {
            try { ids = list.ReadEdgeBlockHints(hints, bundle.Chunks!.FileName); }
            catch (FormatException ex)
            {
                // Signed, so a fault of the build; the ".blocks" file has the same ids.
                Log.Warning($"{ex.Message}; the block ids come from the server");
            }
        }
        var handles = new Microsoft.Win32.SafeHandles.SafeFileHandle?[sources.Count];
        var buffer = new byte[list.BlockSize];
        bool Same(int source, long at, (long Offset, int Length, uint Id) block)
        {
            if (at < 0) return false;
            var handle = handles[source] ??= File.OpenHandle(sources[source], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var span = buffer.AsSpan(0, block.Length);
            return RandomAccess.Read(handle, span, at) == span.Length && ChunkList.BlockId(span) == block.Id;
        }
        // Trims a run with the ids at hand; false when a scan ran out of ids while the bytes still matched.
        bool Trim(DeltaPlan.RemoteRun run)
        {
            bool enough = true;
            run.Head = run.Tail = 0;
            // From the start while the blocks are the old ones after the chunk before, chunk by chunk while their ids are known.
            if (HasHead(run))
            {
                run.HeadSource = sourceOf[run.First - 1];
                run.HeadOffset = offsets[run.First - 1] + list.Length(run.First - 1);
                int c = run.First;
                for (; c < run.End && run.Head == list.Offset(c) - run.Start && ids.TryGetValue(c, out var chunkIds); c++)
                    foreach (var block in Blocks(list, c, chunkIds))
                    {
                        if (!Same(run.HeadSource, run.HeadOffset + (block.Offset - run.Start), block)) break;
                        run.Head = (int)(block.Offset + block.Length - run.Start);
                    }
                enough &= c == run.End || run.Head != list.Offset(c) - run.Start;
            }
            // From the end back while they are the old ones before the chunk after, not into the head.
            if (HasTail(run))
            {
                run.TailSource = sourceOf[run.End];
                int c = run.End - 1;
                for (; c >= run.First && run.Tail == run.Stop - list.Offset(c + 1) && list.Offset(c + 1) - run.Start > run.Head && ids.TryGetValue(c, out var chunkIds); c--)
                {
                    var blocks = Blocks(list, c, chunkIds);
                    for (int b = blocks.Count - 1; b >= 0 && blocks[b].Offset >= run.Start + run.Head; b--)
                    {
                        long back = run.Stop - blocks[b].Offset;
                        if (!Same(run.TailSource, offsets[run.End] - back, blocks[b])) break;
                        run.Tail = (int)back;
                    }
                }
                run.TailOffset = offsets[run.End] - run.Tail;
                enough &= c < run.First || run.Tail != run.Stop - list.Offset(c + 1) || list.Offset(c + 1) - run.Start <= run.Head;
            }
            return enough;
        }
        try
        {
            // The index's ids first; a run they leave short (taken against another release than this device's) asks the server.
            var fetch = edged.Where(run => !Trim(run)).ToList();
            long fetched = 0;
            if (fetch.Count == 0) return 0;
            var answers = await fetchBlocks(fetch.Select(run => (list.BlockFileOffset(run.First), list.BlockFileOffset(run.End))).ToList()).ConfigureAwait(false);
            for (int r = 0; r < fetch.Count; r++)
            {
                // Not had: the run keeps what the index's ids gave it.
                if (answers[r] is not { } got) continue;
                fetched += got.Length;
                long start = list.BlockFileOffset(fetch[r].First);
                for (int c = fetch[r].First; c < fetch[r].End; c++)
                    ids[c] = got[(int)(list.BlockFileOffset(c) - start)..(int)(list.BlockFileOffset(c + 1) - start)];
                Trim(fetch[r]);
            }
            return fetched;
        }
        finally
        {
            foreach (var h in handles) h?.Dispose();
        }
    }

    /// <summary>The blocks of one chunk: file offset, length and id (from its ids as the ".blocks" file lays them out).</summary>
    private static List<(long Offset, int Length, uint Id)> Blocks(ChunkList list, int chunk, byte[] ids)
    {
        var blocks = new List<(long, int, uint)>();
        int at = 0;
        for (long b = list.Offset(chunk); b < list.Offset(chunk + 1) && at + 4 <= ids.Length; b += list.BlockSize, at += 4)
            blocks.Add((b, (int)Math.Min(list.BlockSize, list.Offset(chunk + 1) - b), BinaryPrimitives.ReadUInt32LittleEndian(ids.AsSpan(at))));
        return blocks;
    }

    /// <summary>A killed assembly left a partial file: chunks whose bytes there match their id need no fetch.</summary>
    private static void MarkInPlace(ChunkList list, int[] sourceOf, string deltaPath)
    {
        if (!File.Exists(deltaPath)) return;
        try
        {
            using var handle = File.OpenHandle(deltaPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (RandomAccess.GetLength(handle) != list.FileSize) return;
            var buffer = new byte[list.Parameters.MaxSize];
            for (int i = 0; i < list.Count; i++)
            {
                if (sourceOf[i] != DeltaPlan.Remote) continue;
                var span = buffer.AsSpan(0, list.Length(i));
                if (RandomAccess.Read(handle, span, list.Offset(i)) == span.Length && ContentChunker.ChunkId(span) == list.Id(i)) sourceOf[i] = DeltaPlan.InPlace;
            }
        }
        catch (IOException)
        {
            // Unreadable partial file: fetch everything it would have held.
        }
    }
}
