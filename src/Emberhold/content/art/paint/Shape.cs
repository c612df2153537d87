using System.Runtime.CompilerServices;

namespace Emberhold.Content;

// Code that runs per pixel is marked AggressiveOptimization: painting happens once, at start-up or on
// first use, long before tiered compilation would replace the slow first-tier code.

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
