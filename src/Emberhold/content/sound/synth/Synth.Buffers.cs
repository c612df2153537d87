using System.Runtime.CompilerServices;

namespace Emberhold.Content;

// Whole-buffer processing: levels, the limiter, filters and the echo.
internal static partial class Synth
{
    public static float Peak(float[] buf)
    {
        float p = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float a = MathF.Abs(buf[i]);
            if (a > p) p = a;
        }
        return p;
    }

    public static float Rms(float[] buf)
    {
        double e = 0;
        for (int i = 0; i < buf.Length; i++) e += buf[i] * buf[i];
        return buf.Length == 0 ? 0f : (float)Math.Sqrt(e / buf.Length);
    }

    public static void Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static void Normalize(float[] buf, float peak)
    {
        float p = Peak(buf);
        if (p > 1e-9f) Scale(buf, peak / p);
    }

    /// <summary>
    /// The limiter: unity below the knee, then a tanh curve that never reaches the ceiling. It has no
    /// memory, so it keeps a loop's seam intact.
    /// </summary>
    public static void SoftLimit(float[] buf, float ceiling, float knee = 0.7f)
    {
        float k = ceiling * knee, room = ceiling - k;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i], a = MathF.Abs(x);
            if (a > k) buf[i] = MathF.CopySign(k + room * MathF.Tanh((a - k) / room), x);
        }
    }

    /// <summary>Ramps the first and last samples to zero (a one-shot must not click).</summary>
    public static void FadeEdges(float[] buf, int inN, int outN)
    {
        int n = buf.Length;
        inN = Math.Min(inN, n / 2);
        outN = Math.Min(outN, n / 2);
        for (int i = 0; i < inN; i++) buf[i] *= i / (float)inN;
        for (int i = 0; i < outN; i++) buf[n - 1 - i] *= i / (float)outN;
    }

    /// <summary>One-pole high-pass (DC blocker). Cyclic: primed on the loop's tail first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(float[] buf, int sr, float hz, bool cyclic)
    {
        float a = 1f / (1f + Dsp.TwoPi * hz / sr);
        float prevX = 0f, y = 0f;
        int n = buf.Length;
        if (cyclic)
        {
            for (int i = Math.Max(0, n - sr); i < n; i++)
            {
                float x = buf[i];
                y = a * (y + x - prevX);
                prevX = x;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float x = buf[i];
            y = a * (y + x - prevX);
            prevX = x;
            buf[i] = y;
        }
    }

    /// <summary>Gentle one-pole low-pass that takes the edge off the top. Cyclic: primed on the tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(float[] buf, int sr, float hz, bool cyclic)
    {
        float g = 1f - MathF.Exp(-Dsp.TwoPi * hz / sr);
        float y = 0f;
        int n = buf.Length;
        if (cyclic)
            for (int i = Math.Max(0, n - sr / 10); i < n; i++) y += g * (buf[i] - y);
        for (int i = 0; i < n; i++)
        {
            y += g * (buf[i] - y);
            buf[i] = y;
        }
    }

    /// <summary>
    /// A feedback echo with a darkening loop filter, added into <paramref name="output"/> (and a share
    /// into <paramref name="wetOut"/>). Cyclic: the echoes of the loop's end land at its start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] input, float[] output, float[]? wetOut, float wetShare, int sr,
        float delaySeconds, float feedback, float lpHz, bool cyclic)
    {
        int d = Math.Max(1, (int)(delaySeconds * sr));
        var line = new float[d];
        float g = Dsp.OnePoleG(lpHz, sr), lp = 0f;
        int n = input.Length, w = 0;
        if (cyclic)
        {
            // Long enough for the repeats to fall below -80 dB.
            int warm = (int)Math.Min(n, d * Math.Ceiling(Math.Log(1e-4) / Math.Log(Math.Max(0.05, feedback))));
            for (int i = n - warm; i < n; i++)
            {
                float y = line[w];
                lp += g * (y - lp);
                line[w] = input[i] + lp * feedback;
                if (++w == d) w = 0;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float y = line[w];
            lp += g * (y - lp);
            line[w] = input[i] + lp * feedback;
            if (++w == d) w = 0;
            output[i] += lp;
            if (wetOut is not null) wetOut[i] += lp * wetShare;
        }
    }
}
