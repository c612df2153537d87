using System.Runtime.CompilerServices;
using Emberhold.Engine;

namespace Emberhold.Content;

// Code that runs per pixel is marked AggressiveOptimization: painting happens once, at start-up or on
// first use, long before tiered compilation would replace the slow first-tier code.

/// <summary>Signed distance in design units: negative inside, positive outside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>Straight (not premultiplied) colour at a design-space point.</summary>
internal delegate Color Brush(float x, float y);

/// <summary>A shape as a signed distance field plus a conservative bounding box (design units).</summary>
internal readonly struct Shape
{
    public readonly Sdf d;
    public readonly float x0, y0, x1, y1;

    public Shape(Sdf d, float x0, float y0, float x1, float y1)
    {
        this.d = d;
        this.x0 = x0;
        this.y0 = y0;
        this.x1 = x1;
        this.y1 = y1;
    }

    public Shape Expand(float r)
    {
        Sdf f = d;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => f(x, y) - r, x0 - r, y0 - r, x1 + r, y1 + r);
    }

    /// <summary>Distance from a point to this shape's bounding box: never more than the distance to the shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float BoxDistance(float x, float y)
    {
        float dx = MathF.Max(MathF.Max(x0 - x, x - x1), 0f), dy = MathF.Max(MathF.Max(y0 - y, y - y1), 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public Shape Union(Shape o)
    {
        Sdf a = d, b = o.d;
        // A side whose box is farther than the other side's distance cannot be the nearer one.
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float da = a(x, y), bd = o.BoxDistance(x, y);
            return bd > 0f && bd >= da ? da : MathF.Min(da, b(x, y));
        },
            MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
    }

    /// <summary>Union with a rounded blend of radius k (blobby joins).</summary>
    public Shape SmoothUnion(Shape o, float k)
    {
        Sdf a = d, b = o.d;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float da = a(x, y), db = b(x, y);
            float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
            return db + (da - db) * h - k * h * (1f - h);
        }, MathF.Min(x0, o.x0) - k, MathF.Min(y0, o.y0) - k, MathF.Max(x1, o.x1) + k, MathF.Max(y1, o.y1) + k);
    }

    public Shape Subtract(Shape o)
    {
        Sdf a = d, b = o.d;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y)), x0, y0, x1, y1);
    }

    public Shape Intersect(Shape o)
    {
        Sdf a = d, b = o.d;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), b(x, y)),
            MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
    }

    public Shape Translate(float dx, float dy)
    {
        Sdf f = d;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => f(x - dx, y - dy), x0 + dx, y0 + dy, x1 + dx, y1 + dy);
    }

    /// <summary>Rotated by degrees (clockwise on screen, y down) about (cx, cy).</summary>
    public Shape Rotate(float cx, float cy, float degrees)
    {
        Sdf f = d;
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        float r = 0f;
        foreach ((float px, float py) in new[] { (x0, y0), (x1, y0), (x0, y1), (x1, y1) })
            r = MathF.Max(r, MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)));
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return f(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, cx - r, cy - r, cx + r, cy + r);
    }

    /// <summary>Mirrored left-right about the vertical line x = cx.</summary>
    public Shape MirrorX(float cx)
    {
        Sdf f = d;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => f(2 * cx - x, y), 2 * cx - x1, y0, 2 * cx - x0, y1);
    }
}

