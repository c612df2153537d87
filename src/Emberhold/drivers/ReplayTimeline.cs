namespace Emberhold.Drivers;

/// <summary>
/// The watched run's timeline: where each stage began along it, and where a click or a key goes. A click
/// near a stage mark jumps to the mark (the start of that stage), elsewhere to the frame under it.
/// </summary>
public static class ReplayTimeline
{
    /// <summary>How near a mark (as a share of the bar) a click snaps onto it.</summary>
    public const float Snap = 0.012f;
    /// <summary>Within this many frames after a mark, "back" goes to the mark before it (as a player's previous track does).</summary>
    public const long BackGrace = 90;

    public static float FractionOf(long frame, long total) => total <= 0 ? 0f : Math.Clamp(frame / (float)total, 0f, 1f);

    /// <summary>The frame a click at <paramref name="fraction"/> of the bar asks for.</summary>
    public static long FrameAt(float fraction, long total, IReadOnlyList<(long frame, int stage)> marks)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        long best = -1;
        float nearest = Snap;
        for (int i = 0; i < marks.Count; i++)
        {
            float d = Math.Abs(FractionOf(marks[i].frame, total) - fraction);
            if (d > nearest) continue;
            nearest = d;
            best = marks[i].frame;
        }
        return best >= 0 ? best : (long)Math.Round(fraction * (double)total);
    }

    /// <summary>The start of the stage shown, or of the one before when this one began less than <see cref="BackGrace"/> frames ago.</summary>
    public static long Previous(long frame, IReadOnlyList<(long frame, int stage)> marks)
    {
        long target = 0;
        for (int i = 0; i < marks.Count; i++)
            if (marks[i].frame + BackGrace < frame) target = marks[i].frame;
        return target;
    }

    /// <summary>The start of the next stage, or -1 when none follows.</summary>
    public static long Next(long frame, IReadOnlyList<(long frame, int stage)> marks)
    {
        for (int i = 0; i < marks.Count; i++)
            if (marks[i].frame > frame) return marks[i].frame;
        return -1;
    }

    /// <summary>The stage under <paramref name="frame"/> by the marks (0 before the first).</summary>
    public static int StageAt(long frame, IReadOnlyList<(long frame, int stage)> marks)
    {
        int stage = 0;
        for (int i = 0; i < marks.Count && marks[i].frame <= frame; i++) stage = marks[i].stage;
        return stage;
    }
}
