using System.Runtime.CompilerServices;

namespace Emberhold.Content;

// A small synthesiser: everything the game hears is built from these parts. Voices add into float
// buffers; nothing allocates per sample. Music buffers are cyclic: a voice that runs past the end
// wraps to the start so the loop's seam carries its tails.

internal enum Wave { Sine, Triangle, Saw, Square }

internal enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>Seeded xorshift noise: the same seed always gives the same sound.</summary>
internal struct Rng
{
    private uint s;

    public Rng(uint seed)
    {
        s = seed == 0 ? 0x9E3779B9u : seed;
        NextUInt();
        NextUInt();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Bipolar() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Integer in [a, b).</summary>
    public int Range(int a, int b) => b <= a ? a : a + (int)(NextUInt() % (uint)(b - a));
}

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

internal static class Dsp
{
    public const float TwoPi = 2f * MathF.PI;

    /// <summary>sin(2π·phase) for phase in [0, 1); a refined parabola, about 0.1 % off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase)
    {
        float z = 2f * phase - 1f;
        float y = 4f * z * (1f - MathF.Abs(z));
        y = 0.225f * (y * MathF.Abs(y) - y) + y;
        return -y;
    }

    /// <summary>Removes the step's aliasing at a saw or square edge (t = phase, dt = increment).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PolyBlep(float t, float dt)
    {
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
        return w / (1f + w);
    }
}

/// <summary>
/// Attack–decay–sustain–release. The attack is a smoothstep from 0 and the release falls exponentially
/// onto exactly 0 at its end, so a voice never starts or stops with a step.
/// </summary>
internal struct Env
{
    private const float Floor = 0.006737947f; // e^-5: release spans five time constants
    private readonly int attackN, gateN;
    private readonly float sustain, decayCoef, releaseCoef;
    private float e, level, relStart, r;
    private int n;
    public readonly int Length;

    /// <param name="decay">time constant of the fall towards sustain</param>
    /// <param name="gate">time the key is held (release starts then); at least the attack</param>
    /// <param name="release">time from key-up to silence</param>
    public Env(int sr, float attack, float decay, float sustain, float gate, float release)
    {
        attackN = Math.Max(1, (int)(attack * sr));
        gateN = Math.Max(attackN, (int)(gate * sr));
        int releaseN = Math.Max(1, (int)(release * sr));
        this.sustain = sustain;
        decayCoef = MathF.Exp(-1f / MathF.Max(1f, decay * sr));
        releaseCoef = MathF.Exp(-5f / releaseN);
        Length = gateN + releaseN;
        e = 1f;
        level = 0f;
        relStart = 0f;
        r = 1f;
        n = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        if (n < attackN)
        {
            float x = n / (float)attackN;
            level = x * x * (3f - 2f * x);
        }
        else if (n < gateN)
        {
            e *= decayCoef;
            level = sustain + (1f - sustain) * e;
        }
        else
        {
            if (n == gateN) relStart = level;
            r *= releaseCoef;
            level = relStart * MathF.Max(0f, (r - Floor) / (1f - Floor));
        }
        n++;
        return level;
    }
}

/// <summary>RBJ biquad, transposed direct form II (tolerates coefficient sweeps).</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, z1, z2;

