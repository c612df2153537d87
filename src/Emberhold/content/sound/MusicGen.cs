namespace Emberhold.Content;

/// <summary>
/// The ten camp-at-night loops. Each decade keeps the same instruments but plays a little faster and
/// adds a layer: pad, bass and a slow plucked arpeggio first, then the arpeggio quickens, soft
/// percussion, a flute-like melody and bells join, and each loop is levelled a little louder. Keys stay within a step or two of each other round the circle of fifths.
/// Loops are rendered cyclically: note tails, echoes and the room of the loop's end sound over its start.
/// </summary>
internal static class MusicGen
{
    public const int Rate = 44100;
    /// <summary>No loop peaks above this (about −9 dBFS): the effects play over it.</summary>
    public const float Ceiling = 0.35f;
    /// <summary>Loudness of the first decade's loop, in LUFS; every decade after it is <see cref="RisePerDecade"/> louder.</summary>
    public const float FirstLoudness = -27f;
    public const float RisePerDecade = 5f / 9f;

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    // Tonic pitch class, mode and the chord degrees (two bars each).
    private readonly record struct Plan(int tonic, bool minor, int[] chords);

    private static readonly Plan[] Plans =
    {
        new(9, true, new[] { 0, 5, 2, 6 }),          // A minor: Am F C G
        new(0, false, new[] { 0, 5, 3, 4 }),         // C: C Am F G
        new(5, false, new[] { 0, 2, 3, 4 }),         // F: F Am Bb C
        new(2, true, new[] { 0, 3, 5, 6 }),          // D minor: Dm Gm Bb C
        new(7, false, new[] { 0, 4, 5, 2, 3, 4 }),   // G: G D Em Bm C D
        new(4, true, new[] { 0, 5, 2, 6, 3, 6 }),    // E minor: Em C G D Am D
        new(0, false, new[] { 0, 3, 4, 5, 3, 4 }),   // C: C F G Am F G
        new(9, true, new[] { 0, 5, 6, 0, 3, 4 }),    // A minor: Am F G Am Dm Em
        new(2, false, new[] { 0, 4, 5, 3, 0, 4 }),   // D: D A Bm G D A
        new(11, true, new[] { 0, 5, 2, 6, 3, 4 }),   // B minor: Bm G D A Em F#m
    };

    public static int Bpm(int decade) => 84 + 4 * decade;

    public static int Bars(int decade) => Plans[decade].chords.Length * 2;

    /// <summary>Samples in a loop: whole bars, rounded to an even count for the half-rate room.</summary>
    public static int LoopLength(int decade) => 2 * (int)Math.Round(Bars(decade) * 2 * 60.0 * Rate / Bpm(decade));

    // Melody rhythms, two bars each; negative lengths are rests.
    private static readonly float[][] Rhythms =
    {
        new[] { 2f, 1f, 1f, 3f, -1f },
        new[] { 1f, 1f, 2f, 2f, -2f },
        new[] { 3f, 1f, 2f, 2f },
        new[] { 1.5f, 0.5f, 1f, 1f, 2f, -2f },
        new[] { 2f, 2f, 1f, 1f, -2f },
        new[] { 4f, 1f, 1f, -2f },
    };

    private sealed class Song
    {
        public readonly int d;
        public readonly Plan plan;
        public readonly float beat; // seconds
        public readonly float[] dry, wet, echo;
        public readonly Bus bus;
        public Rng rng;

        public Song(int d, float[] dry, float[] wet, float[] echo, bool cyclic, int offset)
        {
            this.d = d;
            plan = Plans[d];
            beat = 60f / Bpm(d);
            this.dry = dry;
            this.wet = wet;
            this.echo = echo;
            bus = new Bus(dry, cyclic, wet, 0f, echo, 0f, offset);
            rng = new Rng(0x51ED2701u + (uint)d * 7919u);
        }

        public float At(float beats) => beats * beat;

