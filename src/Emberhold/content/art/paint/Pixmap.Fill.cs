/*
 * Turns distances into coverage and hands the affected pixels to Put. Both Fill overloads end in
 * FillCore, which samples the shape at pixel centres in design units and then measures the
 * distance in pixels. Glow needs no Shape and computes its own falloff. OutlineBehind reads the
 * alpha already on the canvas, so call it after the painting it should surround.
 */
using System.Runtime.CompilerServices;
using Emberhold.Engine;

namespace Emberhold.Content;

// Painting shapes, glows and outlines into the canvas.
internal sealed partial class Pixmap
{
    /// <summary>
    /// FillCore takes implementations as structs, because the runtime specialises generic code per
    /// value type and can then inline At.
    /// </summary>
    private interface IPaint { Color At(float x, float y); }
    private readonly struct SolidPaint(Color c) : IPaint { public Color At(float x, float y) => c; }
    private readonly struct BrushPaint(Brush b) : IPaint { public Color At(float x, float y) => b(x, y); }

    public void Fill(Shape s, Color c, float opacity = 1f, float soft = 0f, Blend blend = Blend.Over) =>
        FillCore(s, new SolidPaint(c), opacity, soft, blend);

    /// <summary>Fills a shape with a brush; soft widens the edge (design units) for blurred shapes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape s, Brush brush, float opacity = 1f, float soft = 0f, Blend blend = Blend.Over) =>
        FillCore(s, new BrushPaint(brush), opacity, soft, blend);

    // Generic over the paint so a solid colour costs no call per pixel.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillCore<TPaint>(Shape s, TPaint paint, float opacity, float soft, Blend blend) where TPaint : struct, IPaint
    {
        // Coverage reaches past the outline by half the soft width, or half a pixel on hard edges,
        // so the box must grow before it is scanned.
        float margin = soft + 1f / scale;
        // Clamping to the canvas keeps the index given to Put valid; a shape wholly off the canvas
        // leaves an empty range and paints nothing.
        int px0 = Math.Max(0, (int)MathF.Floor((s.x0 - margin) * scale));
        int py0 = Math.Max(0, (int)MathF.Floor((s.y0 - margin) * scale));
        int px1 = Math.Min(width - 1, (int)MathF.Ceiling((s.x1 + margin) * scale));
        int py1 = Math.Min(height - 1, (int)MathF.Ceiling((s.y1 + margin) * scale));
        // Width of the fade in pixels, at least one: soft 3 at scale 2 gives 6, fading from 3
        // pixels inside the outline to 3 outside.
        float edge = MathF.Max(1f, soft * scale);
        // Blocks of 8 × 8 pixels are tested at their centre first: wholly outside blocks are skipped and
        // wholly inside ones need no distance per pixel (the fields never overstate a distance by much).
        const int B = 8;
        // Half the diagonal of a block (about 5.66 pixels) plus the fade and one spare pixel, so
        // one sample at the centre can decide for the whole block.
        float reach = B * 0.7072f + edge + 1f;
        for (int by = py0; by <= py1; by += B)
        for (int bx = px0; bx <= px1; bx += B)
        {
            int ex = Math.Min(px1, bx + B - 1), ey = Math.Min(py1, by + B - 1);
            float dc = s.d((bx + B * 0.5f) / scale, (by + B * 0.5f) / scale) * scale;
            if (dc > reach) continue;
            bool full = dc < -reach;
            for (int py = by; py <= ey; py++)
            {
                float y = (py + 0.5f) / scale;
                for (int px = bx; px <= ex; px++)
                {
                    float x = (px + 0.5f) / scale;
                    float cov;
                    if (full) cov = 1f;
                    else
                    {
                        float d = s.d(x, y) * scale;
                        // Soft edges follow a smoothstep, hard ones a linear ramp one pixel wide.
                        // Both give 0.5 on the outline itself; a quarter of the soft width outside
                        // it, t is 0.25 and coverage about 0.16.
                        if (soft > 0)
                        {
                            float t = Math.Clamp(0.5f - d / edge, 0f, 1f);
                            cov = t * t * (3 - 2 * t);
                        }
                        else cov = Math.Clamp(0.5f - d, 0f, 1f);
                        if (cov <= 0f) continue;
                    }
                    Color c = paint.At(x, y);
                    // Put takes the straight colour and multiplies it by this alpha itself, so c
                    // must not be premultiplied here.
                    Put((py * width + px) * 4, c, c.a * cov * opacity, blend);
                }
            }
        }
    }

