using Emberhold.Drivers;
using Emberhold.Engine;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>
/// What the window shows over a run that is being caught up (a progress bar) or watched (speed, pause and
/// how far along), and the watcher's keys: Space pauses, 1 to 5 pick 1×, 2×, 4×, 8× and 16×.
/// </summary>
internal static class ReplayOverlay
{
    /// <summary>Time a picture may spend on frames while catching up or watching fast, so the window stays responsive.</summary>
    public const double BusyMilliseconds = 30;

    private static readonly Raylib_cs.Color Back = new(10, 8, 14, 220);
    private static readonly Raylib_cs.Color Bar = new(232, 168, 84, 255);
    private static readonly Raylib_cs.Color Ink = new(240, 232, 214, 255);

    public static int WatchFrames(ReplayWatch watch, int paced, RaylibInput keys)
    {
        int timeline = ReplayTimelineView.Frames(watch, paced, keys);
        if (keys.Take(Key.Space)) watch.paused = !watch.paused;
        for (int i = 0; i < ReplayWatch.Speeds.Length; i++)
        {
            if (!keys.Take(Key.Alpha1 + i)) continue;
            watch.speed = ReplayWatch.Speeds[i];
            watch.paused = false;
        }
        return ReplayViewer.pending || ReplayViewer.seeking ? timeline : watch.FramesFor(paced);
    }

    public static void Draw()
    {
        // PERF: only while a replay is caught up or watched; the labels are short strings made per picture.
        if (ReplayResume.active is { catchingUp: true } resume)
            Panel($"Continuing stage {resume.stage}...  {resume.progress * 100:0}%", resume.progress, center: true);
        else if (ReplayWatch.active is { } watch)
            ReplayTimelineView.Draw(watch);
    }

    private static void Panel(string text, float progress, bool center)
    {
        int w = Screen.width, h = Screen.height;
        int pw = Math.Min(w - 40, center ? 720 : Math.Max(360, w - 760)), ph = 64;
        // Watching, it sits at the top between the enemy counter and the stage panel, clear of the shop.
        int x = (w - pw) / 2, y = center ? (h - ph) / 2 : 8;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, pw, ph), 0.25f, 8, Back);
        TextCapture.Overlay(text, x + 16, y + 10, 20, Ink);
        Raylib.DrawRectangle(x + 16, y + 40, pw - 32, 10, new Raylib_cs.Color(60, 50, 60, 255));
        Raylib.DrawRectangle(x + 16, y + 40, (int)((pw - 32) * Math.Clamp(progress, 0f, 1f)), 10, Bar);
    }
}
