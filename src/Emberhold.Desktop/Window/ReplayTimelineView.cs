using Emberhold.Drivers;
using Emberhold.Engine;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>
/// The watcher's bar over a watched run: speed and state, the timeline with a mark where each stage began
/// (every tenth labelled), and the watcher's own keys and clicks. They are read from the devices here, in
/// the window, because the run's input is the tape's: nothing the watcher does reaches the run, only asks
/// the viewer to pause, change speed, seek or leave.
/// </summary>
internal static class ReplayTimelineView
{
    private static readonly Raylib_cs.Color Back = new(10, 8, 14, 225);
    private static readonly Raylib_cs.Color Track = new(60, 50, 60, 255);
    private static readonly Raylib_cs.Color Played = new(232, 168, 84, 255);
    private static readonly Raylib_cs.Color Mark = new(240, 232, 214, 150);
    private static readonly Raylib_cs.Color BigMark = new(255, 214, 120, 255);
    private static readonly Raylib_cs.Color Ink = new(240, 232, 214, 255);
    private static readonly Raylib_cs.Color Faint = new(190, 180, 165, 255);
    private static readonly Raylib_cs.Color Seek = new(120, 190, 255, 255);

    // PERF: the labels are made again only when what they say changes.
    private static string state = "";
    private const string LongHint = "Space pause   1-5 speed   Left/Right stage   click to jump   Esc leave";
    private const string ShortHint = "Space pause   1-5 speed   Left/Right stage   Esc leave";
    private static long stateKey = -1;
    private static readonly Dictionary<int, string> stageLabels = new();

    /// <summary>The bar's rectangle for the window's size: the top middle, clear of the HUD's corners.</summary>
    private static Rectangle Panel()
    {
        int w = Screen.width;
        // The corners' panels scale with the interface: the stage panel, the wider, and a margin.
        int pw = (int)Math.Clamp(w - 2f * HudCorner * Canvas.ScaleFactor, 420f, Math.Max(420f, w - 40f));
        return new Rectangle((w - pw) / 2f, 6, pw, 78);
    }

    // Reference pixels from a side of the window to the inner edge of its top corner's panel, and a margin.
    private const float HudCorner = 465f;

    private static Rectangle Bar(Rectangle p) => new(p.X + 16, p.Y + 44, p.Width - 32, 12);

