using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>
/// A gentle two-pole low-pass whose cutoff glides from a tone's cutoff towards its cutoffEnd, re-tuned
/// every 16 samples (cheap, and smooth enough to hear no steps). Inactive when the tone has no cutoff.
/// </summary>
internal struct SweepLowPass
{
    public readonly bool active;
    private readonly float end, span, coef16;
    private readonly int sr;
    private float e, y1, y2, g;

    public SweepLowPass(in Tone t, int sampleRate)
    {
        active = t.cutoff > 0f;
        sr = sampleRate;
        end = t.cutoffEnd > 0f ? t.cutoffEnd : t.cutoff;
        span = t.cutoff - end;
        coef16 = MathF.Exp(-16f / MathF.Max(1f, t.cutoffTime * sampleRate));
        e = 1f;
        y1 = y2 = 0f;
        g = 1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float s, int i)
    {
        if ((i & 15) == 0)
        {
            g = Dsp.OnePoleG(end + span * e, sr);
            e *= coef16;
        }
        y1 += g * (s - y1);
        y2 += g * (y1 - y2);
        return y2;
    }
}