        /// <summary>Midi note of a scale degree (any integer) counted from the tonic at <paramref name="baseMidi"/>'s octave.</summary>
        public int Degree(int degree, int baseMidi)
        {
            int[] scale = plan.minor ? Minor : Major;
            int oct = (int)Math.Floor(degree / 7.0);
            int idx = degree - oct * 7;
            int tonicMidi = baseMidi - ((baseMidi - plan.tonic) % 12 + 12) % 12;
            return tonicMidi + oct * 12 + scale[idx];
        }

        /// <summary>A note of pitch class like <paramref name="midi"/> placed in [lo, lo + 12).</summary>
        public static int Place(int midi, int lo) => lo + ((midi - lo) % 12 + 12) % 12;
    }

    /// <summary>Loudness a decade's loop is levelled to: a steady climb, 5 LU from the first to the last.</summary>
    public static float TargetLoudness(int decade) => FirstLoudness + RisePerDecade * decade;

    public static float[] Render(int decade)
    {
        float[] mix = Mix(decade, 1);
        // Level by loudness; the limiter rounds off the few peaks, which takes a little loudness with it,
        // so measure again and make that up once.
        double target = TargetLoudness(decade);
        float[] work = (float[])mix.Clone();
        float gain = (float)Math.Pow(10, (target - Loudness.Integrated(mix, Rate)) / 20);
        for (int pass = 0; pass < 2; pass++)
        {
            mix.CopyTo(work, 0);
            Synth.Scale(work, gain);
            Synth.SoftLimit(work, Ceiling, 0.6f);
            gain *= (float)Math.Pow(10, (target - Loudness.Integrated(work, Rate)) / 20);
        }
        return work;
    }

    /// <summary>
    /// The mix before its (memoryless) gain stage. One period is rendered cyclically, the loop proper;
    /// more periods are played end to end as one long piece, which is what the loop must sound like.
    /// </summary>
    internal static float[] Mix(int decade, int periods)
    {
        bool cyclic = periods == 1;
        int n = LoopLength(decade);
        var dry = new float[n * periods];
        var wet = new float[n * periods];
        var echo = new float[n * periods];
        float beat = 60f / Bpm(decade);
        for (int p = 0; p < periods; p++)
        {
            var s = new Song(decade, dry, wet, echo, cyclic, p * n);
            Pad(s);
            Bass(s);
            Arp(s);
            if (decade >= 2) Drums(s);
            if (decade >= 5) Melody(s);
            if (decade >= 7) Bells(s);
            Crackle(s, n);
        }

        int rate = Rate;
        Synth.Echo(echo, dry, wet, 0.35f, rate, 0.75f * beat, 0.38f, 2800f, cyclic);
        new Reverb(rate / 2, 0.86f, 0.4f).RenderHalfRate(wet, dry, 1.2f, cyclic, rate / 2, 2.5f);
        Synth.HighPass(dry, rate, 30f, cyclic);
        // Only the very top is softened: laptop speakers need the presence, nothing should hiss.
        Synth.LowPass(dry, rate, 12000f, cyclic);
        return dry;
    }

    private static int ChordCount(Song s) => s.plan.chords.Length;

    private static float ChordStart(Song s, int c) => c * 8f;

    // Soft detuned saws, warm but open; every chord swells in and rings over the next.
    private static void Pad(Song s)
    {
        int tones = s.d >= 2 ? 4 : 3;
        var bus = s.bus.WithSends(0.55f);
        Span<float> hz = stackalloc float[4];
        for (int c = 0; c < ChordCount(s); c++)
        {
            int root = s.plan.chords[c];
            for (int k = 0; k < tones; k++) hz[k] = Dsp.MidiHz(Song.Place(s.Degree(root + 2 * k, 60), 52));
            Synth.AddChord(bus, Rate, s.At(ChordStart(s, c)), hz[..tones], new Tone
            {
                wave = Wave.Saw, amp = 0.085f, attack = 0.7f, decay = 1f, sustain = 1f,
                gate = s.At(8f) - 0.2f, release = 1.5f, detune = 9f, cutoff = 2200f + 120f * s.d,
                cutoffEnd = 1200f + 80f * s.d, cutoffTime = 1.5f,
            });
        }
    }

