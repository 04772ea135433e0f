using System.Globalization;
using System.Net.Sockets;

namespace Featherfall.Desktop;

/// <summary>Whether a window can be opened: GLFW crashes the process when there is no display to connect to,
/// and also when DISPLAY names one that is gone (a stale value in a remote shell).</summary>
public static class Display
{
    public static bool Available => Problem() is null;

    /// <summary>Why no window can be opened, or null when a display answers.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            if (Reachable(x)) return null;
            if (!string.IsNullOrEmpty(wayland)) return null;
            return $"the display '{x}' named by DISPLAY does not answer";
        }
        if (!string.IsNullOrEmpty(wayland)) return null;
        return "no display to open a window on (DISPLAY is not set)";
    }

    /// <summary>A socket file with nothing listening on it (left by a server that died) is not a display: the
    /// server must take a connection. Linux servers listen on an abstract socket of the same name as well.</summary>
    static bool LocalAnswers(int number)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        if (OperatingSystem.IsLinux() && Connects(new UnixDomainSocketEndPoint("\0" + path))) return true;
        return File.Exists(path) && Connects(new UnixDomainSocketEndPoint(path));
    }

    static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>A local display ":N" has its socket in /tmp/.X11-unix; "host:N" listens on TCP port 6000+N.
    /// A form this does not know is trusted rather than refused.</summary>
    static bool Reachable(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return true;
        if (host is "" or "unix") return LocalAnswers(number);
        if (host.Contains('/')) return true;
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }
}
