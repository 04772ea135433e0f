using System.Diagnostics;

namespace Featherfall.Desktop;

/// <summary>Hands a checked https address to the system's URL opener as a single argument: no shell reads it.</summary>
public static class SystemOpener
{
    /// <summary>The opener's start record: the program, the address as its only argument, no shell.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        var program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
        start.ArgumentList.Add(address);
        return start;
    }

    public static void Open(string address)
    {
        using var process = Process.Start(StartInfo(address));
    }
}