    private static void Bass(Song s)
    {
        // (beat in bar, length, interval above the root in semitones)
        float[][] pattern = s.d switch
        {
            <= 1 => new[] { new[] { 0f, 4f, 0f } },
            <= 4 => new[] { new[] { 0f, 2f, 0f }, new[] { 2f, 2f, 7f } },
            <= 7 => new[] { new[] { 0f, 1.5f, 0f }, new[] { 1.5f, 0.5f, 0f }, new[] { 2f, 1.5f, 7f }, new[] { 3.5f, 0.5f, 12f } },
            _ => new[]
            {
                new[] { 0f, 0.5f, 0f }, new[] { 0.5f, 0.5f, 0f }, new[] { 1f, 0.5f, 12f }, new[] { 1.5f, 0.5f, 0f },
                new[] { 2f, 0.5f, 7f }, new[] { 2.5f, 0.5f, 0f }, new[] { 3f, 0.5f, 12f }, new[] { 3.5f, 0.5f, 7f },
            },
        };
        var bus = s.bus.WithSends(0.08f);
        for (int c = 0; c < ChordCount(s); c++)
        {
            int root = Song.Place(s.Degree(s.plan.chords[c], 40), 33);
            for (int bar = 0; bar < 2; bar++)
            {
                foreach (float[] n in pattern)
                {
                    float at = ChordStart(s, c) + bar * 4f + n[0];
                    bool down = n[0] == 0f;
                    Synth.AddTone(bus, Rate, s.At(at), new Tone
                    {
                        // Kept light, with its overtones let through: small speakers hear the bass by those.
                        wave = Wave.Triangle, hz = Dsp.MidiHz(root + n[2]), amp = (down ? 0.15f : 0.12f) * (s.d <= 1 ? 0.7f : 1f), attack = 0.012f,
                        decay = 0.3f, sustain = 0.6f, gate = s.At(n[1]) * 0.9f, release = 0.15f, cutoff = 1400f, cutoffEnd = 650f,
                        cutoffTime = 0.15f,
                    });
                }
            }
        }
    }

    // The campfire guitar: plucked chord tones, swung a touch, echoing from decade 3.
    private static void Arp(Song s)
    {
        // Half notes at first, then quarters, then eighths: the guitar fills in as the decades climb.
        float step = s.d == 0 ? 2f : s.d <= 2 ? 1f : 0.5f;
        var bus = s.bus.WithSends(0.3f, s.d >= 3 ? 0.35f : 0f);
        Span<int> tones = stackalloc int[8];
        for (int c = 0; c < ChordCount(s); c++)
        {
            int root = s.plan.chords[c];
            int count = 0;
            int lowest = Song.Place(s.Degree(root, 60), 57);
            for (int k = 0; count < tones.Length; k++)
            {
                int m = s.Degree(root + 2 * k, lowest) ;
                if (m < lowest) continue;
                if (m > 79) break;
                tones[count++] = m;
            }
            int up = Math.Min(count, s.d <= 2 ? 3 : s.d <= 5 ? 4 : 5);
            int cycle = Math.Max(1, 2 * up - 2);
            int steps = (int)(8f / step);
            for (int i = 0; i < steps; i++)
            {
                int j = i % cycle;
                int idx = j < up ? j : cycle - j;
                float at = ChordStart(s, c) + i * step;
                bool off = step < 1f && (i & 1) == 1;
                if (off) at += 0.06f;
                float vel = 0.85f + 0.15f * s.rng.Unit() + (i % (int)(4f / step) == 0 ? 0.15f : 0f);
                Synth.AddPluck(bus, Rate, s.At(at) + 0.004f * s.rng.Unit(), Dsp.MidiHz(tones[idx]), 0.5f * vel, 1.2f,
                    0.55f, s.rng.NextUInt());
            }
            // Late decades: a little sixteenth run into every second chord.
            if (s.d >= 6 && (c & 1) == 1)
            {
                for (int k = 0; k < 3; k++)
                {
                    float at = ChordStart(s, c) + 7.25f + k * 0.25f;
                    Synth.AddPluck(bus, Rate, s.At(at), Dsp.MidiHz(tones[Math.Min(count - 1, 2 + k)]), 0.35f, 0.8f, 0.7f,
                        s.rng.NextUInt());
                }
            }
        }
    }

