using System.Text;

namespace Engine;

/// <summary>Writes that survive a crash: temporary file, flush to disk, rename over the old one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that a killed process left beside <paramref name="path"/>. Only old
    /// ones: a file of a save still running in another process is seconds old at most.
    /// </summary>
    public static void RemoveStaleTemporaries(string path, TimeSpan? olderThan = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        var cutoff = DateTime.UtcNow - (olderThan ?? TimeSpan.FromMinutes(1));
        foreach (var temp in Directory.EnumerateFiles(dir, $".{Path.GetFileName(path)}.*.tmp"))
            if (File.GetLastWriteTimeUtc(temp) < cutoff) TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
