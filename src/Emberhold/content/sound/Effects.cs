/*
 * Builds each sound effect as a freshly allocated mono clip, from a name, a pitch factor and a
 * noise seed. Render picks the recipe, which allocates its buffer with Buf, layers tones, noise
 * and plucks into it through a Bus, and hands it to Finish for filtering, a working level and edge
 * fades. Reward, GameOver and Boss also pass through WithRoom, which has to come before Finish so
 * that the reverb is filtered and faded too. Names the switch does not know go on to CombatSounds,
 * which shares the sample rate. No state is kept between calls.
 */
namespace Emberhold.Content;

/// <summary>
/// The sound effects, one recipe each. <c>p</c> scales every pitch (variants), <c>seed</c> changes the
/// noise. Every recipe ends with <see cref="Finish"/>: DC removed, top softened, edges ramped to zero;
/// how loud each one plays is <see cref="EffectLevels"/>' business.
/// </summary>
internal static class Effects
{
    /// <summary>
    /// Samples per second. CombatSounds takes its rate from here and EffectLevels measures loudness
    /// with it, so clip lengths, filters and loudness blocks all follow this one value.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Has to agree with the switch in Render and the one in CombatSounds, where the last three are
    /// handled. A new effect needs an entry here and a recipe there; without a row in EffectLevels
    /// it is levelled to that table's default of -26.
    /// </summary>
    public static readonly string[] Names =
    {
        "warrior_hit", "archer_hit", "magician_hit", "coin", "sell", "exchange", "upgrade", "place",
        "error", "click", "reward", "gameover", "boss", "stage", "fever",
        CombatSounds.ArrowImpact, CombatSounds.BoltExplosion, CombatSounds.GoldEarn,
    };

    /// <summary>
    /// Returns null for an unknown name, because the last arm hands it to CombatSounds.Render,
    /// which ends in null. Matching is by exact case. A p of 1 gives the pitches as written and 2
    /// puts them an octave up; lengths and the tones' cutoffs do not move with it.
    /// </summary>
    public static float[]? Render(string name, float p, uint seed) => name switch
    {
        "warrior_hit" => WarriorHit(p, seed),
        "archer_hit" => ArcherHit(p, seed),
        "magician_hit" => MagicianHit(p, seed),
        "coin" => Coin(p, seed),
        "sell" => Sell(p, seed),
        "exchange" => Exchange(p, seed),
        "upgrade" => Upgrade(p, seed),
        "place" => Place(p, seed),
        "error" => Error(p),
        "click" => Click(p, seed),
        "reward" => Reward(p),
        "gameover" => GameOver(p),
        "boss" => Boss(p, seed),
        "stage" => Stage(p),
        "fever" => Fever(p, seed),
        _ => CombatSounds.Render(name, p, seed),
    };