/// <summary>Shape factories. All distances are exact or close enough for one-pixel anti-aliasing.</summary>
internal static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        if (MathF.Abs(rx - ry) < 1e-4f) return Circle(cx, cy, rx);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            if (k0 < 1e-5f) return -MathF.Min(rx, ry);
            float qx = px / rx, qy = py / ry;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            return k0 * (k0 - 1f) / k1;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    /// <summary>Rectangle centred on (cx, cy) with corner radius r.</summary>
    public static Shape RoundRect(float cx, float cy, float w, float h, float r)
    {
        float hx = w / 2 - r, hy = h / 2 - r;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
    }

    /// <summary>A thick line with round ends, radius ra at a tapering to rb at b.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float ra, float? rb = null)
    {
        float r2 = rb ?? ra;
        float dx = bx - ax, dy = by - ay, len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        float m = MathF.Max(ra, r2);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0f, 1f);
            float ex = x - ax - dx * t, ey = y - ay - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - (ra + (r2 - ra) * t);
        }, MathF.Min(ax, bx) - m, MathF.Min(ay, by) - m, MathF.Max(ax, bx) + m, MathF.Max(ay, by) + m);
    }

    /// <summary>Any simple polygon (even-odd), points in order.</summary>
    public static Shape Polygon(params (float x, float y)[] pts)
    {
        int n = pts.Length;
        float[] px = new float[n], py = new float[n];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            px[i] = pts[i].x;
            py[i] = pts[i].y;
            x0 = MathF.Min(x0, px[i]); y0 = MathF.Min(y0, py[i]);
            x1 = MathF.Max(x1, px[i]); y1 = MathF.Max(y1, py[i]);
        }
        var inv = new float[n];
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = px[j] - px[i], ey = py[j] - py[i];
            inv[i] = 1f / MathF.Max(ex * ex + ey * ey, 1e-9f);
        }
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => PolygonDistance(px, py, inv, x, y), x0, y0, x1, y1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PolygonDistance(float[] px, float[] py, float[] inv, float x, float y)
    {
        int n = px.Length;
        float best = (x - px[0]) * (x - px[0]) + (y - py[0]) * (y - py[0]);
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = px[j] - px[i], ey = py[j] - py[i];
            float wx = x - px[i], wy = y - py[i];
            float t = MathF.Min(MathF.Max((wx * ex + wy * ey) * inv[i], 0f), 1f);
            float bx = wx - ex * t, by = wy - ey * t;
            best = MathF.Min(best, bx * bx + by * by);
            if ((py[i] > y) != (py[j] > y) && x < ex * (y - py[i]) / ey + px[i]) inside = !inside;
        }
        float dd = MathF.Sqrt(best);
        return inside ? -dd : dd;
    }

    /// <summary>A regular hexagon of circumradius r; pointy-top has its corners up and down.</summary>
    public static Shape Hexagon(float cx, float cy, float r, bool pointyTop = true)
    {
        float inr = r * MathF.Sqrt(3f) / 2f;
        const float kx = -0.866025404f, ky = 0.5f, kz = 0.577350269f;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Flat edges along the first axis after the swap: pointy-top has its flats left and right.
            float u = MathF.Abs(pointyTop ? y - cy : x - cx), v = MathF.Abs(pointyTop ? x - cx : y - cy);
            float m = 2f * MathF.Min(kx * u + ky * v, 0f);
            u -= m * kx;
            v -= m * ky;
            u -= Math.Clamp(u, -kz * inr, kz * inr);
            v -= inr;
            return MathF.Sqrt(u * u + v * v) * MathF.Sign(v);
        }, cx - r, cy - r, cx + r, cy + r);
    }

    public static Shape Ring(float cx, float cy, float r, float thickness) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    /// <summary>A ring segment with round ends from degree a0 to a1 (screen angles, y down, clockwise).</summary>
    public static Shape Arc(float cx, float cy, float r, float thickness, float a0, float a1)
    {
        float s = a0 * MathF.PI / 180f, e = a1 * MathF.PI / 180f;
        if (e < s) (s, e) = (e, s);
        float mid = (s + e) / 2, half = (e - s) / 2;
        float sx = cx + r * MathF.Cos(s), sy = cy + r * MathF.Sin(s), ex = cx + r * MathF.Cos(e), ey = cy + r * MathF.Sin(e);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float ang = MathF.Atan2(dy, dx) - mid;
            ang = MathF.IEEERemainder(ang, 2 * MathF.PI);
            if (MathF.Abs(ang) <= half) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - thickness / 2;
            float d1 = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
            float d2 = MathF.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey));
            return MathF.Min(d1, d2) - thickness / 2;
        }, cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);
    }

    /// <summary>Star with n points; angle 0 points up.</summary>
    public static Shape Star(float cx, float cy, float rOuter, float rInner, int n, float rotationDeg = 0f)
    {
        var pts = new (float, float)[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float a = (rotationDeg - 90f + i * 180f / n) * MathF.PI / 180f;
            float r = i % 2 == 0 ? rOuter : rInner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>Everything on the side of the line where nx*x + ny*y &lt; c.</summary>
    public static Shape HalfPlane(float nx, float ny, float c, float x0 = -1e4f, float y0 = -1e4f, float x1 = 1e4f, float y1 = 1e4f)
    {
        float l = MathF.Sqrt(nx * nx + ny * ny);
        nx /= l; ny /= l; c /= l;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => nx * x + ny * y - c, x0, y0, x1, y1);
    }

    /// <summary>A flame (or teardrop) standing on (cx, baseY), height h, half-width w; lean bends the tip sideways.</summary>
    public static Shape Flame(float cx, float baseY, float w, float h, float lean, float wobble = 0f, float phase = 0f)
    {
        const int n = 11;
        var pts = new (float, float)[n * 2];
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)(n - 1);                     // 0 bottom, 1 tip
            float half = w * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, 0.22f + s * 0.78f)), 0.8f) * (1f - s * 0.15f);
            if (s > 0.96f) half = 0;
            float y = baseY - s * h + (1 - MathF.Sin(MathF.PI * 0.5f * MathF.Min(1, s * 4))) * w * 0.3f;
            float cxs = cx + lean * s * s + wobble * MathF.Sin(phase + s * 5.5f) * s;
            pts[i] = (cxs - half, y);
            pts[n * 2 - 1 - i] = (cxs + half, y);
        }
        // A rounded foot instead of the polygon's flat bottom edge.
        return Polygon(pts).Union(Ellipse(cx, baseY - w * 0.05f, w * 0.7f, w * 0.36f));
    }
}

