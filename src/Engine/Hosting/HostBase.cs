namespace Engine;

/// <summary>
/// Owns an engine and runs its frame loop. Subclasses supply only what differs: where input
/// comes from and whether frames are drawn.
/// </summary>
public abstract class HostBase : IDisposable
{
    protected HostBase(EngineOptions options)
    {
        Context = new EngineContext(options);
    }

    public EngineContext Context { get; }

    /// <summary>Called before a frame runs; set up the scene or register layers here.</summary>
    public event Action? BeforeFrame;

    /// <summary>Runs one frame with the host's input.</summary>
    public void RunOneFrame(InputFrame? input = null, bool draw = false)
    {
        BeforeFrame?.Invoke();
        Context.RunFrame(input, draw);
    }

    public virtual void Dispose() => Context.Dispose();
}
