using System.Net.Sockets;

namespace Emberhold.Desktop;

/// <summary>
/// Checks that the X display in DISPLAY answers before Raylib is asked for a window: when GLFW cannot open
/// the display, Raylib goes on and crashes the process, so the player would see a segfault instead of a
/// message.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display answers, else a reason in plain words.</summary>
    public static string? Problem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return "no display (DISPLAY is not set)";
        if (!TryParse(display, out string host, out int number)) return $"DISPLAY '{display}' is not a display name";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                // The server listens on a socket file and, on Linux, on the same name in the abstract namespace.
                string path = $"/tmp/.X11-unix/X{number}";
                if (CanConnect(path) || CanConnect("\0" + path)) return null;
                return $"display '{display}' is not running";
            }
            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + number).Wait(2000)) return $"display '{display}' does not answer";
            return null;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or UnauthorizedAccessException)
        {
            return $"display '{display}' does not answer ({e.GetBaseException().Message})";
        }
    }

    private static bool CanConnect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>"[host]:number[.screen]"; XWayland and Xvfb use the local form ":N".</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
