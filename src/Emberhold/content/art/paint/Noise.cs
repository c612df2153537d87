/*
 * Derives repeatable pseudo-random values from an integer seed. Hash scrambles lattice coordinates
 * with the seed, At blends the four lattice values around a point, and Fbm layers several scaled
 * copies of At. The seed is the sole state and is readonly, so results do not depend on call
 * order.
 */
using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>Seeded value noise in [0, 1]: same seed, same field, every run.</summary>
internal sealed class Noise
{
    private readonly uint seed;
    public Noise(int seed) => this.seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Hash(int x, int y)
    {
        uint h = seed ^ ((uint)x * 0x85EBCA6Bu) ^ ((uint)y * 0xC2B2AE35u);
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        // 24 bits fit a float exactly; 0xFFFFFF maps to exactly 1.
        return (h & 0xFFFFFF) / 16777215f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Smoothstep flattens the slope at lattice points, so neighbouring cells join without
        // creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Fbm(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += At(x, y) * amp;
            norm += amp;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 5.3f;
            amp *= 0.5f;
        }
        // Dividing by the summed amplitudes (0.875 for three octaves) keeps the result within At's
        // range; octaves must be at least 1.
        return sum / norm;
    }

    /// <summary>A deterministic float in [0, 1) for the i-th draw.</summary>
    public float Value(int i) => Hash(i, 7919);
}
