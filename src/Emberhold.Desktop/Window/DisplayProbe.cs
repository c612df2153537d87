using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Emberhold.Desktop;

/// <summary>
/// Checks that the X display in DISPLAY can be opened before Raylib is asked for a window: when GLFW cannot
/// open the display, Raylib goes on and crashes the process, so the player would see a segfault instead of a
/// message. The check opens the display through libX11 as GLFW will (the same authorisation, the same screen
/// number), so a server that refuses us or a screen that does not exist is caught too.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when the display can be used, else a reason in plain words.</summary>
    public static string? Problem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return "no display (DISPLAY is not set)";
        if (!TryParse(display, out string host, out int number, out int screen)) return $"DISPLAY '{display}' is not a display name";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                // The server listens on a socket file and, on Linux, on the same name in the abstract namespace.
                string path = $"/tmp/.X11-unix/X{number}";
                if (!CanConnect(path) && !CanConnect("\0" + path)) return $"display '{display}' is not running";
            }
            else
            {
                using var tcp = new TcpClient();
                if (!tcp.ConnectAsync(host, 6000 + number).Wait(2000)) return $"display '{display}' does not answer";
            }
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or UnauthorizedAccessException)
        {
            return $"display '{display}' does not answer ({e.GetBaseException().Message})";
        }
        return X11.Loaded ? OpenProblem(display, screen) : null;
    }

    // The server answers; now ask it as a client: without the screen part first, so a refusal and a
    // missing screen give their own messages.
    private static string? OpenProblem(string display, int screen)
    {
        int dot = display.LastIndexOf('.');
        int colon = display.LastIndexOf(':');
        string server = dot > colon ? display[..dot] : display;
        IntPtr dpy = X11.OpenDisplay(server);
        if (dpy == IntPtr.Zero)
            return $"display '{display}' refused the connection (not authorised: check XAUTHORITY, or ask the display's owner for access)";
        try
        {
            int screens = X11.ScreenCount(dpy);
            if (screen >= screens) return $"display '{display}' has no screen {screen} (it has {screens})";
            return null;
        }
        finally
        {
            X11.CloseDisplay(dpy);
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
    public static bool TryParse(string display, out string host, out int number) => TryParse(display, out host, out number, out _);

    public static bool TryParse(string display, out string host, out int number, out int screen)
    {
        host = "";
        number = 0;
        screen = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            if (!int.TryParse(rest[(dot + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out screen))
                return false;
            rest = rest[..dot];
        }
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    /// <summary>The few libX11 calls the probe and the error handlers need, looked up once.</summary>
    internal static unsafe class X11
    {
        private static readonly IntPtr lib = NativeLibrary.TryLoad("libX11.so.6", out IntPtr h) ? h : IntPtr.Zero;
        private static readonly delegate* unmanaged<byte*, IntPtr> openDisplay = (delegate* unmanaged<byte*, IntPtr>)Find("XOpenDisplay");
        private static readonly delegate* unmanaged<IntPtr, int> closeDisplay = (delegate* unmanaged<IntPtr, int>)Find("XCloseDisplay");
        private static readonly delegate* unmanaged<IntPtr, int> screenCount = (delegate* unmanaged<IntPtr, int>)Find("XScreenCount");
        private static readonly delegate* unmanaged<IntPtr, IntPtr> setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)Find("XSetErrorHandler");
        private static readonly delegate* unmanaged<IntPtr, IntPtr> setIOErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)Find("XSetIOErrorHandler");

        public static bool Loaded => openDisplay != null && closeDisplay != null && screenCount != null
            && setErrorHandler != null && setIOErrorHandler != null;

        private static IntPtr Find(string name) => lib != IntPtr.Zero && NativeLibrary.TryGetExport(lib, name, out IntPtr p) ? p : IntPtr.Zero;

        public static IntPtr OpenDisplay(string name)
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes) return openDisplay(p);
        }

        public static void CloseDisplay(IntPtr dpy) => closeDisplay(dpy);
        public static int ScreenCount(IntPtr dpy) => screenCount(dpy);
        public static IntPtr SetErrorHandler(IntPtr handler) => setErrorHandler(handler);
        public static IntPtr SetIOErrorHandler(IntPtr handler) => setIOErrorHandler(handler);
    }
}
