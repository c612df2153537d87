/*
 * Builds Brush closures that compute a straight colour for a design-space point. The factories
 * just capture their parameters; the arithmetic runs later, when Pixmap.Fill samples the brush at
 * pixel centres. Noisy wraps another brush, so brushes can be nested.
 */
using System.Runtime.CompilerServices;
using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>Brush factories: colours, gradients and noise.</summary>
internal static class Brushes
{
    public static Brush Linear(float x0, float y0, float x1, float y1, Color c0, Color c1)
    {
        // The floor on the squared length keeps the division finite when both end points coincide.
        float dx = x1 - x0, dy = y1 - y0, l2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Color.Lerp(c0, c1, ((x - x0) * dx + (y - y0) * dy) / l2);
    }

    /// <summary>Vertical gradient from top colour to bottom colour.</summary>
    public static Brush Vertical(float top, float bottom, Color c0, Color c1) => Linear(0, top, 0, bottom, c0, c1);

    public static Brush Radial(float cx, float cy, float r, Color inner, Color outer) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    /// <summary>Brightens or darkens another brush by fractal value noise (amount ±).</summary>
    public static Brush Noisy(Brush b, Noise n, float scale, float amount) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        Color c = b(x, y);
        // Fbm stays within 0 to 1, so k spans 1 - amount to 1 + amount: noise 0.75 with amount 0.2
        // gives 1.1.
        float k = 1f + (n.Fbm(x / scale, y / scale, 3) - 0.5f) * 2f * amount;
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
    };
}
