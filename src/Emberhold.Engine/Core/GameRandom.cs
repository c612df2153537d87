namespace Emberhold.Engine;

/// <summary>
/// The one seeded random source of the game. Int ranges [a, b) exclude b; float ranges [a, b] include both
/// ends; <see cref="value"/> lies in [0, 1] inclusive.
/// </summary>
public static class GameRandom
{
    public static int seed => World.Current.seed;

    /// <summary>The stream's exact position (a replay starts its run from it); never 0.</summary>
    public static ulong state
    {
        get => World.Current.randomState;
        set => World.Current.randomState = value == 0 ? 1 : value;
    }

    /// <summary>Seeds the game's stream and, from the same seed, the cosmetic one.</summary>
    public static void InitState(int newSeed)
    {
        World w = World.Current;
        w.seed = newSeed;
        ulong state = (ulong)(uint)newSeed * 0x9E3779B97F4A7C15UL + 0xD1B54A32D192ED03UL;
        if (state == 0) state = 1;
        w.randomState = state;
        NextU64();
        CosmeticRandom.Seed(newSeed);
    }

    private static ulong NextU64()
    {
        // xorshift64*: fast, no allocation, good enough for a game.
        World w = World.Current;
        ulong state = w.randomState;
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        w.randomState = state;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextU64() % span));
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => RangeFromBits(min, max, (uint)(NextU64() >> 40));

    /// <summary>
    /// Maps 24 random bits onto [min, max]: 0 gives min and 2^24 − 1 gives max exactly, and rounding never
    /// steps outside (min + (max − min) × 1 can land one step above max).
    /// </summary>
    internal static float RangeFromBits(float min, float max, uint bits24)
    {
        float t = UnitFromBits(bits24);
        if (t <= 0f) return min;
        if (t >= 1f) return max;
        float v = min + (max - min) * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public static float value => UnitFromBits((uint)(NextU64() >> 40));

    /// <summary>Maps 24 random bits onto [0, 1]: 0 gives exactly 0 and 2^24 − 1 exactly 1.</summary>
    internal static float UnitFromBits(uint bits24) => (bits24 & 0xFFFFFF) / 16777215f;
}

/// <summary>
/// A second seeded stream for looks only (damage-number jitter, slash angles, particle spreads): an effect
/// drawing more or fewer numbers must not shift the game's own draws, or a tweak to a look would change
/// every run of a given seed. Same ranges as <see cref="GameRandom"/>.
/// </summary>
public static class CosmeticRandom
{
    /// <summary>The looks stream's exact position; never 0.</summary>
    public static ulong state
    {
        get => World.Current.cosmeticState;
        set => World.Current.cosmeticState = value == 0 ? 1 : value;
    }

    /// <summary>Reseeds the cosmetic stream alone (the game's stream is untouched).</summary>
    public static void Seed(int seed)
    {
        ulong state = (ulong)(uint)seed * 0xD1B54A32D192ED03UL + 0x9E3779B97F4A7C15UL;
        World.Current.cosmeticState = state == 0 ? 1 : state;
    }

    private static uint Next24()
    {
        World w = World.Current;
        ulong state = w.cosmeticState;
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        w.cosmeticState = state;
        return (uint)((state * 0x2545F4914F6CDD1DUL) >> 40);
    }

    public static float Range(float min, float max) => GameRandom.RangeFromBits(min, max, Next24());

    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return minInclusive + (int)(Next24() % (uint)((long)maxExclusive - minInclusive));
    }

    public static float value => GameRandom.UnitFromBits(Next24());
}