    private static void Drums(Song s)
    {
        int bars = Bars(s.d);
        var dryish = s.bus.WithSends(0.05f);
        var roomy = s.bus.WithSends(0.25f);
        for (int bar = 0; bar < bars; bar++)
        {
            float b0 = bar * 4f;
            // Kick: soft and round.
            Kick(s, dryish, b0, s.d == 2 ? 0.15f : 0.2f);
            if (s.d >= 3) Kick(s, dryish, b0 + 2f, 0.16f);
            if (s.d >= 6 && (bar & 1) == 1) Kick(s, dryish, b0 + 2.5f, 0.12f);

            // Shaker.
            if (s.d >= 3)
            {
                float step = s.d >= 8 ? 0.25f : s.d >= 5 ? 0.5f : 1f;
                float first = s.d >= 5 ? 0f : 0.5f;
                for (float t = first; t < 4f; t += step)
                {
                    bool accent = (t * 2f) % 2f == 1f;
                    float at = t + ((t * 2f) % 2f == 1f ? 0.04f : 0f);
                    Synth.AddNoise(dryish, Rate, s.At(b0 + at), new NoiseHit
                    {
                        amp = accent ? 0.06f : 0.035f, attack = 0.004f, release = 0.05f, hz = 7500f, q = 1.1f,
                        seed = s.rng.NextUInt(),
                    });
                }
            }

            // Brushed snare on two and four.
            if (s.d >= 4)
            {
                for (int k = 1; k < 4; k += 2) Snare(s, roomy, b0 + k, 1f);
            }
        }
        // The last two decades roll into the loop's top.
        if (s.d >= 8)
        {
            float b0 = (bars - 1) * 4f + 3f;
            for (int k = 0; k < 4; k++) Snare(s, roomy, b0 + k * 0.25f, 0.35f + 0.15f * k);
        }
    }

    // Soft and round, with a little beater click so it reads without a subwoofer.
    private static void Kick(Song s, in Bus bus, float beat, float amp)
    {
        Synth.AddTone(bus, Rate, s.At(beat), new Tone
        {
            wave = Wave.Sine, hz = 110f, hzEnd = 50f, glide = 0.06f, amp = amp * 0.65f, attack = 0.004f, release = 0.25f,
        });
        Synth.AddNoise(bus, Rate, s.At(beat), new NoiseHit
        {
            amp = amp * 0.25f, attack = 0.001f, release = 0.015f, hz = 3000f, q = 0.8f, seed = s.rng.NextUInt(),
        });
    }

    private static void Snare(Song s, in Bus bus, float beat, float level)
    {
        Synth.AddNoise(bus, Rate, s.At(beat), new NoiseHit
        {
            amp = 0.11f * level, attack = 0.005f, release = 0.17f, hz = 2400f, q = 0.55f, seed = s.rng.NextUInt(),
        });
        Synth.AddTone(bus, Rate, s.At(beat), new Tone
        {
            wave = Wave.Sine, hz = 200f, hzEnd = 160f, glide = 0.05f, amp = 0.1f * level, attack = 0.003f, release = 0.08f,
        });
    }

