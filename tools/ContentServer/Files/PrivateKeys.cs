using System.Text;
using Microsoft.Win32.SafeHandles;

namespace ContentServer.Files;

/// <summary>
/// Private keys in a served tree: a root that holds one is refused at start, and a file that is one by
/// the same rules is never sent (it may have been put there after the start).
/// </summary>
public static class PrivateKeys
{
    /// <summary>The root and the folders three levels below it, as deep as the package layout goes (PC/GameLogic/HostPlay).</summary>
    public const int ScanDepth = 4;

    // Enough for a start on a large root; a tree with more files is checked as far as this and on every open.
    private const int MaxScannedFiles = 200_000;

    // Conventional names of private key files; their content is not looked at.
    private static readonly string[] KeyExtensions = [".key", ".p8", ".pk8", ".p12", ".pfx"];

    private const int HeadBytes = 128;

    /// <summary>
    /// The served files (below <see cref="ScanDepth"/> levels) that are private keys by name or content:
    /// a key file's extension, a ".pem" holding a private key block anywhere, or any file beginning with one.
    /// </summary>
    public static IReadOnlyList<string> Find(RootedFileProvider files)
    {
        var found = new List<string>();
        var scanned = 0;
        var pending = new Queue<(string Relative, int Depth)>([("", 1)]);
        while (pending.TryDequeue(out var folder) && scanned < MaxScannedFiles)
        {
            var real = folder.Relative.Length == 0 ? files.RealRoot : files.Resolve(folder.Relative);
            if (real is null || !Directory.Exists(real)) continue;
            foreach (var entry in Directory.EnumerateFileSystemEntries(real))
            {
                var name = Path.GetFileName(entry);
                // Hidden names and links out of the root are never served, so they cannot leak through the server.
                if (!RootedFileProvider.IsPlainSegment(name)) continue;
                var relative = folder.Relative.Length == 0 ? name : folder.Relative + "/" + name;
                // Only a link needs the walk; a plain entry of a resolved folder is where it is.
                var target = new FileInfo(entry).LinkTarget is null ? entry : files.Resolve(relative);
                if (target is null) continue;
                if (Directory.Exists(target))
                {
                    if (folder.Depth < ScanDepth) pending.Enqueue((relative, folder.Depth + 1));
                    continue;
                }
                scanned++;
                if (IsKeyFile(target)) found.Add(relative);
            }
        }
        return found;
    }

    /// <summary>True when the opened file's first bytes are a private key's PEM header.</summary>
    public static bool BeginsWithKey(SafeFileHandle handle)
    {
        Span<byte> head = stackalloc byte[HeadBytes];
        var read = RandomAccess.Read(handle, head, 0);
        return BeginsWithKey(head[..read]);
    }

    /// <summary>A private key's PEM header ("-----BEGIN ... PRIVATE KEY...-----") after leading white space or a byte order mark.</summary>
    public static bool BeginsWithKey(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith("\uFEFF"u8)) head = head[3..];
        head = head.TrimStart(" \t\r\n"u8);
        if (!head.StartsWith("-----BEGIN "u8)) return false;
        var label = head["-----BEGIN ".Length..];
        var end = label.IndexOf("-----"u8);
        return end > 0 && label[..end].IndexOf("PRIVATE KEY"u8) >= 0;
    }

    /// <summary>
    /// True when the file opened from <paramref name="path"/> is a private key by the rules of the start's
    /// scan: a key file's extension, a ".pem" holding a private key block anywhere, or a private key's header first.
    /// </summary>
    public static bool IsKey(SafeFileHandle handle, string path)
    {
        var extension = Path.GetExtension(path);
        if (KeyExtensions.Any(e => e.Equals(extension, StringComparison.OrdinalIgnoreCase))) return true;
        if (BeginsWithKey(handle)) return true;
        if (!extension.Equals(".pem", StringComparison.OrdinalIgnoreCase)) return false;
        // A certificate chain or a public key first, the private key further down.
        var text = new byte[(int)Math.Min(RandomAccess.GetLength(handle), 1024 * 1024)];
        var read = RandomAccess.Read(handle, text, 0);
        var content = Encoding.ASCII.GetString(text, 0, read);
        return content.Contains("-----BEGIN ", StringComparison.Ordinal) && content.Contains("PRIVATE KEY-----", StringComparison.Ordinal);
    }

    private static bool IsKeyFile(string path)
    {
        if (KeyExtensions.Any(e => e.Equals(Path.GetExtension(path), StringComparison.OrdinalIgnoreCase))) return true;
        try
        {
            // An empty file holds no key, and a pipe or device (which reports 0) would hold the start in its open.
            if (new FileInfo(path).Length == 0) return false;
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return IsKey(handle, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable to the server: it cannot be served either.
            return false;
        }
    }
}
