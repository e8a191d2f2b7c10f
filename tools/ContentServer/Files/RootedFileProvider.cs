using Microsoft.Win32.SafeHandles;

namespace ContentServer.Files;

/// <summary>
/// Files under one root folder and nothing else: no dot segments, no hidden files, no directory
/// listings, and no symbolic link (of the file or of any folder on its way) that ends outside the root.
/// </summary>
public sealed class RootedFileProvider
{
    private const int MaxLinkHops = 40;

    /// <summary>The root with every symbolic link resolved, so prefix checks compare real locations.</summary>
    public string RealRoot { get; }

    public RootedFileProvider(string rootDir)
    {
        RealRoot = RealPath(Path.GetFullPath(rootDir)) is { } real && Directory.Exists(real)
            ? real
            : throw new DirectoryNotFoundException($"content root not found: {rootDir}");
    }

    /// <summary>
    /// Opens a resolved location for reading and checks what was opened: a folder on the way may have
    /// been swapped for a link since it was resolved, and the open would follow it. Null when the file
    /// opened is not the one at <paramref name="real"/> inside the root, is not a regular file, is empty,
    /// or is a private key (by name or content, as the start's scan has it).
    /// </summary>
    public SafeFileHandle? OpenChecked(string real)
    {
        if (!IsInsideRoot(real)) return null;
        SafeFileHandle handle;
        try
        {
            // A pipe or device reports a length of 0, and opening it would hold the request until a
            // writer comes; an empty file is answered as missing, which costs nothing real.
            if (new FileInfo(real).Length == 0) return null;
            handle = File.OpenHandle(real, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if ((OpenedPath(handle) is { } opened ? opened == real : ResolvesTo(real)) && !PrivateKeys.IsKey(handle, real))
            return handle;
        handle.Dispose();
        return null;
    }

    /// <summary>
    /// Where the kernel says an open file is (Linux: its link in /proc/self/fd); null where the system
    /// does not tell, or when <see cref="UseOpenedPath"/> is off.
    /// </summary>
    internal string? OpenedPath(SafeFileHandle handle)
    {
        if (!UseOpenedPath || !OperatingSystem.IsLinux()) return null;
        try
        {
            return new FileInfo("/proc/self/fd/" + handle.DangerousGetHandle()).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Off only in tests of the other systems' check.</summary>
    internal bool UseOpenedPath { get; set; } = true;

    // Without the kernel's word on the opened file: the location must still resolve to itself once opened,
    // which narrows the window to the open itself.
    private bool ResolvesTo(string real) => RealPath(real) == real && IsPlainBelowRoot(real);

    /// <summary>
    /// The real location of a request path when it stays inside the root, else null.
    /// Repeated slashes are one separator ("//PC/..." is what a CDN root ending in "/" produces).
    /// </summary>
    public string? Resolve(string subpath)
    {
        var segments = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || !segments.All(IsPlainSegment)) return null;
        var real = RealPath(Path.Combine(RealRoot, Path.Combine(segments)));
        // The asked-for names are plain, but a link may still end on a hidden file or pass a hidden folder.
        return real is not null && IsInsideRoot(real) && IsPlainBelowRoot(real) ? real : null;
    }

    /// <summary>A file or folder name that is safe as one path step: not hidden, no separators or NUL.</summary>
    public static bool IsPlainSegment(string segment) =>
        segment.Length > 0 && segment[0] != '.'
        && segment.IndexOfAny(['\\', '\0', '/']) < 0
        && !(Path.DirectorySeparatorChar == '\\' && segment.Contains(':'));

    private bool IsPlainBelowRoot(string real) =>
        real[RealRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).All(IsPlainSegment);

    private bool IsInsideRoot(string real) =>
        real.StartsWith(RealRoot.EndsWith(Path.DirectorySeparatorChar) ? RealRoot : RealRoot + Path.DirectorySeparatorChar,
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>
    /// The path with every symbolic link resolved, step by step (a link's target may itself pass
    /// through links); null when some step does not exist or the links loop.
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        var resolved = Path.GetPathRoot(fullPath)!;
        var pending = new Stack<string>(Split(fullPath).Reverse());
        var hops = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? resolved;
                continue;
            }
            var next = Path.Combine(resolved, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++hops > MaxLinkHops) return null;
                if (Path.IsPathRooted(target)) resolved = Path.GetPathRoot(target)!;
                foreach (var step in Split(target).Reverse()) pending.Push(step);
                continue;
            }
            if (!info.Exists && !Directory.Exists(next)) return null;
            resolved = next;
        }
        return resolved;
    }

    private static string[] Split(string path)
    {
        var root = Path.GetPathRoot(path) ?? "";
        return path[root.Length..].Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
    }
}