    /// <summary>A soft radial glow: alpha falls off smoothly from the centre to radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Glow(float cx, float cy, float r, Color c, float opacity = 1f, Blend blend = Blend.Over, float power = 2f)
    {
        int px0 = Math.Max(0, (int)MathF.Floor((cx - r) * scale)), py0 = Math.Max(0, (int)MathF.Floor((cy - r) * scale));
        int px1 = Math.Min(width - 1, (int)MathF.Ceiling((cx + r) * scale)), py1 = Math.Min(height - 1, (int)MathF.Ceiling((cy + r) * scale));
        for (int py = py0; py <= py1; py++)
        for (int px = px0; px <= px1; px++)
        {
            float x = (px + 0.5f) / scale - cx, y = (py + 0.5f) / scale - cy;
            float t = 1f - MathF.Sqrt(x * x + y * y) / r;
            // Skips the corners of the square outside the circle, where Pow would also get a
            // negative base.
            if (t <= 0) continue;
            // The 0.5 here and the doubling below cancel, leaving t^power * (3 - 2t): a smoothstep
            // for power 2. Lower powers can pass 1 (power 1 at t 0.75 gives 1.125), hence the Min.
            float a = MathF.Pow(t, power) * (3 - 2 * MathF.Min(t, 1f)) * 0.5f;
            Put((py * width + px) * 4, c, c.a * MathF.Min(1f, a * 2f) * opacity, blend);
        }
    }

    /// <summary>A copy of the current alpha, grown by radius px, in colour c, slipped behind the painting.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OutlineBehind(Color c, float radiusDesign)
    {
        float rad = radiusDesign * scale;
        int ri = (int)MathF.Ceiling(rad);
        var tapList = new List<(int dx, int dy, float w)>();
        for (int dy = -ri; dy <= ri; dy++)
        for (int dx = -ri; dx <= ri; dx++)
        {
            // Weights an offset by how far the disc covers it. With rad 1.5, direct neighbours get
            // 1, diagonal ones about 0.59, and offsets two pixels away get 0 and are dropped.
            float w = Math.Clamp(rad + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            if (w > 0) tapList.Add((dx, dy, w));
        }
        (int dx, int dy, float w)[] taps = tapList.ToArray();
        // Square neighbourhood maxima (two cheap passes) tell which pixels have anything near at all.
        float[] rowMax = System.Buffers.ArrayPool<float>.Shared.Rent(width * height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float m = 0;
            for (int sx = Math.Max(0, x - ri), ex = Math.Min(width - 1, x + ri); sx <= ex; sx++) m = MathF.Max(m, p[(y * width + sx) * 4 + 3]);
            rowMax[y * width + x] = m;
        }
        // A rented array may hold old values, and the loop below skips some pixels, so grown is
        // cleared. rowMax is written in full and needs no clearing.
        float[] grown = System.Buffers.ArrayPool<float>.Shared.Rent(width * height);
        Array.Clear(grown, 0, width * height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float a0 = p[(y * width + x) * 4 + 3];
            // Blend.Behind scales paint by the remaining transparency, so nothing would show
            // through here.
            if (a0 >= 0.999f) continue;
            float near = 0;
            for (int sy = Math.Max(0, y - ri), ey = Math.Min(height - 1, y + ri); sy <= ey && near <= 0; sy++) near = rowMax[sy * width + x];
            if (near <= 0) continue;
            float m = 0;
            foreach ((int dx, int dy, float w) in taps)
            {
                int sx = x + dx, sy = y + dy;
                // As uint, a negative coordinate becomes huge, so one comparison checks both
                // bounds.
                if ((uint)sx >= (uint)width || (uint)sy >= (uint)height) continue;
                float a = p[(sy * width + sx) * 4 + 3] * w;
                // Takes the strongest tap instead of a sum, so overlapping taps do not build up
                // opacity; 1 is full coverage and ends the search.
                if (a > m) { m = a; if (m >= 1f) break; }
            }
            grown[y * width + x] = m;
        }
        System.Buffers.ArrayPool<float>.Shared.Return(rowMax);
        // Painting waits until grown is complete, because Put changes the alpha that the taps
        // read.
        for (int i = 0; i < width * height; i++) Put(i * 4, c, grown[i] * c.a, Blend.Behind);
        System.Buffers.ArrayPool<float>.Shared.Return(grown);
    }
}
