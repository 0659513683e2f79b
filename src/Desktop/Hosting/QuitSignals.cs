using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// SIGTERM (a session logging out, <c>kill</c>, a service manager), SIGINT (Ctrl+C in the terminal)
/// and SIGHUP (the terminal closed) end the game as quitting does, with its quit save, rather than
/// ending the process wherever it stands. The host asks each frame. A second signal is not held
/// back, so a game that hangs on its way out can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>The name of the first signal that asked the game to quit; null while none has.</summary>
    public string? Received => _received;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_received is not null)
        {
            return;
        }

        _received = context.Signal switch
        {
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGINT => "SIGINT",
            _ => "SIGHUP",
        };
        context.Cancel = true;
    }
}
