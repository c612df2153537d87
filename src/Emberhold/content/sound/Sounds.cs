using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>
/// Every sound of the game, synthesised on first use and cached. Effects: "warrior_hit", "archer_hit",
/// "magician_hit", "coin", "buy", "sell", "exchange", "upgrade", "place", "pickup", "error", "click",
/// "hover", "reward", "gameover", "boss", "stage", "fever". Music: ten loops, one per decade of stages.
/// Main thread only.
/// </summary>
public static class Sounds
{
    public const int SampleRate = Effects.Rate;
    public const int MusicSampleRate = MusicGen.Rate;
    public const int MusicCount = 10;
    /// <summary>Number of pitch-varied copies of each effect (see <see cref="Variant"/>).</summary>
    public const int VariantCount = 5;

    // Variant 0 is the clip itself; the rest sit within ±3 %.
    private static readonly float[] VariantPitch = { 1f, 0.97f, 1.03f, 0.985f, 1.015f };

    private static readonly Dictionary<string, AudioClip[]> effects = new();
    private static readonly AudioClip?[] music = new AudioClip?[MusicCount];
    // Worlds on several threads share these clips; a clip is made once and never changed.
    private static readonly object gate = new();

    public static IReadOnlyList<string> EffectNames => Effects.Names;

    public static AudioClip Get(string name) => Variant(name, 0);

    /// <summary>
    /// One of <see cref="VariantCount"/> pitch-varied copies of an effect (any int; it wraps), so a busy
    /// field does not buzz. Every copy keeps the effect's name, so the per-name de-duplication of
    /// effects treats them as one sound.
    /// </summary>
    public static AudioClip Variant(string name, int i)
    {
        name ??= "";
        int k = ((i % VariantCount) + VariantCount) % VariantCount;
        lock (gate)
        {
            if (!effects.TryGetValue(name, out AudioClip[]? set))
            {
                set = new AudioClip[VariantCount];
                effects[name] = set;
            }
            return set[k] ??= Make(name, k);
        }
    }

    /// <summary>Renders every effect now (e.g. behind a loading screen) instead of on first use.</summary>
    public static void Preload()
    {
        foreach (string name in Effects.Names) Get(name);
    }

    /// <summary>The music loop of decade i (0–9; other values wrap), rendered on first use.</summary>
    public static AudioClip Music(int decade)
    {
        int d = ((decade % MusicCount) + MusicCount) % MusicCount;
        // Rendered when first played, not when a scene collects the ten loops.
        lock (gate) return music[d] ??= new AudioClip($"music{d}", () => MusicGen.Render(d), MusicGen.Rate);
    }

    /// <summary>Tempo of a decade's loop in beats per minute.</summary>
    public static int MusicTempo(int decade) => MusicGen.Bpm(((decade % MusicCount) + MusicCount) % MusicCount);

    /// <summary>Renders an effect afresh, bypassing the cache; null for an unknown name.</summary>
    internal static float[]? RenderEffect(string name, int variant = 0)
    {
        int k = ((variant % VariantCount) + VariantCount) % VariantCount;
        return Effects.Render(name, VariantPitch[k], Seed(name, k));
    }

    private static AudioClip Make(string name, int k)
    {
        float[]? data = RenderEffect(name, k);
        if (data is null)
        {
            if (k == 0) Log.Warning($"Unknown sound \"{name}\": playing a soft click instead.");
            data = Effects.Render("click", VariantPitch[k], Seed(name, k))!;
        }
        return new AudioClip(name, data, SampleRate);
    }

    // FNV-1a: string.GetHashCode changes between runs, the noise must not.
    private static uint Seed(string name, int k)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return (h ^ (uint)k * 0x9E3779B9u) | 1u;
    }
}
