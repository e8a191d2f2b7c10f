namespace ContentServer.Files;

/// <summary>
/// A file being sent, open while the request that sends it or a part still waiting in a connection's
/// output needs it; the last one to let go closes it.
/// </summary>
internal sealed class SharedFile(string path, FileStream stream)
{
    private int _uses = 1;

    public string Path => path;

    public FileStream Stream => stream;

    public void AddUse() => Interlocked.Increment(ref _uses);

    public void Release()
    {
        if (Interlocked.Decrement(ref _uses) == 0) stream.Dispose();
    }
}