    public void Set(FilterKind kind, float hz, float q, int sr)
    {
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
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>Where a voice writes: a dry buffer plus optional sends to the reverb and the echo.</summary>
internal readonly struct Bus
{
    public readonly float[] dry;
    public readonly float[]? wet;
    public readonly float wetGain;
    public readonly float[]? echo;
    public readonly float echoGain;
    /// <summary>Cyclic (a music loop): writes past the end wrap to the start.</summary>
    public readonly bool wrap;
    private readonly float[]? wetBuf, echoBuf;
    /// <summary>Samples added to every start (a loop rendered more than once, end to end).</summary>
    public readonly int offset;

    public Bus(float[] dry, bool wrap = false, float[]? wet = null, float wetGain = 0f, float[]? echo = null, float echoGain = 0f,
        int offset = 0)
    {
        this.dry = dry;
        this.offset = offset;
        this.wrap = wrap;
        wetBuf = wet;
        echoBuf = echo;
        this.wet = wetGain > 0f ? wet : null;
        this.wetGain = wetGain;
        this.echo = echoGain > 0f ? echo : null;
        this.echoGain = echoGain;
    }

    /// <summary>The same buffers with other send levels.</summary>
    public Bus WithSends(float wetGain, float echoGain = 0f) => new(dry, wrap, wetBuf, wetGain, echoBuf, echoGain, offset);

    /// <summary>The index a voice sample lands on, or -1 when it falls off a one-shot buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Index(int i)
    {
        i += offset;
        int n = dry.Length;
        if (i < 0) return wrap ? ((i % n) + n) % n : -1;
        if (i < n) return i;
        return wrap ? i % n : -1;
    }

    /// <summary>Steps to the next index; false when a one-shot buffer ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Advance(ref int idx)
    {
        if (++idx < dry.Length) return true;
        if (!wrap) return false;
        idx = 0;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int idx, float s)
    {
        dry[idx] += s;
        if (wet is not null) wet[idx] += s * wetGain;
        if (echo is not null) echo[idx] += s * echoGain;
    }
}

/// <summary>An oscillator voice: wave, pitch glide, envelope, a swept low-pass, detune, FM, vibrato.</summary>
internal struct Tone
{
    public Wave wave = Wave.Sine;
    public float hz = 440f;
    /// <summary>Pitch after the glide (0: no glide); the glide is exponential over <see cref="glide"/> s.</summary>
    public float hzEnd = 0f;
    public float glide = 0f;
    public float amp = 1f;
    public float attack = 0.004f, decay = 0.1f, sustain = 1f, gate = 0f, release = 0.1f;
    /// <summary>12 dB/oct low-pass (0: none), moving from cutoff to cutoffEnd with time constant cutoffTime.</summary>
    public float cutoff = 0f, cutoffEnd = 0f, cutoffTime = 0.1f;
    /// <summary>A second oscillator this many cents above (0: none).</summary>
    public float detune = 0f;
    /// <summary>Phase modulation by a sine at fmRatio × pitch; the index decays with time constant fmDecay.</summary>
    public float fmRatio = 0f, fmIndex = 0f, fmDecay = 0.1f;
    public float vibRate = 0f, vibDepth = 0f;

    public Tone() { }
}

/// <summary>A filtered noise burst, its filter centre swept exponentially.</summary>
internal struct NoiseHit
{
    public float amp = 1f;
    public float attack = 0.002f, decay = 0.1f, sustain = 1f, gate = 0f, release = 0.05f;
    public FilterKind kind = FilterKind.BandPass;
    public float hz = 1000f, hzEnd = 0f, sweep = 0.1f, q = 0.7f;
    public uint seed = 1;

    public NoiseHit() { }
}

internal static class Synth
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
            float va = 2f * a - 1f, vb = 2f * b - 1f;
            if (a < da)
            {
                float x = a * ia;
                va -= x + x - x * x - 1f;
            }
            else if (a > 1f - da)
            {
                float x = (a - 1f) * ia;
                va -= x * x + x + x + 1f;
            }
            if (b < db)
            {
                float x = b * ib;
                vb -= x + x - x * x - 1f;
            }
            else if (b > 1f - db)
            {
                float x = (b - 1f) * ib;
                vb -= x * x + x + x + 1f;
            }
            acc[i] += va + vb;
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
            float lo = dt, hi = 1f - dt, inv = 1f / dt;
            for (int i = 0; i < len; i++)
            {
                float v = 2f * p - 1f;
                if (p < lo)
                {
                    float x = p * inv;
                    v -= x + x - x * x - 1f;
                }
                else if (p > hi)
                {
                    float x = (p - 1f) * inv;
                    v -= x * x + x + x + 1f;
                }
                acc[i] += v;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoise(in Bus bus, int sr, float at, in NoiseHit h)
    {
        var env = new Env(sr, h.attack, h.decay, h.sustain, h.gate, h.release);
        var rng = new Rng(h.seed);
        int start = (int)(at * sr);
        int len = env.Length;
        float hz = h.hz;
        int sweepN = h.hzEnd > 0f && h.sweep > 0f ? (int)(h.sweep * sr) : 0;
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
        for (int i = 0; i < size; i++) line[i] -= mean;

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

/// <summary>
/// A cheap mono room: eight damped combs into four all-passes. Cyclic rendering primes the room with
/// the loop's last seconds so the tail of the end rings on over the start.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassLengths = { 556, 441, 341, 225 };
    private readonly int[] combLen, apLen;
    private readonly float feedback, damp;

    public Reverb(int sr, float room = 0.84f, float damp = 0.3f, float size = 1f)
    {
        float scale = sr / 44100f * size;
        combLen = new int[CombLengths.Length];
        for (int i = 0; i < combLen.Length; i++) combLen[i] = Math.Max(8, (int)(CombLengths[i] * scale));
        apLen = new int[AllpassLengths.Length];
        for (int i = 0; i < apLen.Length; i++) apLen[i] = Math.Max(4, (int)(AllpassLengths[i] * scale));
        feedback = room;
        this.damp = damp;
    }

    // Four combs side by side in one loop: each comb's damping filter is a serial chain, so running
    // four at once lets the processor overlap them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Combs4(float[] x, float[] sum, int total, int c)
    {
        float fb = feedback, dp = damp;
        float[] l0 = new float[combLen[c]], l1 = new float[combLen[c + 1]], l2 = new float[combLen[c + 2]], l3 = new float[combLen[c + 3]];
        int i0 = 0, i1 = 0, i2 = 0, i3 = 0;
        float s0 = 0f, s1 = 0f, s2 = 0f, s3 = 0f;
        for (int j = 0; j < total; j++)
        {
            float xin = x[j];
            float y0 = l0[i0], y1 = l1[i1], y2 = l2[i2], y3 = l3[i3];
            s0 = y0 + dp * (s0 - y0);
            s1 = y1 + dp * (s1 - y1);
            s2 = y2 + dp * (s2 - y2);
            s3 = y3 + dp * (s3 - y3);
            l0[i0] = xin + s0 * fb;
            l1[i1] = xin + s1 * fb;
            l2[i2] = xin + s2 * fb;
            l3[i3] = xin + s3 * fb;
            if (++i0 == l0.Length) i0 = 0;
            if (++i1 == l1.Length) i1 = 0;
            if (++i2 == l2.Length) i2 = 0;
            if (++i3 == l3.Length) i3 = 0;
            sum[j] += y0 + y1 + y2 + y3;
        }
    }

    /// <summary>Adds the room's answer to <paramref name="input"/> into <paramref name="output"/>.</summary>
    /// <remarks>The combs run side by side, so each is run over the whole buffer in turn (tight loops),
    /// then the all-passes over their sum.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(float[] input, float[] output, float gain, bool cyclic, int sr, float tailSeconds = 3f)
    {
        int n = input.Length;
        int warm = cyclic ? Math.Min(n, (int)(tailSeconds * sr)) : 0;
        int total = warm + n;
        var sum = new float[total];
        var x = new float[total];
        for (int j = 0; j < warm; j++) x[j] = input[n - warm + j] * 0.015f;
        for (int j = 0; j < n; j++) x[warm + j] = input[j] * 0.015f;

        for (int c = 0; c < combLen.Length; c += 4) Combs4(x, sum, total, c);
        foreach (int len in apLen)
        {
            var line = new float[len];
            int i = 0;
            for (int j = 0; j < total; j++)
            {
                float bo = line[i];
                float v = sum[j];
                line[i] = v + bo * 0.5f;
                sum[j] = bo - v;
                if (++i == len) i = 0;
            }
        }
        for (int j = 0; j < n; j++) output[j] += gain * sum[warm + j];
    }

    /// <summary>
    /// <see cref="Render"/> at half the sample rate (build the room with that rate): the send is averaged
    /// in pairs, the answer interpolated back. A damped room has little up there, and it costs half.
    /// </summary>
    public void RenderHalfRate(float[] input, float[] output, float gain, bool cyclic, int halfRate, float tailSeconds = 3f)
    {
        int n = input.Length, m = n / 2;
        if (m == 0) return;
        var half = new float[m];
        for (int j = 0; j < m; j++) half[j] = 0.5f * (input[2 * j] + input[2 * j + 1]);
        var answer = new float[m];
        Render(half, answer, gain, cyclic, halfRate, tailSeconds);
        float prev = cyclic ? answer[m - 1] : 0f;
        for (int j = 0; j < m; j++)
        {
            float y = answer[j];
            output[2 * j] += 0.5f * (prev + y);
            output[2 * j + 1] += y;
            prev = y;
        }
        if ((n & 1) != 0) output[n - 1] += prev;
    }
}

/// <summary>Writes 16-bit PCM WAV files, for listening to the synth during development.</summary>
internal static class WavFile
{
    public static void Write(string path, float[] samples, int sampleRate, int channels = 1)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32767f, 32767f));
    }
}
