using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold.Tests.Content;

public class SoundTests
{
    // name, shortest and longest length in seconds
    public static TheoryData<string, float, float> EffectCases => new()
    {
        { "warrior_hit", 0.03f, 0.3f }, { "archer_hit", 0.03f, 0.3f }, { "magician_hit", 0.03f, 0.3f },
        { "coin", 0.03f, 0.3f }, { "buy", 0.03f, 0.3f }, { "sell", 0.03f, 0.3f }, { "exchange", 0.03f, 0.3f },
        { "upgrade", 0.03f, 0.3f }, { "place", 0.03f, 0.3f }, { "pickup", 0.03f, 0.3f }, { "error", 0.03f, 0.3f },
        { "click", 0.03f, 0.3f }, { "hover", 0.03f, 0.3f },
        { "reward", 0.8f, 1.3f }, { "gameover", 1.2f, 1.8f }, { "boss", 0.5f, 1.2f }, { "stage", 0.3f, 1f },
        { "fever", 0.4f, 1f },
    };

    /// <summary>Rough centre of the spectrum in Hz: how fast the signal moves against how big it is.</summary>
    private static double Brightness(float[] x, int rate)
    {
        double e = 0, d = 0;
        for (int i = 1; i < x.Length; i++)
        {
            e += x[i] * (double)x[i];
            double dx = x[i] - x[i - 1];
            d += dx * dx;
        }
        return rate / (2 * Math.PI) * Math.Sqrt(d / e);
    }

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Effects_start_and_end_silent_stay_unclipped_and_keep_their_length(string name, float min, float max)
    {
        AudioClip clip = Sounds.Get(name);
        float[] x = clip.samples;
        Assert.Equal(name, clip.name);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, min, max);

        float peak = 0f;
        double sum = 0;
        foreach (float s in x)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s;
        }
        Assert.InRange(peak, 0.03f, 0.9f);
        Assert.InRange(sum / x.Length, -0.005, 0.005); // no DC offset

        // No click: silent edges, and a soft first half-millisecond.
        Assert.True(MathF.Abs(x[0]) < 1e-4f && MathF.Abs(x[^1]) < 1e-4f, $"edges {x[0]} {x[^1]}");
        int head = clip.sampleRate / 2000;
        for (int i = 0; i < head; i++) Assert.True(MathF.Abs(x[i]) < 0.35f * peak, $"sample {i} jumps to {x[i]}");

        // Nothing shrill.
        Assert.InRange(Brightness(x, clip.sampleRate), 50, 4000);
    }

    [Fact]
    public void Each_class_has_its_own_timbre_warrior_lowest()
    {
        double warrior = Brightness(Sounds.Get("warrior_hit").samples, Sounds.SampleRate);
        double archer = Brightness(Sounds.Get("archer_hit").samples, Sounds.SampleRate);
        double magician = Brightness(Sounds.Get("magician_hit").samples, Sounds.SampleRate);
        Assert.True(warrior * 2 < archer && warrior * 2 < magician, $"{warrior} {archer} {magician}");
        Assert.NotEqual(Sounds.Get("archer_hit").samples, Sounds.Get("magician_hit").samples);
    }

    [Fact]
    public void Variants_shift_pitch_a_little_and_keep_the_name()
    {
        AudioClip baseClip = Sounds.Get("coin");
        Assert.Same(baseClip, Sounds.Variant("coin", 0));
        Assert.Same(Sounds.Variant("coin", 1), Sounds.Variant("coin", 1 + Sounds.VariantCount));
        Assert.Same(Sounds.Variant("coin", Sounds.VariantCount - 1), Sounds.Variant("coin", -1));

        double f0 = Brightness(baseClip.samples, baseClip.sampleRate);
        var ratios = new HashSet<int>();
        for (int i = 1; i < Sounds.VariantCount; i++)
        {
            AudioClip v = Sounds.Variant("coin", i);
            Assert.Equal("coin", v.name); // the per-name de-duplication treats variants as one sound
            double ratio = Brightness(v.samples, v.sampleRate) / f0;
            Assert.InRange(ratio, 0.96, 1.04);
            Assert.True(Math.Abs(ratio - 1) > 0.005, $"variant {i} is not shifted ({ratio})");
            ratios.Add((int)Math.Round(ratio * 1000));
        }
        Assert.Equal(Sounds.VariantCount - 1, ratios.Count);
    }

    [Fact]
    public void Rendering_is_deterministic_and_unknown_names_fall_back_quietly()
    {
        foreach (string name in new[] { "warrior_hit", "fever", "buy" })
            Assert.Equal(Sounds.RenderEffect(name, 2), Sounds.RenderEffect(name, 2));
        Assert.Equal(MusicGen.Render(3), Sounds.Music(3).samples);

        AudioClip missing = Sounds.Get("no_such_sound");
        Assert.Equal("no_such_sound", missing.name);
        Assert.NotEmpty(missing.samples);
        Assert.Same(missing, Sounds.Get("no_such_sound"));
    }

    public static TheoryData<int> Decades => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Decades))]
    public void Music_loops_are_seamless_quiet_and_whole_bars(int decade)
    {
        AudioClip clip = Sounds.Music(decade);
        float[] x = clip.samples;
        int rate = clip.sampleRate, n = x.Length;
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 16f, 32f);

        float peak = 0f, maxStep = 0f;
        for (int i = 0; i < n; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(x[i]));
            if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(x[i] - x[i - 1]));
        }
        Assert.InRange(peak, 0.18f, 0.26f); // about -12 dBFS, under the effects

        // Across the seam the wave moves no more than anywhere inside the loop...
        Assert.True(MathF.Abs(x[0] - x[n - 1]) <= maxStep, $"seam step {x[0] - x[n - 1]} vs {maxStep}");
        // ...and what rings at the end (pads, echoes, the room) still rings at the start.
        int w = rate / 10;
        double tail = 0, head = 0;
        for (int i = 0; i < w; i++)
        {
            tail += x[n - 1 - i] * (double)x[n - 1 - i];
            head += x[i] * (double)x[i];
        }
        Assert.InRange(Math.Sqrt(head / tail), 0.33, 3);

        // The loop holds a whole number of bars at its tempo, so the beat carries over the seam.
        double beats = n * (double)Sounds.MusicTempo(decade) / (60.0 * rate);
        Assert.True(Math.Abs(beats / 4 - Math.Round(beats / 4)) < 1e-3, $"{beats} beats");
    }

    [Fact]
    public void Music_gets_faster_every_decade_and_wraps_round()
    {
        for (int d = 1; d < Sounds.MusicCount; d++) Assert.True(Sounds.MusicTempo(d) > Sounds.MusicTempo(d - 1));
        Assert.InRange(Sounds.MusicTempo(0), 80, 90);
        Assert.InRange(Sounds.MusicTempo(9), 114, 124);
        Assert.Same(Sounds.Music(0), Sounds.Music(10));
        Assert.Same(Sounds.Music(9), Sounds.Music(-1));
    }
}
