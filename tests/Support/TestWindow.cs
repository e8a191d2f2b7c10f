using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine;

namespace TestSupport;

/// <summary>
/// The test process's one desktop window, on a thread of its own (its engines' main thread), open
/// from the first window test to the end of the run. Each <see cref="Run"/> runs one engine in it to
/// its end, one test after another. A window that cannot open (no display, no GL) skips the test, or
/// fails it under CI.
/// </summary>
public static class TestWindow
{
    private static readonly BlockingCollection<Session> Queue = new();
    private static readonly object Gate = new();
    private static Thread? _thread;
    private static Exception? _broken;

    /// <summary>
    /// Runs the host <paramref name="create"/> makes (on the window's thread, before its first frame)
    /// until it quits or runs its time; then <paramref name="ended"/> runs on the window's thread, the
    /// host is disposed, and the call returns. Exceptions of either, or of the host's frames, come back here.
    /// </summary>
    public static void Run(Func<WindowHost> create, Action<WindowHost>? ended = null)
    {
        Needs.That(VirtualDisplay.EnsureAvailable(), VirtualDisplay.Reason ?? "no display");
        var session = new Session(create, ended);
        lock (Gate)
        {
            if (_broken is null && _thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "test window" };
                _thread.Start();
            }
            if (_broken is null) Queue.Add(session);
        }
        if (_broken is null) session.Done.Wait();
        var failure = session.Failure ?? _broken;
        if (failure is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException)
            Needs.Missing($"no GL for the window: {failure.Message}");
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }

    private static void Loop()
    {
        Session? current = null;
        WindowHost? Next()
        {
            current?.Finish();
            while (true)
            {
                current = Queue.Take();
                if (current.Start() is { } host) return host;
            }
        }
        try
        {
            new DesktopWindow().Run(Next);
        }
        catch (Exception ex)
        {
            // The window is gone for the rest of the run: the test that was running and every later one hear why.
            lock (Gate) _broken = ex;
            current?.Fail(ex);
            while (Queue.TryTake(out var waiting)) waiting.Fail(ex);
        }
    }

    private sealed class Session(Func<WindowHost> create, Action<WindowHost>? ended)
    {
        private WindowHost? _host;

        public ManualResetEventSlim Done { get; } = new();
        public Exception? Failure { get; private set; }

        public WindowHost? Start()
        {
            try
            {
                return _host = create();
            }
            catch (Exception ex)
            {
                Fail(ex);
                return null;
            }
        }

        public void Finish()
        {
            try
            {
                if (_host?.Failure is { } failure) Failure = failure;
                else if (_host is not null) ended?.Invoke(_host);
            }
            catch (Exception ex)
            {
                Failure = ex;
            }
            finally
            {
                _host?.Dispose();
                Done.Set();
            }
        }

        public void Fail(Exception ex)
        {
            if (Done.IsSet) return;
            Failure ??= ex;
            _host?.Dispose();
            Done.Set();
        }
    }
}
