using System.Runtime.InteropServices;
using Kestrane.Platform.App;

namespace Kestrane.Desktop;

/// <summary>
/// SIGTERM (a desktop session closing, <c>kill</c>) and SIGINT (Ctrl+C in a terminal) end the game as its own quit does:
/// the signal only asks the loop to stop, and the host then runs the quit hooks, which write the saved game and the
/// preferences. Dispose to give the signals back to the runtime's default handling.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private static volatile int _received;

    /// <summary>The signal that asked for the quit (its number), or 0.</summary>
    public static int Received => _received;

    private QuitSignals(PosixSignalRegistration[] registrations) => _registrations = registrations;

    /// <summary>Catches SIGTERM and SIGINT from now on.</summary>
    public static QuitSignals Catch() => new([PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)]);

    // Runs on a thread of its own: the frame loop sees the request at its next turn (the host logs it from there).
    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _received = (int)context.Signal;
        Application.Quit();
    }

    /// <summary>What the host logs once the loop has stopped: the signal's name, or null without one.</summary>
    public static string? Describe() => _received switch
    {
        0 => null,
        (int)PosixSignal.SIGTERM => "SIGTERM",
        (int)PosixSignal.SIGINT => "SIGINT",
        var other => "signal " + other,
    };

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