    /// <summary>
    /// Starts silent, since a new array is all zeros, and its length is final: nothing later
    /// extends the clip. The product is cut to whole samples, so 0.25 s gives 11025.
    /// </summary>
    private static float[] Buf(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Works in place and returns the same array. fadeOut is in seconds: the default comes to 176
    /// samples, while recipes with reverb pass 0.1 to 0.15 because their tail may still be sounding
    /// where the buffer ends.
    /// </summary>
    private static float[] Finish(float[] buf, float fadeOut = 0.004f)
    {
        // The corner lies below the deepest written tone, the 49 Hz sub in Boss, so it clears
        // offset and rumble without thinning the bass.
        Synth.HighPass(buf, Rate, 25f, false);
        // Keep the top end soft: nothing the player hears hundreds of times should hiss.
        var lp = new Biquad();
        // The filter carries memory from sample to sample, so each clip gets its own instance, set
        // up before the first sample and fed strictly in order.
        lp.Set(FilterKind.LowPass, 7500f, 0.7f, Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp.Process(buf[i]);
        // A working level only: the clip's loudness is set afterwards (EffectLevels).
        Synth.Normalize(buf, 0.5f);
        // Fading comes last because a filter run afterwards could move the end samples off zero
        // and bring back a click. The 24 samples at the front are about half a millisecond, short
        // enough to keep the attack crisp.
        Synth.FadeEdges(buf, 24, (int)(Rate * fadeOut));
        return buf;
    }

    /// <summary>
    /// The result has to land in buf itself, as the callers ignore the return value and go on with
    /// their own array. The clip does not get longer, so the reverb's tail is cut at the buffer's
    /// end and Finish needs a long fade there.
    /// </summary>
    private static float[] WithRoom(float[] buf, float wet, float room = 0.8f)
    {
        // The reverb reads from a copy because buf is also its output; with one array for both,
        // samples could be overwritten before they are read.
        var dry = (float[])buf.Clone();
        new Reverb(Rate, room, 0.45f, 0.8f).Render(dry, buf, wet, false, Rate);
        return buf;
    }

    // Low swish of the blade, then the thud of the blow.
    private static float[] WarriorHit(float p, uint seed)
    {
        var buf = Buf(0.25f);
        // The bus wraps buf, so whatever is added through b ends up in the array given to Finish.
        var b = new Bus(buf);
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.55f, attack = 0.045f, release = 0.07f, hz = 450f * p, hzEnd = 1700f * p, sweep = 0.09f, q = 1.3f, seed = seed,
        });
        // The swish takes 45 ms to swell and the blow lands at 55 ms, so the ear hears the swing
        // first. The three layers of the blow share this start time; move them together.
        Synth.AddTone(b, Rate, 0.055f, new Tone
        {
            wave = Wave.Sine, hz = 150f * p, hzEnd = 52f * p, glide = 0.07f, amp = 1f, attack = 0.004f, release = 0.17f,
        });
        Synth.AddTone(b, Rate, 0.055f, new Tone
        {
            wave = Wave.Triangle, hz = 96f * p, hzEnd = 55f * p, glide = 0.08f, amp = 0.35f, attack = 0.004f, release = 0.12f,
            cutoff = 500f,
        });
        // The shifted seed gives the impact a noise pattern of its own instead of repeating the
        // swish's.
        Synth.AddNoise(b, Rate, 0.055f, new NoiseHit
        {
            amp = 0.9f, attack = 0.002f, release = 0.05f, kind = FilterKind.LowPass, hz = 420f * p, q = 0.8f, seed = seed + 7,
        });
        return Finish(buf);
    }

