using System.Runtime.InteropServices;

namespace Featherfall.Desktop;

/// <summary>Notes SIGINT, SIGTERM and SIGHUP (a closed terminal) for the frame loop, from the program's first
/// statement on: a signal that comes while the game is still loading ends the run as soon as it can, the way
/// closing the window does. The handler runs on another thread, so it only sets the flag; the loop ends and the
/// store is written on the game's own thread.</summary>
public sealed class SignalQuit : IDisposable
{
    static SignalQuit? installed;

    readonly PosixSignalRegistration[] registrations;
    volatile bool requested;

    public SignalQuit()
    {
        void Note(PosixSignalContext context)
        {
            // left to the runtime, these end the process at once, mid-write if need be
            context.Cancel = true;
            requested = true;
        }
        registrations = OperatingSystem.IsWindows()
            ? new[] { PosixSignalRegistration.Create(PosixSignal.SIGINT, Note), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Note) }
            : new[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Note),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Note),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, Note),
            };
    }

    /// <summary>The program's handlers, made by its first statement; runs that start later share them.</summary>
    public static SignalQuit Install() => installed ??= new SignalQuit();

    /// <summary>The installed handlers, or new ones where the program did not install them (a run from a test).</summary>
    public static SignalQuit Current => installed ?? Install();

    public bool Requested => requested;

    public void Dispose() { foreach (var r in registrations) r.Dispose(); }
}
