/*
 * Stateless oscillator and conversion maths for synthesis. Osc takes phase in cycles, which the
 * caller advances and wraps to [0, 1), and corrects saw and square edges through PolyBlep.
 */
using System.Runtime.CompilerServices;

namespace Emberhold.Content;

internal static class Dsp
{
    public const float TwoPi = 2f * MathF.PI;

    /// <summary>sin(2π·phase) for phase in [0, 1); a refined parabola, about 0.1 % off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase)
    {
        // The parabola over z in [-1, 1) yields a negated sine, hence the sign flip on return:
        // phase 0.25 gives z = -0.5, y = -1, result 1.
        float z = 2f * phase - 1f;
        float y = 4f * z * (1f - MathF.Abs(z));
        y = 0.225f * (y * MathF.Abs(y) - y) + y;
        return -y;
    }

    /// <summary>Removes the step's aliasing at a saw or square edge (t = phase, dt = increment).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PolyBlep(float t, float dt)
    {
        // The correction is -1 at t = 0 and nears 1 just before the wrap, so a saw passes through
        // 0 at its edge.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Osc(Wave wave, float ph, float dt)
    {
        switch (wave)
        {
            case Wave.Sine:
                return Sin01(ph);
            case Wave.Triangle:
                return 1f - 4f * MathF.Abs(ph - 0.5f);
            case Wave.Saw:
                return 2f * ph - 1f - PolyBlep(ph, dt);
            default:
            {
                float s = ph < 0.5f ? 1f : -1f;
                s += PolyBlep(ph, dt);
                // Shifts the falling edge at 0.5 to phase 0 so PolyBlep can treat it, subtracted
                // because this step goes down.
                float h = ph + 0.5f;
                if (h >= 1f) h -= 1f;
                return s - PolyBlep(h, dt);
            }
        }
    }

    public static float MidiHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>One-pole smoothing coefficient for a cutoff (cheap form, fine well below Nyquist).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float OnePoleG(float hz, int sr)
    {
        float w = TwoPi * hz / sr;
        // Dividing by 1 + w keeps the coefficient below 1 for any positive cutoff.
        return w / (1f + w);
    }
}