    // A soft flute line: chord tones on strong beats, steps between.
    private static void Melody(Song s)
    {
        var bus = s.bus.WithSends(0.5f, 0.15f);
        int chords = ChordCount(s);
        int deg = 7 + s.plan.chords[0]; // an octave above the tonic degree
        for (int c = 0; c < chords; c++)
        {
            float[] rhythm = Rhythms[s.rng.Range(0, Rhythms.Length)];
            int root = s.plan.chords[c];
            float t = 0f;
            for (int i = 0; i < rhythm.Length; i++)
            {
                float len = rhythm[i];
                if (len < 0f)
                {
                    t -= len;
                    continue;
                }
                bool strong = t % 2f == 0f;
                if (strong) deg = NearestChordTone(deg, root);
                else deg += s.rng.Range(0, 2) == 0 ? -1 : 1;
                deg = Math.Clamp(deg, 5, 12);
                int midi = s.Degree(deg, 67);
                Synth.AddTone(bus, Rate, s.At(ChordStart(s, c) + t), new Tone
                {
                    wave = Wave.Triangle, hz = Dsp.MidiHz(midi), amp = 0.09f, attack = 0.05f, decay = 0.4f, sustain = 0.8f,
                    gate = s.At(len) * 0.85f, release = 0.3f, cutoff = 3500f, vibRate = 5f, vibDepth = 0.0045f,
                });
                t += len;
            }
        }
    }

    private static int NearestChordTone(int deg, int root)
    {
        int best = deg, bestDist = int.MaxValue;
        for (int k = -14; k <= 14; k++)
        {
            int cand = root + 2 * k;
            if (((cand - root) % 7 + 7) % 7 is not (0 or 2 or 4)) continue;
            int dist = Math.Abs(cand - deg);
            if (dist < bestDist)
            {
                bestDist = dist;
                best = cand;
            }
        }
        return best;
    }

    // Far-off bells on the chord changes.
    private static void Bells(Song s)
    {
        var bus = s.bus.WithSends(0.7f);
        for (int c = 0; c < ChordCount(s); c++)
        {
            int root = s.plan.chords[c];
            int a = Song.Place(s.Degree(root + 4, 72), 72);
            int b = Song.Place(s.Degree(root + 2, 72), 72);
            Bell(s, bus, ChordStart(s, c), a, 0.1f);
            Bell(s, bus, ChordStart(s, c) + 6.5f, b, 0.065f);
        }
    }

    private static void Bell(Song s, in Bus bus, float beat, int midi, float amp)
    {
        Synth.AddTone(bus, Rate, s.At(beat), new Tone
        {
            wave = Wave.Sine, hz = Dsp.MidiHz(midi), amp = amp, attack = 0.004f, release = 1.8f, fmRatio = 2f, fmIndex = 1.2f,
            fmDecay = 0.3f,
        });
        // The bell's high, inharmonic partial: the shimmer on top, gone quickly.
        Synth.AddTone(bus, Rate, s.At(beat), new Tone
        {
            wave = Wave.Sine, hz = Dsp.MidiHz(midi) * 2.76f, amp = amp * 0.3f, attack = 0.003f, release = 0.6f,
        });
    }

    // The bonfire: faint, sparse crackles over the soft hiss of the flames, which breathes every two bars.
    private static void Crackle(Song s, int n)
    {
        var bus = s.bus.WithSends(0f);
        float seconds = n / (float)Rate;
        float twoBars = s.At(8f);
        for (float t = 0f; t < seconds - 0.01f; t += twoBars)
        {
            Synth.AddNoise(bus, Rate, t, new NoiseHit
            {
                amp = 0.014f, attack = twoBars * 0.5f, gate = twoBars * 0.6f, release = twoBars * 0.9f, hz = 6500f, q = 0.6f,
                seed = s.rng.NextUInt(),
            });
        }
        int count = (int)(seconds * 4f);
        for (int i = 0; i < count; i++)
        {
            float u = s.rng.Unit();
            Synth.AddNoise(bus, Rate, s.rng.Unit() * seconds, new NoiseHit
            {
                amp = 0.03f + 0.12f * u * u * u, attack = 0.0006f, release = 0.003f + 0.01f * s.rng.Unit(),
                hz = 2500f + 5500f * s.rng.Unit(), q = 0.8f, seed = s.rng.NextUInt(),
            });
        }
    }
}