    // The bowstring's bright pluck and the arrow's whistle.
    private static float[] ArcherHit(float p, uint seed)
    {
        var buf = Buf(0.23f);
        var b = new Bus(buf);
        Synth.AddPluck(b, Rate, 0f, 294f * p, 0.9f, 0.2f, 0.85f, seed, 5000f);
        // Doubles the 294 Hz string an octave up, and is gone well before the pluck.
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Triangle, hz = 588f * p, amp = 0.25f, attack = 0.002f, release = 0.07f,
        });
        Synth.AddTone(b, Rate, 0.012f, new Tone
        {
            wave = Wave.Sine, hz = 2100f * p, hzEnd = 1350f * p, glide = 0.16f, amp = 0.2f, attack = 0.03f, release = 0.17f,
            vibRate = 30f, vibDepth = 0.01f,
        });
        // Breath around the whistle: it starts with the tone above and falls over the same 0.16 s,
        // so the two are heard as one. Change their timing together.
        Synth.AddNoise(b, Rate, 0.012f, new NoiseHit
        {
            amp = 0.18f, attack = 0.03f, release = 0.15f, hz = 2400f * p, hzEnd = 1500f * p, sweep = 0.16f, q = 5f, seed = seed + 3,
        });
        return Finish(buf);
    }

    // A quick rising shimmer of bells around a soft pop.
    private static float[] MagicianHit(float p, uint seed)
    {
        var buf = Buf(0.28f);
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0.005f, new Tone
        {
            wave = Wave.Sine, hz = 880f * p, hzEnd = 170f * p, glide = 0.035f, amp = 0.9f, attack = 0.003f, release = 0.07f,
        });
        Synth.AddNoise(b, Rate, 0.005f, new NoiseHit
        {
            amp = 0.25f, attack = 0.002f, release = 0.03f, hz = 1200f * p, q = 0.9f, seed = seed,
        });
        float[] notes = { 987.8f, 1244.5f, 1480f, 1975.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            // Each bell enters 22 ms after the one before, quieter and shorter: the fourth starts
            // at 76 ms with amplitude 0.13 and release 0.14 s. The amplitude formula would turn
            // negative at a ninth note, so a longer list needs another slope.
            Synth.AddTone(b, Rate, 0.01f + i * 0.022f, new Tone
            {
                wave = Wave.Sine, hz = notes[i] * p, amp = 0.22f - i * 0.03f, attack = 0.006f, release = 0.2f - i * 0.02f,
                fmRatio = 2f, fmIndex = 1.3f, fmDecay = 0.05f, vibRate = 11f, vibDepth = 0.004f,
            });
        }
        return Finish(buf);
    }

    /// <summary>
    /// A struck note in two parts. The faint partial at 2.76 times the pitch is not a whole
    /// multiple, which gives the metallic edge, and its release is only 40% as long, so the plain
    /// note is left ringing. For 1318.5 Hz it lies near 3639 Hz, under the low-pass in Finish.
    /// </summary>
    private static void Chime(in Bus b, float at, float hz, float amp, float release)
    {
        Synth.AddTone(b, Rate, at, new Tone
        {
            wave = Wave.Sine, hz = hz, amp = amp, attack = 0.002f, release = release, fmRatio = 1f, fmIndex = 1.1f, fmDecay = 0.03f,
        });
        Synth.AddTone(b, Rate, at, new Tone { wave = Wave.Sine, hz = hz * 2.76f, amp = amp * 0.12f, attack = 0.002f, release = release * 0.4f });
    }

    // Two-note chime, a fourth up.
    private static float[] Coin(float p, uint seed)
    {
        // There is no noise here, so only p makes variants differ; another seed changes nothing.
        _ = seed;
        var buf = Buf(0.27f);
        var b = new Bus(buf);
        Chime(b, 0f, 987.8f * p, 0.7f, 0.12f);
        // Starts while the first note still rings. Start, attack and release add up to 267 ms of a
        // 270 ms buffer, so a longer release needs a longer buffer.
        Chime(b, 0.065f, 1318.5f * p, 0.8f, 0.2f);
        return Finish(buf);
    }

    // Falling pair, then a small coin ping: gold back in the purse.
    private static float[] Sell(float p, uint seed)
    {
        _ = seed;
        var buf = Buf(0.27f);
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Triangle, hz = 659.3f * p, amp = 0.7f, attack = 0.004f, gate = 0.05f, release = 0.06f, cutoff = 2500f,
        });
        Synth.AddTone(b, Rate, 0.06f, new Tone
        {
            wave = Wave.Triangle, hz = 493.9f * p, amp = 0.7f, attack = 0.004f, gate = 0.05f, release = 0.09f, cutoff = 2200f,
        });
        // The same pitch as the upper note of Coin, at less than half its amplitude, which ties
        // the two sounds together.
        Chime(b, 0.13f, 1318.5f * p, 0.35f, 0.13f);
        return Finish(buf);
    }

    // Two tones gliding past each other, and a sparkle.
    private static float[] Exchange(float p, uint seed)
    {
        _ = seed;
        var buf = Buf(0.3f);
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Triangle, hz = 523.3f * p, hzEnd = 784f * p, glide = 0.14f, amp = 0.55f, attack = 0.015f, gate = 0.12f,
            release = 0.06f, cutoff = 2400f,
        });
        // The mirror of the tone above, with the same envelope and cutoff so that neither
        // direction stands out. Keep the two in step.
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Triangle, hz = 784f * p, hzEnd = 523.3f * p, glide = 0.14f, amp = 0.55f, attack = 0.015f, gate = 0.12f,
            release = 0.06f, cutoff = 2400f,
        });
        // Enters 10 ms after both glides have arrived.
        Synth.AddTone(b, Rate, 0.15f, new Tone
        {
            wave = Wave.Sine, hz = 1046.5f * p, amp = 0.4f, attack = 0.004f, release = 0.14f, fmRatio = 3f, fmIndex = 1.2f, fmDecay = 0.04f,
        });
        return Finish(buf);
    }

    // Four quick steps up, the top one left to ring.
    private static float[] Upgrade(float p, uint seed)
    {
        var buf = Buf(0.3f);
        var b = new Bus(buf);
        float[] notes = { 523.3f, 659.3f, 784f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Steps are 40 ms apart but each one sounds for longer, so they overlap without gaps.
            // The falling cutoff takes the bite off the square wave after its onset.
            Synth.AddTone(b, Rate, i * 0.04f, new Tone
            {
                wave = Wave.Square, hz = notes[i] * p, amp = 0.35f, attack = 0.004f, gate = last ? 0.04f : 0.035f,
                release = last ? 0.13f : 0.04f, cutoff = 3200f, cutoffEnd = 1200f, cutoffTime = 0.06f,
            });
        }
        // This sweep does not follow p, so the air behind the notes stays in the same band in each
        // variant.
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.15f, attack = 0.1f, release = 0.1f, hz = 800f, hzEnd = 4000f, sweep = 0.18f, q = 1.2f, seed = seed,
        });
        return Finish(buf);
    }

    // A soft wooden knock on the tile.
    private static float[] Place(float p, uint seed)
    {
        var buf = Buf(0.14f);
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Sine, hz = 240f * p, hzEnd = 120f * p, glide = 0.04f, amp = 1f, attack = 0.003f, release = 0.11f,
        });
        // The knock's upper layer, over in about half the time of the body, so only the onset
        // sounds hard.
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Triangle, hz = 470f * p, hzEnd = 330f * p, glide = 0.03f, amp = 0.25f, attack = 0.002f, release = 0.05f,
        });
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.4f, attack = 0.002f, release = 0.035f, hz = 900f * p, q = 0.8f, seed = seed,
        });
        return Finish(buf);
    }

    // Soft low double blip, the second a little lower.
    private static float[] Error(float p)
    {
        var buf = Buf(0.24f);
        var b = new Bus(buf);
        float[] hz = { 220f, 185f };
        for (int i = 0; i < 2; i++)
        {
            // The first blip's attack, gate and release add up to 111 ms and the second starts at
            // 110, so they stay two separate blips. The sine below doubles the pitch to give the
            // filtered square a firmer base.
            Synth.AddTone(b, Rate, i * 0.11f, new Tone
            {
                wave = Wave.Square, hz = hz[i] * p, amp = 0.5f, attack = 0.006f, gate = 0.045f, release = 0.06f, cutoff = 900f,
            });
            Synth.AddTone(b, Rate, i * 0.11f, new Tone
            {
                wave = Wave.Sine, hz = hz[i] * p, amp = 0.5f, attack = 0.006f, gate = 0.045f, release = 0.06f,
            });
        }
        return Finish(buf);
    }

    /// <summary>
    /// At 50 ms the clip fills an eighth of a 400 ms loudness block, so it measures about 9 dB
    /// softer than its own power. Changing the length therefore also changes the gain it gets in
    /// EffectLevels.
    /// </summary>
    private static float[] Click(float p, uint seed)
    {
        var buf = Buf(0.05f);
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Sine, hz = 1500f * p, hzEnd = 900f * p, glide = 0.012f, amp = 1f, attack = 0.0015f, release = 0.035f,
        });
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.35f, attack = 0.001f, release = 0.012f, hz = 3000f * p, q = 2f, seed = seed,
        });
        return Finish(buf);
    }

    /// <summary>
    /// The cutoff closes from 3000 to 1300 Hz in 0.12 s, giving a bright onset and a rounder body.
    /// It is fixed rather than tied to hz, so higher notes lose more of their overtones.
    /// </summary>
    private static void Brass(in Bus b, float at, float hz, float amp, float gate, float release)
    {
        Synth.AddTone(b, Rate, at, new Tone
        {
            wave = Wave.Saw, hz = hz, amp = amp, attack = 0.02f, decay = 0.15f, sustain = 0.75f, gate = gate, release = release,
            detune = 6f, cutoff = 3000f, cutoffEnd = 1300f, cutoffTime = 0.12f,
        });
    }

    // A bright little fanfare: arpeggio up, then the chord with a bell on top.
    private static float[] Reward(float p)
    {
        var buf = Buf(1.1f);
        var b = new Bus(buf);
        float[] notes = { 523.3f, 659.3f, 784f, 1046.5f };
        for (int i = 0; i < notes.Length; i++) Brass(b, i * 0.09f, notes[i] * p, 0.3f, 0.1f, 0.18f);
        // The last arpeggio note starts at 270 ms, and the chord follows at 380. Four notes now
        // sound at once, hence the lower amplitude for each.
        for (int i = 0; i < notes.Length; i++) Brass(b, 0.38f, notes[i] * p, 0.2f, 0.28f, 0.38f);
        Synth.AddTone(b, Rate, 0.38f, new Tone
        {
            wave = Wave.Sine, hz = 1046.5f * p, amp = 0.14f, attack = 0.004f, release = 0.6f, fmRatio = 2f, fmIndex = 1f, fmDecay = 0.1f,
        });
        // Bass for the chord, an octave under its lowest note.
        Synth.AddTone(b, Rate, 0.38f, new Tone { wave = Wave.Sine, hz = 261.6f * p, amp = 0.3f, attack = 0.02f, gate = 0.3f, release = 0.35f });
        WithRoom(buf, 0.35f);
        return Finish(buf, 0.12f);
    }

    // A falling minor phrase that comes to rest low.
    private static float[] GameOver(float p)
    {
        var buf = Buf(1.55f);
        var b = new Bus(buf);
        float[] notes = { 329.6f, 293.7f, 261.6f, 220f };
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Notes start 0.24 s apart. Only the last is held long enough for vibrato to be worth
            // having, so the others get none.
            Synth.AddTone(b, Rate, i * 0.24f, new Tone
            {
                wave = Wave.Triangle, hz = notes[i] * p, amp = 0.5f, attack = 0.03f, decay = 0.2f, sustain = 0.7f,
                gate = last ? 0.35f : 0.2f, release = last ? 0.45f : 0.15f, cutoff = 1600f, cutoffEnd = 900f, cutoffTime = 0.3f,
                vibRate = last ? 5f : 0f, vibDepth = last ? 0.004f : 0f,
            });
        }
        // Enters with the final note, at 3 × 0.24 s, an octave below it; the sine after it adds
        // the fifth. If the step between notes changes, both start times have to follow.
        Synth.AddTone(b, Rate, 0.72f, new Tone
        {
            wave = Wave.Saw, hz = 110f * p, amp = 0.25f, attack = 0.08f, gate = 0.3f, release = 0.5f, detune = 7f, cutoff = 500f,
        });
        Synth.AddTone(b, Rate, 0.72f, new Tone
        {
            wave = Wave.Sine, hz = 164.8f * p, amp = 0.2f, attack = 0.08f, gate = 0.3f, release = 0.5f,
        });
        WithRoom(buf, 0.4f);
        return Finish(buf, 0.15f);
    }

    // A low horn: a fifth of detuned saws opening up, over a soft sub.
    private static float[] Boss(float p, uint seed)
    {
        var buf = Buf(1f);
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Saw, hz = 98f * p, amp = 0.6f, attack = 0.12f, decay = 0.3f, sustain = 0.8f, gate = 0.5f, release = 0.4f,
            detune = 8f, cutoff = 250f, cutoffEnd = 900f, cutoffTime = 0.2f, vibRate = 4.5f, vibDepth = 0.003f,
        });
        // Detuned the opposite way from the root and with a slightly different vibrato rate, so
        // the two horns drift against each other instead of moving as one.
        Synth.AddTone(b, Rate, 0.02f, new Tone
        {
            wave = Wave.Saw, hz = 146.8f * p, amp = 0.35f, attack = 0.14f, decay = 0.3f, sustain = 0.8f, gate = 0.48f, release = 0.38f,
            detune = -7f, cutoff = 250f, cutoffEnd = 800f, cutoffTime = 0.2f, vibRate = 4.7f, vibDepth = 0.003f,
        });
        // Half the root's 98 Hz, so it adds weight without adding another note to the chord.
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Sine, hz = 49f * p, amp = 0.5f, attack = 0.1f, gate = 0.5f, release = 0.4f,
        });
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.08f, attack = 0.1f, gate = 0.3f, release = 0.3f, kind = FilterKind.LowPass, hz = 600f, q = 0.7f, seed = seed,
        });
        WithRoom(buf, 0.3f);
        return Finish(buf, 0.1f);
    }

    // A short bell: inharmonic FM partials dying away.
    private static float[] Stage(float p)
    {
        var buf = Buf(0.75f);
        var b = new Bus(buf);
        Synth.AddTone(b, Rate, 0f, new Tone
        {
            wave = Wave.Sine, hz = 784f * p, amp = 0.7f, attack = 0.003f, release = 0.7f, fmRatio = 1.41f, fmIndex = 2.2f, fmDecay = 0.15f,
        });
        Synth.AddTone(b, Rate, 0f, new Tone { wave = Wave.Sine, hz = 392f * p, amp = 0.25f, attack = 0.004f, release = 0.7f });
        // The factor 1.003 puts this partial about 4.7 Hz above the exact octave, so it does not
        // fuse with the strike tone. It dies in half the time, leaving the lower partials to ring.
        Synth.AddTone(b, Rate, 0f, new Tone { wave = Wave.Sine, hz = 1568f * p * 1.003f, amp = 0.12f, attack = 0.003f, release = 0.35f });
        return Finish(buf);
    }

    // A rising whoosh with a tone climbing inside it and a sparkle at the top.
    private static float[] Fever(float p, uint seed)
    {
        var buf = Buf(0.72f);
        var b = new Bus(buf);
        // The noise peaks at 0.42 s but its sweep runs on to 0.55 s, so the pitch is still rising
        // as the whoosh fades.
        Synth.AddNoise(b, Rate, 0f, new NoiseHit
        {
            amp = 0.7f, attack = 0.42f, release = 0.28f, hz = 250f * p, hzEnd = 3500f * p, sweep = 0.55f, q = 1.4f, seed = seed,
        });
        Synth.AddTone(b, Rate, 0.02f, new Tone
        {
            wave = Wave.Triangle, hz = 180f * p, hzEnd = 720f * p, glide = 0.5f, amp = 0.3f, attack = 0.35f, release = 0.3f, cutoff = 2000f,
        });
        // Placed just after the whoosh's peak, where the noise has begun to fall and leaves room
        // for it.
        Synth.AddTone(b, Rate, 0.45f, new Tone
        {
            wave = Wave.Sine, hz = 1318.5f * p, amp = 0.18f, attack = 0.005f, release = 0.25f, fmRatio = 2f, fmIndex = 1.2f, fmDecay = 0.05f,
        });
        return Finish(buf);
    }
}
