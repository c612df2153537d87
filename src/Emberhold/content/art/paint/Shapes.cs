/*
 * Builds Shape values: a distance closure in design units plus the box that tells Pixmap.Fill
 * where to look. The factories work out constants up front and capture them, since the closure may
 * run for many pixels. Star and Flame generate points and pass them to Polygon, whose closure
 * calls PolygonDistance. A box must enclose its whole outline, because Fill scans no farther than
 * a small margin around it.
 */
using System.Runtime.CompilerServices;

namespace Emberhold.Content;

/// <summary>Shape factories. All distances are exact or close enough for one-pixel anti-aliasing.</summary>
internal static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        // Equal radii take the exact circle; the formula below is an approximation.
        if (MathF.Abs(rx - ry) < 1e-4f) return Circle(cx, cy, rx);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            // At the centre k1 also tends to zero, so the division is avoided by returning the
            // true depth, the smaller radius.
            if (k0 < 1e-5f) return -MathF.Min(rx, ry);
            float qx = px / rx, qy = py / ry;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            // k0 is 1 on the outline, and k0 / k1 converts the excess into an approximate length.
            // With rx 4 and ry 2, a point 6 to the right of the centre has k0 1.5 and k1 0.375,
            // which gives 2.
            return k0 * (k0 - 1f) / k1;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    /// <summary>Rectangle centred on (cx, cy) with corner radius r.</summary>
    public static Shape RoundRect(float cx, float cy, float w, float h, float r)
    {
        // Half extents of the inner rectangle that grows by r to the requested size: w 10 and r 2
        // give 3. Keep r within half the shorter side, or these turn negative.
        float hx = w / 2 - r, hy = h / 2 - r;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            // The root measures distance outside the inner rectangle and the Min term depth inside
            // it; at most one is non-zero. Subtracting r then rounds the corners.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
    }

    /// <summary>A thick line with round ends, radius ra at a tapering to rb at b.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float ra, float? rb = null)
    {
        float r2 = rb ?? ra;
        // The floor covers coincident ends: t stays 0 and the shape is a circle of radius ra.
        float dx = bx - ax, dy = by - ay, len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        float m = MathF.Max(ra, r2);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Position of the nearest point along the line; clamping it to the ends is what makes
            // them round.
            float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0f, 1f);
            float ex = x - ax - dx * t, ey = y - ay - dy * t;
            // The radius is interpolated along the line: ra 4 and rb 2 give 3 half way.
            return MathF.Sqrt(ex * ex + ey * ey) - (ra + (r2 - ra) * t);
        }, MathF.Min(ax, bx) - m, MathF.Min(ay, by) - m, MathF.Max(ax, bx) + m, MathF.Max(ay, by) + m);
    }

    /// <summary>Any simple polygon (even-odd), points in order.</summary>
    public static Shape Polygon(params (float x, float y)[] pts)
    {
        int n = pts.Length;
        // Copying the points means later changes to the caller's array cannot alter the shape.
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
        // Edge i joins point i to the one before it, and point 0 to the last, so the outline
        // closes without repeating a point. PolygonDistance must walk the edges in this same order
        // to match inv.
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = px[j] - px[i], ey = py[j] - py[i];
            // The floor keeps the inverse finite for repeated points, such as the two at the tip
            // of Flame.
            inv[i] = 1f / MathF.Max(ex * ex + ey * ey, 1e-9f);
        }
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => PolygonDistance(px, py, inv, x, y), x0, y0, x1, y1);
    }

    /// <summary>
    /// Finds the nearest edge using squared distances, so a single root suffices, and takes the
    /// sign from an even-odd count of crossings. It needs at least one point.
    /// </summary>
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
            // Counts edges crossed by a ray towards positive x. The first test excludes horizontal
            // edges, so ey is non-zero in the division, and its one-sided comparison counts a
            // vertex shared by two edges consistently.
            if ((py[i] > y) != (py[j] > y) && x < ex * (y - py[i]) / ey + px[i]) inside = !inside;
        }
        float dd = MathF.Sqrt(best);
        return inside ? -dd : dd;
    }

    /// <summary>A regular hexagon of circumradius r; pointy-top has its corners up and down.</summary>
    public static Shape Hexagon(float cx, float cy, float r, bool pointyTop = true)
    {
        // Distance from the centre to a flat side: about 8.66 for r 10.
        float inr = r * MathF.Sqrt(3f) / 2f;
        const float kx = -0.866025404f, ky = 0.5f, kz = 0.577350269f;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Flat edges along the first axis after the swap: pointy-top has its flats left and right.
            float u = MathF.Abs(pointyTop ? y - cy : x - cx), v = MathF.Abs(pointyTop ? x - cx : y - cy);
            // After the absolute values fold the point into one quadrant, this reflects it across
            // a slanted axis if needed, so one flat edge stands for all six.
            float m = 2f * MathF.Min(kx * u + ky * v, 0f);
            u -= m * kx;
            v -= m * ky;
            // Removes the part of u that lies along the edge, whose half length kz * inr equals r
            // / 2; what remains is the offset from its nearest point. The sign of v then separates
            // inside from outside.
            u -= Math.Clamp(u, -kz * inr, kz * inr);
            v -= inr;
            return MathF.Sqrt(u * u + v * v) * MathF.Sign(v);
        }, cx - r, cy - r, cx + r, cy + r);
    }

    /// <summary>
    /// r is the middle of the band: r 10 with thickness 4 covers radii 8 to 12.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float thickness) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    /// <summary>A ring segment with round ends from degree a0 to a1 (screen angles, y down, clockwise).</summary>
    public static Shape Arc(float cx, float cy, float r, float thickness, float a0, float a1)
    {
        float s = a0 * MathF.PI / 180f, e = a1 * MathF.PI / 180f;
        // Ordering the angles keeps half from going negative, so a0 and a1 may come either way
        // round.
        if (e < s) (s, e) = (e, s);
        float mid = (s + e) / 2, half = (e - s) / 2;
        float sx = cx + r * MathF.Cos(s), sy = cy + r * MathF.Sin(s), ex = cx + r * MathF.Cos(e), ey = cy + r * MathF.Sin(e);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float ang = MathF.Atan2(dy, dx) - mid;
            // Atan2 jumps between plus and minus pi on the left side, so the difference is wrapped
            // to the nearest turn. For an arc from 170 to 190 degrees, a point at -175 is -355
            // from mid, wraps to 5 and falls inside.
            ang = MathF.IEEERemainder(ang, 2 * MathF.PI);
            if (MathF.Abs(ang) <= half) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - thickness / 2;
            // Beyond the sweep the nearer end point decides, which gives the round caps.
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
            // Since y points down, -90 degrees is up. Points are 180 / n degrees apart, so n 5
            // gives ten points at 36 degree steps, outer ones first.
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
        // Dividing c as well keeps the line in place while making the result a true distance: 3, 4
        // and 10 become 0.6, 0.8 and 2. The normal must not be zero.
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
            // The sine starts part way up its curve, giving a foot about 0.7 w to each side, and
            // peaks roughly a third of the way up.
            float half = w * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, 0.22f + s * 0.78f)), 0.8f) * (1f - s * 0.15f);
            // At the tip the sine can round to just below zero, where Pow returns NaN; setting 0
            // replaces that and makes both sides meet.
            if (s > 0.96f) half = 0;
            // Pushes the foot 0.3 w below baseY, fading out a quarter of the way up.
            float y = baseY - s * h + (1 - MathF.Sin(MathF.PI * 0.5f * MathF.Min(1, s * 4))) * w * 0.3f;
            // Both offsets vanish at s 0, so the foot stays centred on cx however far the tip
            // leans.
            float cxs = cx + lean * s * s + wobble * MathF.Sin(phase + s * 5.5f) * s;
            pts[i] = (cxs - half, y);
            // The right side is filled from the end backwards, so the points run up one side and
            // down the other, in the order Polygon needs.
            pts[n * 2 - 1 - i] = (cxs + half, y);
        }
        // A rounded foot instead of the polygon's flat bottom edge.
        return Polygon(pts).Union(Ellipse(cx, baseY - w * 0.05f, w * 0.7f, w * 0.36f));
    }
}
