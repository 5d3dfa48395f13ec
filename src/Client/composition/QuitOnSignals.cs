using System.Runtime.InteropServices;
using Engine.Core;

namespace tolvApp.app;

/// <summary>
/// Ctrl+C, a stop request (a session ending, a service manager) and a closed terminal end the client the way
/// closing its window does: the frame loop ends, the quit handlers run and the process exits with status 0.
/// </summary>
public sealed class QuitOnSignals : IDisposable
{
    private static readonly PosixSignal[] Signals = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile Runtime? _runtime;
    private volatile bool _received;

    public QuitOnSignals()
    {
        foreach (var signal in Signals)
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    /// <summary>True once a signal came, also before there was a runtime to stop.</summary>
    public bool Received => _received;

    /// <summary>The runtime to stop; a signal that came before it is passed on at once.</summary>
    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        if (_received) runtime.Quit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is being handled ends the process the default way, should the
        // orderly end hang.
        if (_received) return;
        // The default would kill the process before the settings are written and the socket is closed.
        context.Cancel = true;
        _received = true;
        _runtime?.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
