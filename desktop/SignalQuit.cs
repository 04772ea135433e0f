namespace Featherfall.Desktop;

/// <summary>Notes SIGINT and SIGTERM for the frame loop. The handler runs on another thread, so it only sets
/// the flag; the loop ends and the store is written on the game's own thread.</summary>
public sealed class SignalQuit : IDisposable
{
    readonly System.Runtime.InteropServices.PosixSignalRegistration[] registrations;
    volatile bool requested;

    public SignalQuit()
    {
        void Note(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            requested = true;
        }
        registrations = new[]
        {
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Note),
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Note),
        };
    }

    public bool Requested => requested;

    public void Dispose() { foreach (var r in registrations) r.Dispose(); }
}
