using System.Runtime.CompilerServices;
using Emberhold.Engine;

namespace Emberhold.Content;

// Code that runs per pixel is marked AggressiveOptimization: painting happens once, at start-up or on
// first use, long before tiered compilation would replace the slow first-tier code.

/// <summary>
/// A premultiplied RGBA float canvas drawn in design units (scale pixels per unit). Edges are anti-aliased
/// analytically from each shape's distance field, so there is no supersampling pass.
/// </summary>
internal sealed partial class Pixmap : IDisposable
{
    public readonly int width, height;
    public readonly float scale;
    private float[] p;

    public Pixmap(int width, int height, float scale)
    {
        this.width = width;
        this.height = height;
        this.scale = scale;
        // Buffers come from a pool: painting makes many large short-lived buffers, and fresh ones would
        // each be a large-object allocation that drags in full collections.
        p = System.Buffers.ArrayPool<float>.Shared.Rent(width * height * 4);
        Array.Clear(p, 0, width * height * 4);
    }

    /// <summary>A canvas covering designW × designH design units at the given scale.</summary>
    public static Pixmap Design(float designW, float designH, float scale) =>
        new(Math.Max(1, (int)MathF.Round(designW * scale)), Math.Max(1, (int)MathF.Round(designH * scale)), scale);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Put(int i, Color c, float a, Blend blend)
    {
        // Below half a step of 8-bit alpha nothing shows; near-opaque paint counts as opaque. Both keep the
        // buffer free of denormal floats, which would slow every later operation on those pixels tenfold.
        if (a < 0.0005f) return;
        if (a > 0.9995f) a = 1f;
        switch (blend)
        {
            case Blend.Over:
                float k = 1f - a;
                p[i] = Flush(c.r * a + p[i] * k);
                p[i + 1] = Flush(c.g * a + p[i + 1] * k);
                p[i + 2] = Flush(c.b * a + p[i + 2] * k);
                p[i + 3] = Flush(a + p[i + 3] * k);
                break;
            case Blend.Add:
                // Light added onto what is there; alpha grows as if painted over.
                p[i] = MathF.Min(1f, p[i] + c.r * a);
                p[i + 1] = MathF.Min(1f, p[i + 1] + c.g * a);
                p[i + 2] = MathF.Min(1f, p[i + 2] + c.b * a);
                p[i + 3] = MathF.Min(1f, p[i + 3] + a * (1f - p[i + 3]));
                break;
            case Blend.Behind:
                float rest = 1f - p[i + 3];
                p[i] += c.r * a * rest;
                p[i + 1] += c.g * a * rest;
                p[i + 2] += c.b * a * rest;
                p[i + 3] += a * rest;
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Flush(float v) => v < 1e-9f ? 0f : v;

    /// <summary>Paints another canvas of the same size over (or behind) this one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Pixmap other, float opacity = 1f, Blend blend = Blend.Over)
    {
        if (other.width != width || other.height != height) throw new ArgumentException("Pixmap sizes differ.");
        for (int i = 0; i < p.Length; i += 4)
        {
            float a = other.p[i + 3] * opacity;
            if (a <= 0f) continue;
            // other is premultiplied: hand over the straight colour.
            float inv = 1f / other.p[i + 3];
            Put(i, new Color(other.p[i] * inv, other.p[i + 1] * inv, other.p[i + 2] * inv), a, blend);
        }
    }

    /// <summary>Hands the buffer back to the pool; the pixmap is unusable afterwards.</summary>
    public void Dispose()
    {
        if (p.Length == 0) return;
        System.Buffers.ArrayPool<float>.Shared.Return(p);
        p = Array.Empty<float>();
    }
}