/// <summary>Brush factories: colours, gradients and noise.</summary>
internal static class Brushes
{
    public static Brush Linear(float x0, float y0, float x1, float y1, Color c0, Color c1)
    {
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
        float k = 1f + (n.Fbm(x / scale, y / scale, 3) - 0.5f) * 2f * amount;
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
    };
}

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
        return (h & 0xFFFFFF) / 16777215f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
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
        return sum / norm;
    }

    /// <summary>A deterministic float in [0, 1) for the i-th draw.</summary>
    public float Value(int i) => Hash(i, 7919);
}

internal enum Blend { Over, Add, Behind }

/// <summary>
/// A premultiplied RGBA float canvas drawn in design units (scale pixels per unit). Edges are anti-aliased
/// analytically from each shape's distance field, so there is no supersampling pass.
/// </summary>
internal sealed class Pixmap : IDisposable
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
        float margin = soft + 1f / scale;
        int px0 = Math.Max(0, (int)MathF.Floor((s.x0 - margin) * scale));
        int py0 = Math.Max(0, (int)MathF.Floor((s.y0 - margin) * scale));
        int px1 = Math.Min(width - 1, (int)MathF.Ceiling((s.x1 + margin) * scale));
        int py1 = Math.Min(height - 1, (int)MathF.Ceiling((s.y1 + margin) * scale));
        float edge = MathF.Max(1f, soft * scale);
        // Blocks of 8 × 8 pixels are tested at their centre first: wholly outside blocks are skipped and
        // wholly inside ones need no distance per pixel (the fields never overstate a distance by much).
        const int B = 8;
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
                        if (soft > 0)
                        {
                            float t = Math.Clamp(0.5f - d / edge, 0f, 1f);
                            cov = t * t * (3 - 2 * t);
                        }
                        else cov = Math.Clamp(0.5f - d, 0f, 1f);
                        if (cov <= 0f) continue;
                    }
                    Color c = paint.At(x, y);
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
            if (t <= 0) continue;
            float a = MathF.Pow(t, power) * (3 - 2 * MathF.Min(t, 1f)) * 0.5f;
            Put((py * width + px) * 4, c, c.a * MathF.Min(1f, a * 2f) * opacity, blend);
        }
    }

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
        float[] grown = System.Buffers.ArrayPool<float>.Shared.Rent(width * height);
        Array.Clear(grown, 0, width * height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float a0 = p[(y * width + x) * 4 + 3];
            if (a0 >= 0.999f) continue;
            float near = 0;
            for (int sy = Math.Max(0, y - ri), ey = Math.Min(height - 1, y + ri); sy <= ey && near <= 0; sy++) near = rowMax[sy * width + x];
            if (near <= 0) continue;
            float m = 0;
            foreach ((int dx, int dy, float w) in taps)
            {
                int sx = x + dx, sy = y + dy;
                if ((uint)sx >= (uint)width || (uint)sy >= (uint)height) continue;
                float a = p[(sy * width + sx) * 4 + 3] * w;
                if (a > m) { m = a; if (m >= 1f) break; }
            }
            grown[y * width + x] = m;
        }
        System.Buffers.ArrayPool<float>.Shared.Return(rowMax);
        for (int i = 0; i < width * height; i++) Put(i * 4, c, grown[i] * c.a, Blend.Behind);
        System.Buffers.ArrayPool<float>.Shared.Return(grown);
    }

    /// <summary>Straight-alpha RGBA8, row 0 on top (and the pixmap is freed); fully clear pixels take their neighbours' colour so filtering shows no dark fringes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Sprite ToSprite(string id, float pixelsPerUnit, Vector2? pivot = null)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            float a = p[i + 3], r, g, b;
            if (a > 1e-4f) { r = p[i] / a; g = p[i + 1] / a; b = p[i + 2] / a; }
            else if (!AnyNear(x, y)) continue;
            else
            {
                // Bleed: average the colour of painted neighbours, alpha stays zero.
                float sr = 0, sg = 0, sb = 0, sa = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                    int j = (ny * width + nx) * 4;
                    sr += p[j]; sg += p[j + 1]; sb += p[j + 2]; sa += p[j + 3];
                }
                if (sa > 1e-4f) { r = sr / sa; g = sg / sa; b = sb / sa; }
                else { r = g = b = 0; }
                a = 0;
            }
            bytes[i] = ToByte(r);
            bytes[i + 1] = ToByte(g);
            bytes[i + 2] = ToByte(b);
            bytes[i + 3] = ToByte(a);
        }
        var s = new Sprite(id, width, height, bytes, pixelsPerUnit);
        if (pivot is { } pv) s.pivot = pv;
        Dispose();
        return s;
    }

    /// <summary>Hands the buffer back to the pool; the pixmap is unusable afterwards.</summary>
    public void Dispose()
    {
        if (p.Length == 0) return;
        System.Buffers.ArrayPool<float>.Shared.Return(p);
        p = Array.Empty<float>();
    }

    private static byte ToByte(float v) => (byte)(MathF.Min(MathF.Max(v, 0f), 1f) * 255f + 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool AnyNear(int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            int ny = y + dy;
            if ((uint)ny >= (uint)height) continue;
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx;
                if ((uint)nx < (uint)width && p[(ny * width + nx) * 4 + 3] > 1e-4f) return true;
            }
        }
        return false;
    }
}

