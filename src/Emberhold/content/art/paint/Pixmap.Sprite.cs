/*
 * Converts the premultiplied float canvas into the bytes of a Sprite and ends the life of the
 * Pixmap. ToSprite divides colour by alpha, uses AnyNear to find clear pixels that touch paint,
 * and rounds channels through ToByte. It returns the buffer to the pool at the end, so finish
 * painting before calling it.
 */
using System.Runtime.CompilerServices;
using Emberhold.Engine;

namespace Emberhold.Content;

// Turning the canvas into a sprite.
internal sealed partial class Pixmap
{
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
            // Undoes the premultiplication: stored red 0.3 at alpha 0.5 becomes 0.6. Clear pixels
            // with no paint nearby keep the zeros of the new array.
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
                    // Summing premultiplied colour and dividing by the summed alpha weights
                    // neighbours by opacity, so faint ones barely tint the result.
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

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest: 0.5 becomes 128 and 1 becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)(MathF.Min(MathF.Max(v, 0f), 1f) * 255f + 0.5f);

    /// <summary>
    /// Uses the same alpha threshold as ToSprite and stops at the first hit, sparing empty areas
    /// the full neighbour sum.
    /// </summary>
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
