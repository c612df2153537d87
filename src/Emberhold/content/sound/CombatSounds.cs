namespace Emberhold.Content;

/// <summary>
/// The sounds of hits landing: the arrow's impact, the bolt's explosion and the gold a kill leaves.
/// Frequent sounds, so they are short and sit low; each keeps its class's timbre (archer bright and
/// woody, magician a soft pop with a shimmer, gold a small two-note chime).
/// </summary>
internal static class CombatSounds
{
    public const string ArrowImpact = "arrow_impact";
    public const string BoltExplosion = "bolt_explosion";
    public const string GoldEarn = "gold_earn";

    private const int Rate = Effects.Rate;

    public static float[]? Render(string name, float p, uint seed) => name switch
    {
        ArrowImpact => Arrow(p, seed),
        BoltExplosion => Bolt(p, seed),
        GoldEarn => Gold(p),
        _ => null,
    };

    private static float[] Finish(float[] buf, float peak)
    {
        Synth.HighPass(buf, Rate, 30f, false);
        Synth.LowPass(buf, Rate, 7000f, false);
        Synth.Normalize(buf, peak);
        Synth.FadeEdges(buf, 24, (int)(Rate * 0.005f));
        return buf;
    }

    // A short woody thock as the head bites, with a little rattle of the shaft.
    private static float[] Arrow(float p, uint seed)
    {
        var buf = new float[(int)(0.14f * Rate)];
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Triangle, hz = 420f * p, hzEnd = 180f * p, glide = 0.03f, amp = 0.8f, attack = 0.002f, release = 0.06f,
        });
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.5f, attack = 0.001f, release = 0.035f, hz = 2600f * p, q = 1.6f, seed = seed,
        });
        Synth.AddPluck(b, Rate, 0.006f, 660f * p, 0.25f, 0.07f, 0.5f, seed + 1, 3500f);
        return Finish(buf, 0.3f);
    }

    // A soft low pop under a quick falling shimmer.
    private static float[] Bolt(float p, uint seed)
    {
        var buf = new float[(int)(0.3f * Rate)];
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Sine, hz = 220f * p, hzEnd = 70f * p, glide = 0.08f, amp = 1f, attack = 0.003f, release = 0.16f,
        });
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.55f, attack = 0.002f, release = 0.12f, kind = FilterKind.LowPass, hz = 1800f * p, hzEnd = 300f * p, sweep = 0.1f, q = 0.7f, seed = seed,
        });
        float[] notes = { 1568f, 1318.5f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            Synth.AddTone(b, Rate, 0.01f + i * 0.03f, new Tone
            {
                wave = Wave.Sine, hz = notes[i] * p, amp = 0.16f, attack = 0.004f, release = 0.12f, fmRatio = 2f, fmIndex = 0.8f, fmDecay = 0.04f,
            });
        }
        return Finish(buf, 0.34f);
    }

    // Two bell notes a fifth apart, the second a touch louder.
    private static float[] Gold(float p)
    {
        var buf = new float[(int)(0.24f * Rate)];
        var b = new Bus(buf);
        Bell(b, 0f, 1174.7f * p, 0.6f, 0.1f);
        Bell(b, 0.055f, 1760f * p, 0.75f, 0.17f);
        return Finish(buf, 0.26f);
    }

    private static void Bell(in Bus b, float at, float hz, float amp, float release)
    {
        Synth.AddTone(b, Rate, at, new Tone
        {
            wave = Wave.Sine, hz = hz, amp = amp, attack = 0.003f, release = release, fmRatio = 3.5f, fmIndex = 0.9f, fmDecay = 0.025f,
        });
        Synth.AddTone(b, Rate, at, new Tone { wave = Wave.Sine, hz = hz * 2f, amp = amp * 0.15f, attack = 0.003f, release = release * 0.5f });
    }
}