internal static class Palette
{
    public static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : Color.white;

    public static Color Shade(Color c, float k) =>
        new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    /// <summary>Mixes toward white by t.</summary>
    public static Color Tint(Color c, float t) => Color.Lerp(c, new Color(1, 1, 1, c.a), t);

    public static readonly Color Warrior = Hex("A53537"), Archer = Hex("457E67"), Magician = Hex("5762A7");
    public static readonly Color WarriorBuff = Hex("FF7072"), ArcherBuff = Hex("14FAAA"), MagicianBuff = Hex("73BBFF");
    public static readonly Color LightYellow = Hex("D2D5AB");
    public static readonly Color Ink = Hex("1C1820");
    public static readonly Color Gold = Hex("E8B84A"), GoldLight = Hex("FFE79A"), GoldDark = Hex("9A6A1E");
    public static readonly Color Steel = Hex("B7C0CC"), SteelDark = Hex("6A7382");
    public static readonly Color Skin = Hex("F2CDA6"), SkinShade = Hex("D9A982");
    public static readonly Color Wood = Hex("8A5A34"), WoodDark = Hex("5A3820");
    public static readonly Color Ember = Hex("FF9A3C");

    public static Color ClassColor(int c) => c switch { 0 => Warrior, 1 => Archer, _ => Magician };
    public static Color BuffColor(int c) => c switch { 0 => WarriorBuff, 1 => ArcherBuff, _ => MagicianBuff };
}
