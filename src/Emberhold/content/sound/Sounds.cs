using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>
/// Every sound of the game, synthesised on first use and cached. Placeholders (short soft tones) until
/// the synthesised set lands; the names stay. Effects: "warrior_hit", "archer_hit", "magician_hit",
/// "coin", "buy", "sell", "exchange", "upgrade", "place", "pickup", "error", "click", "hover",
/// "reward", "gameover", "boss", "stage", "fever". Music: ten loops, one per decade of stages.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;
    public const int MusicCount = 10;
    private static readonly Dictionary<string, AudioClip> cache = new();

    public static AudioClip Get(string name)
    {
        if (!cache.TryGetValue(name, out AudioClip? clip))
        {
            clip = Tone(name, 440f + (name.GetHashCode() & 0xFF), 0.08f);
            cache[name] = clip;
        }
        return clip;
    }

    /// <summary>The music loop of decade i (0–9).</summary>
    public static AudioClip Music(int decade)
    {
        decade = ((decade % MusicCount) + MusicCount) % MusicCount;
        string name = $"music{decade}";
        if (!cache.TryGetValue(name, out AudioClip? clip))
        {
            clip = Tone(name, 220f * MathF.Pow(2f, decade / 12f), 2f, 0.05f);
            cache[name] = clip;
        }
        return clip;
    }

    private static AudioClip Tone(string name, float hz, float seconds, float amp = 0.2f)
    {
        int n = (int)(SampleRate * seconds);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t * 200f) * MathF.Min(1f, (seconds - t) * 50f);
            data[i] = MathF.Sin(2f * MathF.PI * hz * t) * amp * env;
        }
        return new AudioClip(name, data, SampleRate);
    }
}
