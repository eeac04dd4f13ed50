using System.Runtime.InteropServices;
using Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM end the game the way `quit 0` does: the host finishes its frame, the loop ends, the stores
/// are flushed and the embedded servers stop, and the program exits with 0. A second signal while that runs ends
/// the process at once.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly GameHost _host;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private ShutdownSignals(GameHost host)
    {
        _host = host;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Received => Volatile.Read(ref _received) > 0;

    public static ShutdownSignals Install(GameHost host) => new(host);

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal asks the host to quit on its own thread; a second one is left to end the process.
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        _host.Post(() => _host.Quit(0));
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
