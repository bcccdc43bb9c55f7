using System.Runtime.InteropServices;

namespace Twinlink.Engine.Hosting;

/// <summary>Turns the signals that end a program from outside (SIGTERM from a logout, a shutdown or a desktop's force
/// quit, SIGINT from Ctrl+C, SIGHUP from a closed terminal) into a window close: the frame loop ends on its own thread,
/// the game saves, and the program exits as after a close. A second signal while that runs ends the process at once,
/// as the signal would by default.</summary>
public sealed class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _signalled;

    private CloseSignals(GameHost host)
    {
        _registrations =
        [
            .. new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") }
                .Select(s => PosixSignalRegistration.Create(s.Item1, context => OnSignal(context, s.Item2))),
        ];
        void OnSignal(PosixSignalContext context, string name)
        {
            if (Interlocked.Exchange(ref _signalled, 1) == 1) return;
            context.Cancel = true;
            host.RequestClose($"Closing on {name}, as on a window close.");
        }
    }

    /// <summary>Closes <paramref name="host"/> on the three signals until disposed.</summary>
    public static CloseSignals Listen(GameHost host) => new(host);

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
