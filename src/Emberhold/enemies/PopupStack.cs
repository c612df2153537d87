using System.Runtime.CompilerServices;

namespace Emberhold;

/// <summary>
/// Keeps the damage numbers of one enemy from printing over each other. A late field lands several hits on
/// one enemy within a fraction of a second, and numbers born at the same spot merge into one unreadable
/// string; each new number is lifted to the lowest height that clears the ones still rising from it.
/// Remembers the last few numbers only: older ones have risen out of the way or faded. No allocation.
/// </summary>
public struct PopupStack
{
    /// <summary>Height of one row of numbers, world units (a little above the label's glyph height).</summary>
    public const float ROW = 0.34f;
    /// <summary>The highest lift: beyond it a number goes back to the base and may touch an old, faded one.</summary>
    public const float MAX_LIFT = 1f;
    /// <summary>The most a number is moved down (below the enemy it would cover the enemy's feet).</summary>
    public const float MAX_DROP = ROW;
    private const int Slots = 6;

    [InlineArray(Slots)]
    private struct Six { private float first; }

    private Six born;
    private Six heights;
    private int next;
    private int used;

    /// <summary>
    /// The lift (up, or a little down) for a number born at game time <paramref name="now"/> at
    /// <paramref name="height"/> above the enemy (its cosmetic jitter included), for numbers that rise
    /// <paramref name="riseSpeed"/> units a second for <paramref name="life"/> seconds. The number's height
    /// with the lift is remembered.
    /// </summary>
    public float Next(float now, float height, float riseSpeed, float life)
    {
        // Candidates: where it was born, or one row above or below a live number; the one nearest to where it
        // was born that clears every live number wins.
        float best = height;
        if (!Clear(height, now, riseSpeed, life))
        {
            best = float.NaN;
            for (int i = 0; i < used; i++)
            {
                if (!Live(i, now, life)) continue;
                float h = Height(i, now, riseSpeed);
                Consider(h + ROW, height, now, riseSpeed, life, ref best);
                Consider(h - ROW, height, now, riseSpeed, life, ref best);
            }
            if (float.IsNaN(best)) best = height;
        }
        Set(next, now, best);
        next = (next + 1) % Slots;
        if (used < Slots) used++;
        return best - height;
    }

    private void Consider(float c, float height, float now, float riseSpeed, float life, ref float best)
    {
        float lift = c - height;
        if (lift > MAX_LIFT || lift < -MAX_DROP) return;
        if (!float.IsNaN(best) && MathF.Abs(lift) >= MathF.Abs(best - height)) return;
        if (Clear(c, now, riseSpeed, life)) best = c;
    }

    public void Reset()
    {
        next = 0;
        used = 0;
    }

    private bool Clear(float h, float now, float riseSpeed, float life)
    {
        for (int i = 0; i < used; i++)
            if (Live(i, now, life) && MathF.Abs(Height(i, now, riseSpeed) - h) < ROW * 0.95f) return false;
        return true;
    }

    private bool Live(int i, float now, float life) => now - Time(i) < life;

    private float Height(int i, float now, float riseSpeed) => Born(i) + (now - Time(i)) * riseSpeed;

    private float Time(int i) => born[i];

    private float Born(int i) => heights[i];

    private void Set(int i, float t, float h)
    {
        born[i] = t;
        heights[i] = h;
    }
}
