using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>
/// Catches X protocol errors in the window's connection. Xlib's default handler prints the error and ends the
/// process on the spot, so a window destroyed by another program (xdotool windowclose, a session that tears
/// windows down) would lose the player's settings. Here an error ends the run cleanly instead: the loop sees
/// <see cref="windowLost"/> and stops as if the window had been closed.
/// Things to be aware of: install after the window is open (GLFW lends itself a handler during its own calls
/// and then puts back whatever was there); the callbacks run inside Xlib on the window's thread.
/// </summary>
public static unsafe class XErrors
{
    private static volatile bool lost;
    private static int firstError;
    private static IntPtr previous, previousIo;

    public static bool windowLost => lost;

    /// <summary>Installs the handlers; false where libX11 is not at hand (the window then has none of ours).</summary>
    public static bool Install()
    {
        lost = false;
        firstError = 0;
        if (!DisplayProbe.X11.Loaded) return false;
        previous = DisplayProbe.X11.SetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
        previousIo = DisplayProbe.X11.SetIOErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, int>)&OnIOError);
        return true;
    }

    /// <summary>Puts back the handlers that were there before (after the window has closed).</summary>
    public static void Uninstall()
    {
        if (!DisplayProbe.X11.Loaded) return;
        DisplayProbe.X11.SetErrorHandler(previous);
        DisplayProbe.X11.SetIOErrorHandler(previousIo);
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; then the three codes.
        int offset = IntPtr.Size == 8 ? 32 : 16;
        byte code = Unsafe.Read<byte>((byte*)errorEvent + offset);
        byte request = Unsafe.Read<byte>((byte*)errorEvent + offset + 1);
        if (Interlocked.CompareExchange(ref firstError, 1, 0) == 0)
        {
            Log.Warning($"the window was lost (X error {code} on request {request}); ending the run");
            // Save now: the software GL driver can still fall over on a drawable destroyed under it.
            Launcher.SavePreferences();
        }
        lost = true;
        return 0;
    }

    /// <summary>How long the leaderboard may take to finish when the display is gone.</summary>
    public static readonly TimeSpan LostDisplayDrainLimit = TimeSpan.FromSeconds(3);

    // The connection to the X server is gone; Xlib ends the process (exit 1) when this returns, so the
    // run's own shutdown never comes: save and let the leaderboard write what it was given, here.
    [UnmanagedCallersOnly]
    private static int OnIOError(IntPtr display)
    {
        Log.Error("the connection to the display was lost; saving and stopping");
        Launcher.SaveAndDrain(LostDisplayDrainLimit);
        return 0;
    }
}
