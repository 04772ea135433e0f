using System.Runtime.InteropServices;

namespace Featherfall.Desktop.Audio;

/// <summary>Sends the sound library's own messages (some thirty lines on a machine with no sound card) to the
/// diagnostic log instead of the terminal. The game's own line about a missing device still reaches the terminal,
/// so nothing a player needs is hidden; the library's detail is in the log file for whoever looks.</summary>
/// <remarks>The messages come from the C library libasound, not from Raylib's log, so Raylib's log level cannot quiet
/// them; libasound takes one process-wide handler. Where it is missing (another system, no ALSA) nothing changes.</remarks>
public static unsafe class AlsaMessages
{
    static Action<string>? sink;
    static bool installed;

    /// <summary>Routes the library's messages to <paramref name="to"/> from now on; false when there is no libasound.</summary>
    public static bool Capture(Action<string> to)
    {
        sink = to;
        if (installed) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return false;
        var set = (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        installed = set(&Handle) == 0;
        return installed;
    }

    // the C handler is variadic (file, line, function, err, fmt, ...); the fixed arguments are read and the
    // format's own arguments left alone, which the calling convention allows
    [UnmanagedCallersOnly]
    static void Handle(byte* file, int line, byte* function, int err, byte* fmt)
    {
        try
        {
            var what = Marshal.PtrToStringUTF8((IntPtr)fmt) ?? "";
            var where = Marshal.PtrToStringUTF8((IntPtr)function) ?? "";
            sink?.Invoke(err != 0 ? $"sound library: {where}: {what} (error {err})" : $"sound library: {where}: {what}");
        }
        catch (Exception) { /* nothing may leave a native callback */ }
    }
}
