using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>
/// Every sound of the game, synthesised on first use and cached. Effects: "warrior_hit", "archer_hit",
/// "magician_hit", "coin", "sell", "exchange", "upgrade", "place", "error", "click", "reward",
/// "gameover", "boss", "stage", "fever". Effects render when first heard (a silent run renders none), or
/// on a worker ahead of need once a sound card is open (<see cref="RenderEffectsAhead"/>). Music: ten
/// loops, one per decade of stages, rendered on a worker ahead of need. Clips are made under a lock and
/// render once, whichever thread asks first; the samples are the same either way.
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
        lock (gate) return SetOf(name)[k] ??= new AudioClip(name, () => Samples(name, k), SampleRate);
    }

    /// <summary>Renders every variant of every effect on a worker, so the first of each plays at once.</summary>
    public static Task RenderEffectsAhead() => Task.Run(static () =>
    {
        foreach (string name in Effects.Names)
            for (int k = 0; k < VariantCount; k++) _ = Variant(name, k).samples;
    });

    /// <summary>The same clip as <see cref="Get"/>: every effect now renders when first played.</summary>
    public static AudioClip Later(string name) => Get(name);

    private static AudioClip[] SetOf(string name)
    {
        if (!effects.TryGetValue(name, out AudioClip[]? set))
        {
            set = new AudioClip[VariantCount];
            effects[name] = set;
        }
        return set;
    }

    /// <summary>Renders every effect now (e.g. behind a loading screen) instead of on first use.</summary>
    public static void Preload()
    {
        foreach (string name in Effects.Names) _ = Get(name).samples;
    }

    /// <summary>
    /// The music loop of decade i (0–9; other values wrap). A loop takes a tenth of a second to render,
    /// far too long for a frame, so it renders on a worker: the first decade as soon as the audio device
    /// opens (<see cref="RenderMusicAhead"/>), and each next decade while the one before it plays. The
    /// clip takes the finished samples when it is first played; only if that comes before the worker is
    /// done does the frame wait for the rest. The samples are the same either way. Without a device
    /// nothing reads the samples, so nothing renders.
    /// </summary>
    public static AudioClip Music(int decade)
    {
        int d = Wrap(decade);
        lock (gate) return music[d] ??= new AudioClip($"music{d}", () => TakeMusic(d), MusicGen.Rate);
    }

    private static readonly Task<float[]>?[] musicRenders = new Task<float[]>?[MusicCount];

    /// <summary>Starts rendering a decade's loop on a worker, unless it is rendering or done already.</summary>
    public static void RenderMusicAhead(int decade)
    {
        int d = Wrap(decade);
        lock (gate) musicRenders[d] ??= Task.Run(() => MusicGen.Render(d));
    }

    /// <summary>Whether the worker has finished a decade's loop (so playing it costs the frame nothing).</summary>
    public static bool MusicReady(int decade)
    {
        lock (gate) return musicRenders[Wrap(decade)] is { IsCompletedSuccessfully: true };
    }

    private static float[] TakeMusic(int d)
    {
        RenderMusicAhead(d);
        Task<float[]> render;
        lock (gate) render = musicRenders[d]!;
        float[] samples = render.GetAwaiter().GetResult();
        RenderMusicAhead(d + 1);
        return samples;
    }

    private static int Wrap(int decade) => ((decade % MusicCount) + MusicCount) % MusicCount;

    /// <summary>Tempo of a decade's loop in beats per minute.</summary>
    public static int MusicTempo(int decade) => MusicGen.Bpm(Wrap(decade));

    /// <summary>Renders an effect afresh, bypassing the cache; null for an unknown name.</summary>
    internal static float[]? RenderEffect(string name, int variant = 0)
    {
        int k = ((variant % VariantCount) + VariantCount) % VariantCount;
        float[]? data = Effects.Render(name, VariantPitch[k], Seed(name, k));
        if (data is not null) EffectLevels.Level(name, data);
        return data;
    }

    private static float[] Samples(string name, int k)
    {
        float[]? data = RenderEffect(name, k);
        if (data is null)
        {
            if (k == 0) Log.Warning($"Unknown sound \"{name}\": playing a soft click instead.");
            data = Effects.Render("click", VariantPitch[k], Seed(name, k))!;
            EffectLevels.Level("click", data);
        }
        return data;
    }

    // FNV-1a: string.GetHashCode changes between runs, the noise must not.
    private static uint Seed(string name, int k)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return (h ^ (uint)k * 0x9E3779B9u) | 1u;
    }
}
