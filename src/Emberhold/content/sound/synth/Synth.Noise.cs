/*
 * Adds two kinds of noise-driven voice to a bus: enveloped filtered bursts and plucked strings.
 * Both seed an Rng, so equal arguments repeat the same samples, and both turn the start time into
 * a bus index, giving up if it is negative. They then add one sample at a time until the voice
 * ends or Advance returns false.
 */
using System.Runtime.CompilerServices;

namespace Emberhold.Content;

// Noise-driven voices: filtered bursts and plucked strings.
internal static partial class Synth
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoise(in Bus bus, int sr, float at, in NoiseHit h)
    {
        var env = new Env(sr, h.attack, h.decay, h.sustain, h.gate, h.release);
        var rng = new Rng(h.seed);
        int start = (int)(at * sr);
        int len = env.Length;
        float hz = h.hz;
        int sweepN = h.hzEnd > 0f && h.sweep > 0f ? (int)(h.sweep * sr) : 0;
        // The filter is retuned every 16 samples, so this is the ratio for 16 samples. From 400 to
        // 1600 Hz over 64 samples it is 4^(1/4) = 1.414, giving 566 Hz at sample 16 and 800 Hz at
        // 32.
        float sweepMul16 = sweepN > 0 ? MathF.Pow(h.hzEnd / h.hz, 16f / sweepN) : 1f;
        var bq = new Biquad();
        bq.Set(h.kind, hz, h.q, sr);
        float amp = h.amp;
        int idx = bus.Index(start);
        if (idx < 0) return;
        for (int i = 0; i < len; i++)
        {
            if (sweepN > 0 && (i & 15) == 0 && i > 0 && i < sweepN)
            {
                hz *= sweepMul16;
                bq.Set(h.kind, hz, h.q, sr);
            }
            float e = env.Next();
            bus.Add(idx, bq.Process(rng.Bipolar()) * e * amp);
            if (!bus.Advance(ref idx)) break;
        }
    }

    /// <summary>
    /// A plucked string (Karplus–Strong): a burst of filtered noise circulating in a tuned delay line
    /// that loses a little each pass. <paramref name="decay"/> is the time to −60 dB; brightness 0..1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddPluck(in Bus bus, int sr, float at, float hz, float amp, float decay, float brightness,
        uint seed, float cutoff = 0f)
    {
        // Averaging two neighbouring reads in the loop delays by half a sample, so that is taken
        // off the period. At 44100 Hz, a 441 Hz note has period 100 and delay 99.5: whole 99, frac
        // 0.5.
        float delay = sr / hz - 0.5f;
        int whole = Math.Max(2, (int)delay);
        float frac = delay - whole;
        int size = whole + 2;
        var line = new float[size];
        var rng = new Rng(seed);
        float lp = 0f, gEx = 0.15f + 0.85f * Math.Clamp(brightness, 0f, 1f), mean = 0f;
        for (int i = 0; i < size; i++)
        {
            lp += gEx * (rng.Bipolar() - lp);
            line[i] = lp;
            mean += lp;
        }
        mean /= size;
        // The averaging loop passes a constant offset at full gain, so the mean is removed before
        // it can circulate.
        for (int i = 0; i < size; i++) line[i] -= mean;

        // Gain per pass: 100 Hz with a 1 s decay makes 100 passes at 0.933, which leaves 0.001.
        float loss = MathF.Exp(-6.9078f / (hz * decay));
        int start = (int)(at * sr);
        int len = (int)(decay * sr * 0.8f); // to about -48 dB, then faded
        int attackN = Math.Max(8, sr / 600);
        int fadeN = Math.Min(len / 2, sr / 50);
        bool filt = cutoff > 0f;
        float g = filt ? Dsp.OnePoleG(cutoff, sr) : 1f, y1 = 0f;
        float prev = 0f;
        int w = 0;
        int idx = bus.Index(start);
        if (idx < 0) return;
        for (int i = 0; i < len; i++)
        {
            int r0 = w - whole;
            if (r0 < 0) r0 += size;
            int r1 = r0 - 1;
            if (r1 < 0) r1 += size;
            float read = line[r0] + frac * (line[r1] - line[r0]);
            float y = loss * 0.5f * (read + prev);
            prev = read;
            line[w] = y;
            if (++w == size) w = 0;

            float s = y;
            if (filt)
            {
                // Filters only the output; the string's loop keeps the unfiltered y.
                y1 += g * (s - y1);
                s = y1;
            }
            float e = 1f;
            if (i < attackN)
            {
                float x = i / (float)attackN;
                e = x * x * (3f - 2f * x);
            }
            int left = len - i;
            if (left < fadeN) e *= left / (float)fadeN;
            bus.Add(idx, s * e * amp);
            if (!bus.Advance(ref idx)) break;
        }
    }
}
