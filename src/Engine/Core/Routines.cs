using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait for: it reports when it is done.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

/// <summary>Yield this from a routine to resume after that many game seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>Yield this to resume once a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A resumable procedure advanced once per frame on a host component. It waits on what it
/// yields: null (a frame), <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>, any
/// <see cref="IOperation"/> (another routine included), or any <see cref="IEnumerator"/>,
/// which runs nested until its MoveNext answers false. A condition that holds or an operation
/// that is done when yielded lets it go on in the same frame. It ends with its component.
/// </summary>
public sealed class Routine : IOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _waitUntil;
    private long _lastStepFrame = -1;

    internal Routine(Component host, IEnumerator steps)
    {
        Host = host;
        _stack.Push(steps);
    }

    public Component Host { get; }

    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Failure { get; private set; }

    public void Stop() => IsDone = true;

    internal void Tick(EngineContext context)
    {
        if (IsDone) return;
        if (Host.IsDestroyed) { IsDone = true; return; }
        if (_lastStepFrame == context.FrameCount) return;
        if (!Ready(context)) return;
        Advance(context);
    }

    private bool Ready(EngineContext context) => _wait switch
    {
        null => true,
        WaitSeconds => context.Time >= _waitUntil,
        WaitUntil w => w.Condition(),
        IOperation op => op.IsDone,
        _ => true,
    };

    internal void Advance(EngineContext context)
    {
        _lastStepFrame = context.FrameCount;
        _wait = null;
        while (_stack.Count > 0 && !IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Failure = ex;
                IsDone = true;
                Log.Exception(ex);
                return;
            }
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds ws:
                    _wait = ws;
                    _waitUntil = context.Time + ws.Seconds;
                    return;
                case WaitUntil wu:
                    if (wu.Condition()) continue;
                    _wait = wu;
                    return;
                case IOperation op:
                    // Something already done (a load from memory, say) costs no frame.
                    if (op.IsDone) continue;
                    _wait = op;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        IsDone = true;
    }
}

/// <summary>Holds and advances every running routine.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly EngineContext _context;

    internal RoutineScheduler(EngineContext context) => _context = context;

    public int Count => _routines.Count;

    internal Routine Start(Component host, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (host.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {host.GetType().Name}.");
        var routine = new Routine(host, steps);
        _routines.Add(routine);
        routine.Advance(_context);
        return routine;
    }

    internal void StopAll(Component host)
    {
        foreach (var r in _routines)
            if (r.Host == host) r.Stop();
    }

    internal void Tick()
    {
        // Routines started during this pass wait for the next frame: their first step already ran.
        int count = _routines.Count;
        for (int i = 0; i < count; i++) _routines[i].Tick(_context);
        _routines.RemoveAll(r => r.IsDone);
    }
}
