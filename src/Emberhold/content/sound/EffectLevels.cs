namespace Emberhold.Content;

/// <summary>
/// How loud each effect is, in LUFS (see <see cref="Loudness"/>). Levelled by loudness, not by peak: a
/// square-wave blip and a sine thud of the same peak sound several decibels apart. What plays all the
/// time (hits, gold) sits lowest, the shop's actions above it, the rare big moments on top. The music
/// runs from about −27 to −22 LUFS, so hits ride on it and the big moments stand well clear.
/// </summary>
internal static class EffectLevels
{
    /// <summary>Target for an effect the table does not know: as loud as a hit.</summary>
    public const float Default = -26f;

    /// <summary>Highest sample after levelling; the quietest table entry is far from it.</summary>
    public const float Ceiling = 0.89f;

    private static readonly Dictionary<string, float> Targets = new()
    {
        ["click"] = -30f,
        ["coin"] = -27f,
        [CombatSounds.GoldEarn] = -27f,
        [CombatSounds.ArrowImpact] = -27f,
        [CombatSounds.BoltExplosion] = -26f,
        ["warrior_hit"] = -26f,
        ["archer_hit"] = -26f,
        ["magician_hit"] = -26f,
        ["place"] = -25f,
        ["sell"] = -24f,
        ["error"] = -24f,
        ["exchange"] = -22f,
        ["upgrade"] = -22f,
        ["stage"] = -22f,
        ["fever"] = -20f,
        ["boss"] = -19f,
        ["gameover"] = -18f,
        ["reward"] = -17f,
    };

    public static float Target(string name) => Targets.TryGetValue(name, out float t) ? t : Default;

    /// <summary>Scales the clip to its target loudness, never past <see cref="Ceiling"/>.</summary>
    public static void Level(string name, float[] buf)
    {
        double now = Loudness.Integrated(buf, Effects.Rate);
        if (now <= Loudness.Silence) return;
        float gain = (float)Math.Pow(10, (Target(name) - now) / 20);
        float peak = Synth.Peak(buf);
        if (peak * gain > Ceiling) gain = Ceiling / peak;
        Synth.Scale(buf, gain);
    }
}
