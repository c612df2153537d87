/*
 * Measures generated effects and music from their samples: length, peak, loudness, spectrum, pitch
 * and the join of a loop. Clips come through Sounds, which hands out the same clip for repeated
 * requests, while MusicGen, Synth and Reverb are also called directly to compare a fresh rendering
 * or a single stage. Loudness.Integrated is the yardstick for level, so its own test against known
 * tones underpins the level checks. Loops are judged by one idea: a cyclic pass must equal the
 * second half of the same material played twice without wrapping.
 */
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold.Tests.Content;

public class SoundTests
{
    // name, shortest and longest length in seconds
    public static TheoryData<string, float, float> EffectCases => new()
    {
        { "warrior_hit", 0.03f, 0.3f }, { "archer_hit", 0.03f, 0.3f }, { "magician_hit", 0.03f, 0.3f },
        { "coin", 0.03f, 0.3f }, { "sell", 0.03f, 0.3f }, { "exchange", 0.03f, 0.3f },
        { "upgrade", 0.03f, 0.3f }, { "place", 0.03f, 0.3f }, { "error", 0.03f, 0.3f }, { "click", 0.03f, 0.3f },
        { "reward", 0.8f, 1.3f }, { "gameover", 1.2f, 1.8f }, { "boss", 0.5f, 1.2f }, { "stage", 0.3f, 1f },
        { "fever", 0.4f, 1f },
        { CombatSounds.ArrowImpact, 0.03f, 0.3f }, { CombatSounds.BoltExplosion, 0.03f, 0.35f }, { CombatSounds.GoldEarn, 0.03f, 0.3f },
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
        // For a sine, the size of the sample-to-sample difference over the size of the signal is 2
        // sin(πf / rate), close to 2πf / rate, so scaling by rate / 2π gives back the frequency. A
        // 1000 Hz sine at 44100 gives about 999. An all-zero buffer would divide zero by zero and
        // give NaN.
        return rate / (2 * Math.PI) * Math.Sqrt(d / e);
    }

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Effects_start_and_end_silent_stay_unclipped_keep_their_length_and_play_at_their_loudness(string name, float min, float max)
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
        // The lower bound catches an effect that is nearly silent, and the upper one leaves
        // headroom below full scale.
        Assert.InRange(peak, 0.03f, 0.9f);
        Assert.InRange(sum / x.Length, -0.005, 0.005); // no DC offset

        // No click: silent edges, and a soft first half-millisecond.
        Assert.True(MathF.Abs(x[0]) < 1e-4f && MathF.Abs(x[^1]) < 1e-4f, $"edges {x[0]} {x[^1]}");
        // The division by 2000 gives half a millisecond in whole samples, for example 22 at 44100.
        // Scaling the limit by the clip's own peak keeps the check fair to quiet and loud effects
        // alike.
        int head = clip.sampleRate / 2000;
        for (int i = 0; i < head; i++) Assert.True(MathF.Abs(x[i]) < 0.35f * peak, $"sample {i} jumps to {x[i]}");

        // Nothing shrill.
        Assert.InRange(Brightness(x, clip.sampleRate), 50, 4000);

