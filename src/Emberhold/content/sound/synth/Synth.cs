using System.Runtime.CompilerServices;

namespace Emberhold.Content;

// A small synthesiser: everything the game hears is built from these parts. Voices add into float
// buffers; nothing allocates per sample. Music buffers are cyclic: a voice that runs past the end
// wraps to the start so the loop's seam carries its tails.

internal static partial class Synth
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(in Bus bus, int sr, float at, in Tone t)
    {
        var env = new Env(sr, t.attack, t.decay, t.sustain, t.gate, t.release);
        int start = (int)(at * sr);
        int len = env.Length;
        float inc = t.hz / sr;
        int glideN = t.hzEnd > 0f && t.glide > 0f ? (int)(t.glide * sr) : 0;
        float glideMul = glideN > 0 ? MathF.Pow(t.hzEnd / t.hz, 1f / glideN) : 1f;
        bool detuned = t.detune != 0f;
        float ratio2 = detuned ? MathF.Pow(2f, t.detune / 1200f) : 1f;
        bool fm = t.fmIndex > 0f && t.fmRatio > 0f;
        float fmI = t.fmIndex / Dsp.TwoPi;
        float fmCoef = MathF.Exp(-1f / MathF.Max(1f, t.fmDecay * sr));
        var lp = new SweepLowPass(t, sr);
        bool vib = t.vibDepth > 0f && t.vibRate > 0f;
        float vibInc = t.vibRate / sr, vph = 0f;
        float ph = t.wave == Wave.Triangle ? 0.25f : 0f, ph2 = 0.37f, pm = 0f;
        float amp = t.amp;
        Wave wave = t.wave;
        int idx = bus.Index(start);
        if (idx < 0) return;

        for (int i = 0; i < len; i++)
        {
            float e = env.Next();
            float dt = inc;
            if (vib)
            {
                dt *= 1f + t.vibDepth * Dsp.Sin01(vph);
                vph += vibInc;
                if (vph >= 1f) vph -= 1f;
            }
            float s;
            if (fm)
            {
                float p = ph + fmI * Dsp.Sin01(pm);
                p -= MathF.Floor(p);
                s = Dsp.Sin01(p);
                pm += dt * t.fmRatio;
                pm -= MathF.Floor(pm);
                fmI *= fmCoef;
            }
            else
            {
                s = Dsp.Osc(wave, ph, dt);
                if (detuned)
                {
                    float dt2 = dt * ratio2;
                    s = 0.5f * (s + Dsp.Osc(wave, ph2, dt2));
                    ph2 += dt2;
                    if (ph2 >= 1f) ph2 -= 1f;
                }
            }
            ph += dt;
            if (ph >= 1f) ph -= 1f;
            if (i < glideN) inc *= glideMul;
            if (lp.active) s = lp.Process(s, i);
            bus.Add(idx, s * e * amp);
            if (!bus.Advance(ref idx)) break;
        }
    }

    [ThreadStatic] private static float[]? scratch;

    private static float[] Scratch(int n)
    {
        if (scratch is null || scratch.Length < n) scratch = new float[Math.Max(n, 1 << 16)];
        Array.Clear(scratch, 0, n);
        return scratch;
    }

    /// <summary>
    /// Several pitches through one envelope and one filter (a pad chord): the tone's wave, detune,
    /// envelope and cutoff sweep apply to the sum. Much cheaper than a voice per note.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddChord(in Bus bus, int sr, float at, ReadOnlySpan<float> hz, in Tone t)
    {
        var env = new Env(sr, t.attack, t.decay, t.sustain, t.gate, t.release);
        int start = (int)(at * sr);
        int len = env.Length;
        float[] acc = Scratch(len);
        float ratio2 = MathF.Pow(2f, t.detune / 1200f);
        // One oscillator at a time over the whole note keeps each inner loop in registers.
        for (int j = 0; j < hz.Length; j++)
        {
            if (t.detune != 0f && t.wave == Wave.Saw) AddSawPair(acc, len, hz[j] / sr, 0.13f * j, hz[j] / sr * ratio2, 0.37f + 0.21f * j);
            else
            {
                AddOsc(acc, len, t.wave, hz[j] / sr, 0.13f * j);
                if (t.detune != 0f) AddOsc(acc, len, t.wave, hz[j] / sr * ratio2, 0.37f + 0.21f * j);
            }
        }
        var lp = new SweepLowPass(t, sr);
        float amp = t.detune != 0f ? t.amp * 0.5f : t.amp;
        int idx = bus.Index(start);
        if (idx < 0) return;
        for (int i = 0; i < len; i++)
        {
            float s = acc[i];
            if (lp.active) s = lp.Process(s, i);
            bus.Add(idx, s * env.Next() * amp);
            if (!bus.Advance(ref idx)) break;
        }
    }

    // Two band-limited saws in one loop: their phase chains overlap in the processor.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSawPair(float[] acc, int len, float da, float phaseA, float db, float phaseB)
    {
        float a = phaseA - MathF.Floor(phaseA), b = phaseB - MathF.Floor(phaseB);
        float ia = 1f / da, ib = 1f / db;
        len = Math.Min(len, acc.Length);
        for (int i = 0; i < len; i++)
        {
            acc[i] += BlepSaw(a, da, ia) + BlepSaw(b, db, ib);
            a += da;
            if (a >= 1f) a -= 1f;
            b += db;
            if (b >= 1f) b -= 1f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddOsc(float[] acc, int len, Wave wave, float dt, float phase)
    {
        float p = phase - MathF.Floor(phase);
        len = Math.Min(len, acc.Length);
        if (wave == Wave.Saw)
        {
            float inv = 1f / dt;
            for (int i = 0; i < len; i++)
            {
                acc[i] += BlepSaw(p, dt, inv);
                p += dt;
                if (p >= 1f) p -= 1f;
            }
            return;
        }
        for (int i = 0; i < len; i++)
        {
            acc[i] += Dsp.Osc(wave, p, dt);
            p += dt;
            if (p >= 1f) p -= 1f;
        }
    }

    /// <summary>
    /// A band-limited saw sample at phase p (increment dt, inv = 1 / dt). The same edge correction as
    /// <see cref="Dsp.PolyBlep"/>, but multiplying by the reciprocal: the tight loops hoist it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float BlepSaw(float p, float dt, float inv)
    {
        float v = 2f * p - 1f;
        if (p < dt)
        {
            float x = p * inv;
            v -= x + x - x * x - 1f;
        }
        else if (p > 1f - dt)
        {
            float x = (p - 1f) * inv;
            v -= x * x + x + x + 1f;
        }
        return v;
    }
}
