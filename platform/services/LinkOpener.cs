using System.Diagnostics;

namespace Featherfall.Platform;

/// <summary>Opens configured https addresses with the system's opener, as an argument, never through a shell.</summary>
public sealed class LinkOpener(bool openForReal, DiagnosticLog log)
{
    readonly List<string> opened = new();
    public IReadOnlyList<string> Opened => opened;

    /// <summary>Opens an absolute https address; anything else is refused with a warning.</summary>
    public bool Open(string address)
    {
        if (!IsSafe(address, out var uri))
        {
            log.Warn($"refused to open '{address}': only absolute https addresses are opened");
            return false;
        }
        opened.Add(uri!.AbsoluteUri);
        if (!openForReal) return true;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsSafe(string address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl) || address.Any(char.IsWhiteSpace)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed) || parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
