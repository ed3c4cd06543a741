using System.Runtime.InteropServices;
using Orvane.Engine;

namespace Orvane.Shell;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM, SIGQUIT and SIGHUP (the terminal closed) end the client the way closing its
/// window does: the main loop finishes its frame, the game's quit callbacks run, the embedded servers stop,
/// and the process exits with the shell's convention for a signal, 128 + its number (130, 143, 131, 129).
/// Without this the servers' host takes the signals and waits for a stop that the main loop never gives.
/// A second signal while stopping ends the process at once.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action<string> _log;
    private int _received;

    public ShutdownSignals(Action<string> log)
    {
        _log = log;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle),
        ];
    }

    /// <summary>The exit code the received signal asks for (130 for SIGINT, 143 for SIGTERM, 131 for SIGQUIT, 129 for SIGHUP); null while none came.</summary>
    public int? ExitCode => Volatile.Read(ref _received) is var n and > 0 ? 128 + n : null;

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;   // the process ends when the main loop has finished, not here
        int number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGQUIT => 3,
            _ => 15,
        };
        if (Interlocked.CompareExchange(ref _received, number, 0) != 0)
        {
            _log($"{Name(context.Signal)} again: stopping at once.");
            Environment.Exit(128 + Volatile.Read(ref _received));
        }
        _log($"{Name(context.Signal)} received: the client is shutting down (send it again to stop at once).");
        App.Quit();
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "Interrupt (SIGINT)",
        PosixSignal.SIGHUP => "Hang-up (SIGHUP)",
        PosixSignal.SIGQUIT => "SIGQUIT",
        _ => "SIGTERM",
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
