using System.Runtime.InteropServices;

namespace Emberhold.Desktop;

/// <summary>
/// Pointer button presses and releases read from a second X11 connection as XInput2 raw events. Raylib
/// loses a press and a release that reach the window together (a touchpad tap, a remote desktop,
/// xdotool click); raw events arrive one by one however close they are. Things to be aware of:
/// - Raw events carry no window: the caller decides whether the game may take them (focus, pointer).
/// - Call <see cref="Pump"/> just before the library polls its own events: what is read here is then
///   also in the library's state (the pointer position above all) when the two are merged.
/// - 64-bit Linux only; <see cref="Open"/> returns null with the reason anywhere else or when libX11,
///   libXi or the extension is missing.
/// </summary>
internal sealed partial class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    // XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;
    // Offsets in XGenericEventCookie and XIRawEvent on LP64.
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    /// <summary>Raw events read by one pump: the engine's button (0 left, 1 right, 2 middle) and press or release.</summary>
    public readonly struct Edge
    {
        public readonly int button;
        public readonly bool press;

        public Edge(int button, bool press)
        {
            this.button = button;
            this.press = press;
        }
    }

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer;
    private Edge[] edges = new Edge[64];
    private int count;
    private bool disposed;

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(XEventSize);
    }

    /// <summary>The edges of the last pump, in the order they happened.</summary>
    public ReadOnlySpan<Edge> Edges => edges.AsSpan(0, count);

    /// <summary>Opens the connection, or null with <paramref name="why"/> said in plain words.</summary>
    public static X11RawButtons? Open(out string why)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
        {
            why = "raw X11 button events are read on 64-bit Linux only";
            return null;
        }
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                why = "a second connection to the display could not be opened";
                return null;
            }
            if (XQueryExtension(d, "XInputExtension\0"u8, out int op, out _, out _) == 0)
            {
                why = "the display has no XInput extension";
                XCloseDisplay(d);
                return null;
            }
            // Under 2.0 rules a grab (the window's own, from the press) keeps the release's raw event from
            // us; from 2.1 on raw events reach the root window whatever is grabbed.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1)
            {
                why = $"the display's XInput is {major}.{minor}, raw button events need 2.1";
                XCloseDisplay(d);
                return null;
            }
            Span<byte> mask = stackalloc byte[4];
            mask.Clear();
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            if (!Select(d, mask))
            {
                why = "the display refused to send raw button events";
                XCloseDisplay(d);
                return null;
            }
            why = "";
            return new X11RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Only libXi can be missing once a display is open.
            if (d != IntPtr.Zero) XCloseDisplay(d);
            string lib = e.Message.Contains(LibXi, StringComparison.Ordinal) ? LibXi : LibX11;
            why = e is EntryPointNotFoundException ? $"{lib} lacks a function it needs" : $"{lib} could not be loaded";
            return null;
        }
    }

    private static volatile bool selectFailed;

    // The process-wide error handler ends the run on any X error (it guards the window): while selecting,
    // a handler of our own takes the answer, and the round trip makes sure it has come.
    private static unsafe bool Select(IntPtr d, Span<byte> mask)
    {
        selectFailed = false;
        IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnSelectError);
        try
        {
            fixed (byte* m = mask)
            {
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = (IntPtr)m };
                if (XISelectEvents(d, XDefaultRootWindow(d), ref em, 1) != 0) return false;
            }
            XSync(d, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        return !selectFailed;
    }

    [UnmanagedCallersOnly]
    private static int OnSelectError(IntPtr display, IntPtr errorEvent)
    {
        selectFailed = true;
        return 0;
    }

    /// <summary>Reads every event waiting on the connection; the edges replace the last pump's.</summary>
    public void Pump()
    {
        count = 0;
        if (disposed || display == IntPtr.Zero) return;
        // PERF: one event buffer, reused; nothing is allocated per event.
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(eventBuffer, CookieEvtype);
                IntPtr data = Marshal.ReadIntPtr(eventBuffer, CookieData);
                if (data == IntPtr.Zero || type is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                Add(Marshal.ReadInt32(data, RawDetail), type == XI_RawButtonPress);
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    /// <summary>Keeps one raw event of X button <paramref name="detail"/>; every one is kept, however many come.</summary>
    internal void Add(int detail, bool press)
    {
        int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        // Wheel steps arrive as buttons 4 to 7; the library reads the wheel itself.
        if (button < 0) return;
        // PERF: grows only in a picture with more edges than ever before.
        if (count == edges.Length) Array.Resize(ref edges, edges.Length * 2);
        edges[count++] = new Edge(button, press);
    }

    /// <summary>Forgets the last pump's edges.</summary>
    internal void Clear() => count = 0;

    /// <summary>One with no connection: it only keeps what <see cref="Add"/> is given.</summary>
    internal static X11RawButtons Detached() => new(IntPtr.Zero, 0);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (display != IntPtr.Zero) XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XQueryExtension(IntPtr display, ReadOnlySpan<byte> name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
