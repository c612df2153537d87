namespace Emberhold.Desktop;

/// <summary>
/// How many fixed frames a drawn picture runs: as many as the wall clock asks for, at most a few, after
/// which the clock is allowed to slip (a slow machine plays slower rather than stuttering in bursts).
/// The first picture always runs one frame, so the scene has started before it is seen.
/// </summary>
public sealed class FramePacer
{
    private readonly double dt;
    private readonly int maxPerPicture;
    private double debt;
    private double last = double.NaN;

    public FramePacer(double dt, int maxPerPicture)
    {
        this.dt = dt;
        this.maxPerPicture = Math.Max(1, maxPerPicture);
    }

    /// <summary>Frames to run for a picture drawn at wall time <paramref name="now"/> (seconds).</summary>
    public int FramesFor(double now)
    {
        if (double.IsNaN(last))
        {
            last = now;
            debt = 0;
            return 1;
        }
        debt += Math.Max(0, now - last);
        last = now;
        // A hair of tolerance: a 60 Hz display paced to 1/60 s must not skip a frame to rounding.
        int frames = (int)Math.Floor(debt / dt + 1e-3);
        if (frames > maxPerPicture)
        {
            frames = maxPerPicture;
            debt = 0;
        }
        else debt = Math.Max(0, debt - frames * dt);
        return frames;
    }
}
