/*
 * Filters a signal one sample at a time, as low-pass, high-pass or band-pass. Set writes only the
 * coefficients and Process only z1 and z2, so retuning mid-signal keeps the filter's memory.
 */
using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>RBJ biquad, transposed direct form II (tolerates coefficient sweeps).</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, z1, z2;

    public void Set(FilterKind kind, float hz, float q, int sr)
    {
        // Keeps w0 below pi, so alpha stays positive and a0 above 1; at 48000 Hz the ceiling is
        // 21600 Hz.
        hz = Math.Clamp(hz, 10f, sr * 0.45f);
        float w0 = Dsp.TwoPi * hz / sr;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * MathF.Max(0.1f, q));
        float a0 = 1f + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = (1f - cos) * 0.5f; b1 = 1f - cos; b2 = b0;
                break;
            case FilterKind.HighPass:
                b0 = (1f + cos) * 0.5f; b1 = -(1f + cos); b2 = b0;
                break;
            default:
                b0 = alpha; b1 = 0f; b2 = -alpha;
                break;
        }
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = b0 * x + z1;
        // Needs the previous z2, so it must run before z2 is overwritten.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}