        // Levelled by loudness, every pitch variant too.
        float target = EffectLevels.Target(name);
        Assert.InRange(Loudness.Integrated(x, clip.sampleRate), target - 0.2, target + 0.2);
        // A pitch shift moves energy to where the meter weighs it differently, so a shifted
        // rendering needs its own levelling. Index 3 is the one measured here.
        Assert.InRange(Loudness.Integrated(Sounds.RenderEffect(name, 3)!, clip.sampleRate), target - 0.2, target + 0.2);
    }

    [Fact]
    public void Frequent_effects_play_lowest_the_shop_above_them_and_big_moments_highest()
    {
        double Lu(string name) => Loudness.Integrated(Sounds.Get(name).samples, Sounds.SampleRate);
        // Comparing the loudest of one group with the quietest of the next settles every pair
        // between them, so a failing message shows just the two extremes.
        double loudestFrequent = new[] { "warrior_hit", "archer_hit", "magician_hit", "coin" }.Max(Lu);
        double quietestShop = new[] { "sell", "exchange", "upgrade", "place", "error" }.Min(Lu);
        double loudestShop = new[] { "sell", "exchange", "upgrade", "place", "error" }.Max(Lu);
        double quietestBig = new[] { "reward", "gameover", "boss" }.Min(Lu);
        Assert.True(loudestFrequent < quietestShop, $"{loudestFrequent} vs {quietestShop}");
        Assert.True(loudestShop + 2 < quietestBig, $"{loudestShop} vs {quietestBig}");
        // Beyond the group order, the reward must stand at least 4 LU above an upgrade and 6 LU
        // above an error.
        Assert.True(Lu("reward") >= Lu("upgrade") + 4 && Lu("reward") >= Lu("error") + 6);
    }

    // A full-scale 1 kHz sine reads −3.01 LUFS at any rate; the meter drops silence and a part far
    // quieter than the rest, and weighs very low tones down.
    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void Loudness_meter_reads_the_reference_tone_gates_silence_and_weighs_the_low_end_down(int rate)
    {
        float[] Sine(float hz, float amp, float seconds)
        {
            var x = new float[(int)(seconds * rate)];
            for (int i = 0; i < x.Length; i++) x[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
            return x;
        }
        Assert.InRange(Loudness.Integrated(Sine(1000, 1f, 3), rate), -3.11, -2.91);
        // A tenth of the amplitude is 20 dB less, so the expected reading moves from -3.01 to
        // -23.01.
        float[] tone = Sine(1000, 0.1f, 2);
        double alone = Loudness.Integrated(tone, rate);
        Assert.InRange(alone, -23.11, -22.91);
        // Two seconds of tone in ten would read about 7 LU lower if the silence were averaged in,
        // since 10 log10(2 / 10) is -7. Staying within 0.5 of the tone alone shows that the
        // silence is dropped.
        var withSilence = new float[rate * 10];
        tone.CopyTo(withSilence, 0);
        Assert.InRange(Loudness.Integrated(withSilence, rate), alone - 0.5, alone);
        var withWhisper = new float[rate * 10];
        // The whisper is written first and the tone then overwrites its first two seconds. At a
        // twentieth of the amplitude it lies 26 dB below the tone: not silence, yet quiet enough
        // to be left out.
        Sine(1000, 0.005f, 10).CopyTo(withWhisper, 0);
        tone.CopyTo(withWhisper, 0);
        // Only the blocks that straddle the tone's end count besides it (ungated: about 7 LU lower).
        Assert.InRange(Loudness.Integrated(withWhisper, rate), alone - 0.5, alone);
        // The same full-scale amplitude at 1 kHz reads about -3, so the 20 Hz tone has to lose
        // around 9 LU or more.
        Assert.True(Loudness.Integrated(Sine(20, 1f, 3), rate) < -12);
        // A hundred samples last only a few milliseconds, and the meter must answer with its
        // Silence value instead of NaN or an exception.
        Assert.Equal(Loudness.Silence, Loudness.Integrated(new float[100], rate));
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
        // Variant 0 is the base clip itself, and the index wraps both ways: VariantCount + 1 gives
        // 1, and -1 gives the last.
        Assert.Same(baseClip, Sounds.Variant("coin", 0));
        Assert.Same(Sounds.Variant("coin", 1), Sounds.Variant("coin", 1 + Sounds.VariantCount));
        Assert.Same(Sounds.Variant("coin", Sounds.VariantCount - 1), Sounds.Variant("coin", -1));

        // Speeding a waveform up scales its brightness by the same factor, so the ratio of two
        // brightness values stands in for the pitch ratio.
        double f0 = Brightness(baseClip.samples, baseClip.sampleRate);
        var ratios = new HashSet<int>();
        for (int i = 1; i < Sounds.VariantCount; i++)
        {
            AudioClip v = Sounds.Variant("coin", i);
            Assert.Equal("coin", v.name); // the per-name de-duplication treats variants as one sound
            double ratio = Brightness(v.samples, v.sampleRate) / f0;
            Assert.InRange(ratio, 0.96, 1.04);
            Assert.True(Math.Abs(ratio - 1) > 0.005, $"variant {i} is not shifted ({ratio})");
            // Ratios are stored in thousandths, so 1.0124 becomes 1012. Two variants that round to
            // the same thousandth collapse into one entry, and the count below then falls short.
            ratios.Add((int)Math.Round(ratio * 1000));
        }
        Assert.Equal(Sounds.VariantCount - 1, ratios.Count);
    }

    [Fact]
    public void Rendering_is_deterministic_and_unknown_names_fall_back_quietly()
    {
        foreach (string name in new[] { "warrior_hit", "fever", "sell" })
            Assert.Equal(Sounds.RenderEffect(name, 2), Sounds.RenderEffect(name, 2));
        // Compares a fresh rendering with the clip's samples, so this also shows that Sounds adds
        // no processing of its own to the music.
        Assert.Equal(MusicGen.Render(3), Sounds.Music(3).samples);

        AudioClip missing = Sounds.Get("no_such_sound");
        Assert.Equal("no_such_sound", missing.name);
        Assert.NotEmpty(missing.samples);
        Assert.Same(missing, Sounds.Get("no_such_sound"));
    }

    public static TheoryData<int> Decades => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Decades))]
    public void Music_loops_are_quiet_whole_bars_without_a_step_at_the_seam(int decade)
    {
        AudioClip clip = Sounds.Music(decade);
        float[] x = clip.samples;
        int rate = clip.sampleRate, n = x.Length;
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 16f, 32f);

        float peak = 0f, maxStep = 0f;
        for (int i = 0; i < n; i++)
        {
            // Besides the peak, this keeps the largest jump between neighbouring samples, which
            // becomes the limit for the seam check below.
            peak = MathF.Max(peak, MathF.Abs(x[i]));
            if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(x[i] - x[i - 1]));
        }
        // Under the effects: peaks at most about -9 dBFS, and at the decade's loudness.
        Assert.InRange(peak, 0.1f, MusicGen.Ceiling);
        float target = MusicGen.TargetLoudness(decade);
        Assert.InRange(Loudness.Integrated(x, rate), target - 0.3, target + 0.3);
        Assert.InRange(x.Average(), -1e-4, 1e-4);

        // Not bass-heavy, and with a top small speakers can carry: shares of the energy through filters.
        double total = Energy(x, null, 0f, rate);
        // Each share is filtered energy over total energy. The bands overlap, as all above 6.5 kHz
        // is also above 2 kHz, so the shares need not add up to one.
        double low = Energy(x, FilterKind.LowPass, 150f, rate) / total;
        double presence = Energy(x, FilterKind.HighPass, 2000f, rate) / total;
        double air = Energy(x, FilterKind.HighPass, 6500f, rate) / total;
        Assert.True(low < 0.4, $"{low:P0} of the energy below 150 Hz");
        Assert.True(presence > 0.03, $"{presence:P1} above 2 kHz");
        Assert.True(air > 0.003, $"{air:P2} above 6.5 kHz");

        // Across the seam the wave moves no more than anywhere inside the loop (no tail cut off).
        Assert.True(MathF.Abs(x[0] - x[n - 1]) <= maxStep, $"seam step {x[0] - x[n - 1]} vs {maxStep}");

        // The loop holds a whole number of bars at its tempo, so the beat carries over the seam.
        double beats = n * (double)Sounds.MusicTempo(decade) / (60.0 * rate);
        // Samples over rate gives seconds, and tempo over 60 gives beats per second. At 80 beats a
        // minute, 24 seconds hold 32 beats, which is 8 bars of four. The tolerance is a thousandth
        // of a bar.
        Assert.True(Math.Abs(beats / 4 - Math.Round(beats / 4)) < 1e-3, $"{beats} beats");
    }

    /// <summary>
    /// Sums the squares of the signal, filtered first unless kind is null. Each call makes a new
    /// filter, so no memory of an earlier band leaks into the next measurement.
    /// </summary>
    private static double Energy(float[] x, FilterKind? kind, float hz, int rate)
    {
        var f = new Biquad();
        if (kind is { } k) f.Set(k, hz, 0.7071f, rate);
        double e = 0;
        foreach (float v in x)
        {
            float y = kind is null ? v : f.Process(v);
            e += y * (double)y;
        }
        return e;
    }

    [Fact]
    public void Music_grows_louder_every_decade_by_design()
    {
        // Negative infinity lets the first decade pass the comparison, so the loop needs no
        // special case for it.
        double previous = double.NegativeInfinity, first = 0;
        for (int d = 0; d < Sounds.MusicCount; d++)
        {
            double lu = Loudness.Integrated(Sounds.Music(d).samples, Sounds.MusicSampleRate);
            if (d == 0) first = lu;
            Assert.True(lu > previous + 0.35, $"decade {d}: {lu:0.00} LUFS after {previous:0.00}");
            previous = lu;
        }
        // Over ten decades this is nine steps averaging 0.5 to 0.61 LU. The minimum step alone
        // would allow a total of only 3.15, so this bound is the stricter one.
        Assert.InRange(previous - first, 4.5, 5.5);
    }

    [Fact]
    public void Music_renders_ahead_on_a_worker_and_the_clip_takes_the_same_samples()
    {
        Sounds.RenderMusicAhead(6);
        // SpinUntil reports a timeout through its return value, which is ignored here; the
        // assertion after it is what fails if the worker has not finished.
        SpinWait.SpinUntil(() => Sounds.MusicReady(6), TimeSpan.FromSeconds(30));
        Assert.True(Sounds.MusicReady(6));
        AudioClip clip = Sounds.Music(6);
        Assert.Equal(MusicGen.Render(6), clip.samples);
        // Playing a decade starts the next one.
        SpinWait.SpinUntil(() => Sounds.MusicReady(7), TimeSpan.FromSeconds(30));
        Assert.True(Sounds.MusicReady(7));
    }

    // The loop is what the second of two back-to-back performances sounds like: every tail of its end
    // (notes, echo, room, filters) is heard over its start. The first decade has the fewest layers and
    // eight bars, the last has every layer and twelve.
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Music_loop_equals_the_second_of_two_back_to_back_performances(int decade)
    {
        // The second argument is the number of performances in a row, so the two buffers must
        // differ in length by exactly a factor of two.
        float[] loop = MusicGen.Mix(decade, 1), twice = MusicGen.Mix(decade, 2);
        Assert.Equal(2 * loop.Length, twice.Length);
        float peak = Synth.Peak(loop), worst = 0f;
        int worstAt = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            // Index i of the loop is held against index i of the second performance, where the
            // tails of the first are already sounding.
            float diff = MathF.Abs(loop[i] - twice[loop.Length + i]);
            if (diff > worst)
            {
                worst = diff;
                worstAt = i;
            }
        }
        Assert.True(worst <= 1e-3f * peak, $"differs by {worst} at sample {worstAt} (peak {peak})");
    }

    // Each cyclic stage of the music must give what the second of two back-to-back passes gives:
    // whatever rings past the loop's end (a note, the echo, the room, a filter's memory) lands on its start.
    public static TheoryData<string> CyclicStages => new() { "voice", "pluck", "echo", "reverb", "highpass", "lowpass" };

    [Theory]
    [MemberData(nameof(CyclicStages))]
    public void Cyclic_processing_equals_the_second_pass_of_the_signal_played_twice(string stage)
    {
        const int rate = MusicGen.Rate, n = rate * 2;
        var rng = new Rng(99);
        var input = new float[n];
        // Fixed-seed noise with a loud burst of 300 samples at the start of every 5000 and a faint
        // bed between, so tails can be heard ringing after each burst. The seed makes a failure
        // repeatable.
        for (int i = 0; i < n; i++) input[i] = (i % 5000 < 300 ? 0.5f : 0.02f) * rng.Bipolar();
        var twice = new float[2 * n];
        input.CopyTo(twice, 0);
        input.CopyTo(twice, n);

        // Renders one stage into a buffer as long as src. The voice and pluck cases take only that
        // length and make their own note, while the others process the signal itself.
        float[] Run(float[] src, bool cyclic)
        {
            var outBuf = new float[src.Length];
            switch (stage)
            {
                case "voice": // a held note that starts 0.2 s before the end
                    var tone = new Tone { wave = Wave.Saw, hz = 220f, attack = 0.05f, gate = 0.6f, release = 0.5f, cutoff = 900f, detune = 7f };
                    Synth.AddTone(new Bus(outBuf, cyclic), rate, (n - rate / 5) / (float)rate, tone);
                    // The cyclic run starts one note at 1.8 s of a 2 s loop and wraps its tail.
                    // The straight run is 4 s long and needs notes at 1.8 s and 3.8 s: the first
                    // rings into the start of the second pass, and the other supplies its end.
                    if (!cyclic) Synth.AddTone(new Bus(outBuf), rate, (2 * n - rate / 5) / (float)rate, tone);
                    break;
                case "pluck":
                    Synth.AddPluck(new Bus(outBuf, cyclic), rate, (n - rate / 10) / (float)rate, 330f, 0.5f, 1f, 0.5f, 7u);
                    if (!cyclic) Synth.AddPluck(new Bus(outBuf), rate, (2 * n - rate / 10) / (float)rate, 330f, 0.5f, 1f, 0.5f, 7u);
                    break;
                case "echo":
                    Synth.Echo(src, outBuf, null, 0f, rate, 0.3f, 0.45f, 2000f, cyclic);
                    break;
                case "reverb":
                    new Reverb(rate, 0.86f, 0.4f).Render(src, outBuf, 1f, cyclic, rate, 1.9f);
                    break;
                case "highpass":
                    // The filters work in place, so the input is copied first; otherwise the
                    // signal shared by both runs would be altered.
                    src.CopyTo(outBuf, 0);
                    Synth.HighPass(outBuf, rate, 30f, cyclic);
                    break;
                // This branch serves "lowpass" but would also take any other name, so a new entry
                // in CyclicStages needs its own case or it will quietly test the low-pass again.
                default:
                    src.CopyTo(outBuf, 0);
                    Synth.LowPass(outBuf, rate, 6500f, cyclic);
                    break;
            }
            return outBuf;
        }

        float[] loop = Run(input, true);
        float[] reference = Run(twice, false);
        float peak = Synth.Peak(loop), worst = 0f;
        // Without this, a stage that output nothing would pass below, as a difference of 0 is
        // within a tolerance of 0.
        Assert.True(peak > 0f);
        for (int i = 0; i < n; i++) worst = MathF.Max(worst, MathF.Abs(loop[i] - reference[n + i]));
        Assert.True(worst <= 1e-3f * peak, $"{stage}: differs by {worst} (peak {peak})");
    }

    // The plucked string's delay line must account for its averaging filter, or it plays flat.
    [Theory]
    [InlineData(220f)]
    [InlineData(440f)]
    [InlineData(660f)]
    public void Plucked_string_is_in_tune(float hz)
    {
        const int rate = MusicGen.Rate;
        var buf = new float[rate];
        Synth.AddPluck(new Bus(buf), rate, 0f, hz, 0.5f, 1.2f, 0.3f, 5u);
        // The search runs from 0.8 to 1.25 of the expected period, so a period of 100 samples
        // gives lags 80 to 125. Half and double periods lie outside, which keeps the octaves from
        // being picked.
        int lo = (int)(rate / hz * 0.8f), hi = (int)(rate / hz * 1.25f);
        var ac = new double[hi + 2];
        int best = lo;
        for (int lag = lo; lag <= hi + 1; lag++)
        {
            // Every lag sums the same 10,000 products, so their totals compare fairly, and
            // starting at 2000 skips the onset of the pluck. Lag hi + 1 is computed only as the
            // right-hand neighbour of a peak at hi.
            for (int i = 2000; i < 12000; i++) ac[lag] += buf[i] * (double)buf[i + lag];
            if (lag <= hi && ac[lag] > ac[best]) best = lag;
        }
        // Fits a parabola through the best lag and its two neighbours to find the peak between
        // samples. Values 8, 10, 9 give 0.5 * (8 - 9) / (8 - 20 + 9), about 0.17 towards the
        // larger neighbour. Whole lags are too coarse: one sample in a period of 100 is already 17
        // cents.
        double shift = 0.5 * (ac[best - 1] - ac[best + 1]) / (ac[best - 1] - 2 * ac[best] + ac[best + 1]);
        double cents = 1200 * Math.Log2(rate / (best + shift) / hz);
        // Eight cents is just under half a percent, or about 2 Hz at 440 Hz.
        Assert.InRange(cents, -8, 8);
    }

    [Fact]
    public void Music_gets_faster_every_decade_and_wraps_round()
    {
        for (int d = 1; d < Sounds.MusicCount; d++) Assert.True(Sounds.MusicTempo(d) > Sounds.MusicTempo(d - 1));
        Assert.InRange(Sounds.MusicTempo(0), 80, 90);
        Assert.InRange(Sounds.MusicTempo(9), 114, 124);
        // The decade number wraps in both directions, so 10 replays the first loop and -1 gives
        // the last.
        Assert.Same(Sounds.Music(0), Sounds.Music(10));
        Assert.Same(Sounds.Music(9), Sounds.Music(-1));
    }
}