    /// <summary>The watcher's keys and clicks; the frames to run this picture.</summary>
    public static int Frames(ReplayWatch watch, int paced, RaylibInput keys)
    {
        // From the host's sampling: a tap that went down and up between two pictures counts too.
        if (keys.Take(Key.Escape)) ReplayViewer.Leave();
        if (keys.Take(Key.Left)) ReplayViewer.SeekTo(ReplayTimeline.Previous(watch.frame, watch.stageMarks));
        if (keys.Take(Key.Right) && ReplayTimeline.Next(watch.frame, watch.stageMarks) is >= 0 and long next) ReplayViewer.SeekTo(next);
        Rectangle bar = Bar(Panel());
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && m.X >= bar.X - 6 && m.X <= bar.X + bar.Width + 6 && m.Y >= bar.Y - 10 && m.Y <= bar.Y + bar.Height + 16)
            ReplayViewer.SeekTo(ReplayTimeline.FrameAt((m.X - bar.X) / bar.Width, watch.tape.frames, watch.stageMarks));
        // A request is carried out at the start of a frame: run one even while paused.
        if (ReplayViewer.pending) return 1;
        if (ReplayViewer.seeking) return ReplayViewer.SeekFrames();
        return watch.FramesFor(paced);
    }

    public static void Draw(ReplayWatch watch)
    {
        Rectangle p = Panel();
        Raylib.DrawRectangleRounded(p, 0.2f, 8, Back);
        int stage = StatisticsManager.stage;
        int last = watch.stageMarks.Count > 0 ? watch.stageMarks[^1].stage : stage;
        bool seeking = ReplayViewer.seeking;
        int pct = seeking ? (int)(ReplayViewer.seekProgress * 100) : 0;
        int mode = seeking ? 3 : watch.ended ? 2 : watch.paused ? 1 : 0;
        long key = ((((long)mode * 100 + watch.speed) * 1000 + pct) * 100_000 + stage);
        if (key != stateKey)
        {
            stateKey = key;
            string what = seeking ? $"Seeking... {pct}%" : watch.ended ? "End of the replay" : watch.paused ? "Paused" : $"Playing {watch.speed}x";
            state = $"REPLAY   {what}   stage {stage} of {last}";
        }
        TextCapture.Overlay(state, (int)p.X + 16, (int)p.Y + 10, 20, Ink);
        int hw = Raylib.MeasureText(LongHint, 16);
        if (p.X + 16 + Raylib.MeasureText(state, 20) + 24 + hw < p.X + p.Width - 16)
            TextCapture.Overlay(LongHint, (int)(p.X + p.Width - 16 - hw), (int)p.Y + 13, 16, Faint);
        else
        {
            // A narrow bar has no room for the keys beside its title: they stand at the foot of the window,
            // where a game-over panel or a reward pick leaves the space free.
            int fw = Raylib.MeasureText(ShortHint, 16);
            var foot = new Rectangle((Screen.width - fw) / 2f - 12, Screen.height - 34, fw + 24, 26);
            Raylib.DrawRectangleRounded(foot, 0.4f, 8, Back);
            TextCapture.Overlay(ShortHint, (int)foot.X + 12, (int)foot.Y + 5, 16, Faint);
        }

        Rectangle bar = Bar(p);
        long total = watch.tape.frames;
        Raylib.DrawRectangleRec(bar, Track);
        float played = ReplayTimeline.FractionOf(watch.frame, total);
        Raylib.DrawRectangleRec(new Rectangle(bar.X, bar.Y, bar.Width * played, bar.Height), Played);
        if (seeking)
        {
            float to = ReplayTimeline.FractionOf(ReplayViewer.seekTarget, total);
            Raylib.DrawRectangleRec(new Rectangle(bar.X + bar.Width * to - 2, bar.Y - 4, 4, bar.Height + 8), Seek);
        }
        for (int i = 0; i < watch.stageMarks.Count; i++)
        {
            (long frame, int s) = watch.stageMarks[i];
            float x = bar.X + bar.Width * ReplayTimeline.FractionOf(frame, total);
            bool big = s % 10 == 0;
            Raylib.DrawRectangleRec(new Rectangle(x - (big ? 1 : 0.5f), bar.Y - (big ? 4 : 0), big ? 2 : 1, bar.Height + (big ? 8 : 0)), big ? BigMark : Mark);
            if (!big) continue;
            if (!stageLabels.TryGetValue(s, out string? label)) stageLabels[s] = label = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            TextCapture.Overlay(label, (int)x - Raylib.MeasureText(label, 14) / 2, (int)(bar.Y + bar.Height + 4), 14, Faint);
        }
        // The playhead.
        float hx = bar.X + bar.Width * played;
        Raylib.DrawRectangleRec(new Rectangle(hx - 2, bar.Y - 5, 4, bar.Height + 10), Ink);
        if (seeking)
        {
            // The catching up is shown big in the middle too: the picture stands still meanwhile.
            int w = Screen.width, h = Screen.height, bw = Math.Min(w - 80, 640);
            var box = new Rectangle((w - bw) / 2f, h / 2f - 40, bw, 80);
            Raylib.DrawRectangleRounded(box, 0.25f, 8, Back);
            TextCapture.Overlay(state, (int)box.X + 20, (int)box.Y + 14, 20, Ink);
            Raylib.DrawRectangleRec(new Rectangle(box.X + 20, box.Y + 48, box.Width - 40, 12), Track);
            Raylib.DrawRectangleRec(new Rectangle(box.X + 20, box.Y + 48, (box.Width - 40) * ReplayViewer.seekProgress, 12), Seek);
        }
    }
}
