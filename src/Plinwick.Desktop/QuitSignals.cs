using System.Runtime.InteropServices;

namespace Plinwick.Desktop;

/// <summary>
/// SIGTERM (a service manager's stop) and SIGINT (Ctrl+C) as a request to quit cleanly, taken from the first line
/// of the program on: before the game exists, the default would kill the process in the middle of its start.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static volatile bool _requested;

    private readonly PosixSignalRegistration[] _registrations;

    private QuitSignals(PosixSignalRegistration[] registrations) => _registrations = registrations;

    /// <summary>True once either signal came; the loops end at their next step, a boot still running ends with them.</summary>
    public static bool requested => _requested;

    public static QuitSignals Install()
    {
        static void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            _requested = true;
        }
        return new QuitSignals(new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        });
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
