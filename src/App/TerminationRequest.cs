using System.Runtime.InteropServices;
using Engine;

namespace TamselApp;

/// <summary>
/// A request to terminate (the session logging out or shutting down, a plain kill) ends the run as
/// a quit does, on the main thread, so the settings the game holds in memory are saved on the way
/// out. A second request while the first is still being served terminates at once.
/// </summary>
internal sealed class TerminationRequest : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _requests;

    private TerminationRequest(EngineContext engine)
    {
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _requests) > 1) return;
            context.Cancel = true;
            engine.Post(App.Quit);
        }
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { /* the platform ends the app its own way */ }
        }
        _registrations = registrations.ToArray();
    }

    public static TerminationRequest QuitOn(EngineContext engine) => new(engine);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
