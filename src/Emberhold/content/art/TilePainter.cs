using System.Runtime.CompilerServices;
using Emberhold.Engine;
using static Emberhold.Content.Palette;

namespace Emberhold.Content;

/// <summary>
/// Ground tiles: pointy-top hexagons whose flat-to-flat width is the sprite width (one world unit). Design
/// units are hundredths of a world unit. Each hexagon is painted a hair oversized and clipped by the canvas
/// on its flat sides, so neighbours overlap instead of opening seams; a darker rim hides the overlap.
/// </summary>
internal static class TilePainter
{
    public const int WidthPx = 128;
    public const int HeightPx = 152;
    private const float Scale = WidthPx / 100f;
    private const float Cx = 50f, Cy = HeightPx / Scale / 2f;
    private static readonly float Apothem = 50f;
    private static float Circum(float apothem) => apothem / (MathF.Sqrt(3f) / 2f);

    private static Pixmap NewTile(out Shape hex, float oversize = 0.7f)
    {
        var c = new Pixmap(WidthPx, HeightPx, Scale);
        hex = Shapes.Hexagon(Cx, Cy, Circum(Apothem + oversize));
        return c;
    }

    private static Sprite Finish(Pixmap c, string id) => c.ToSprite(id, WidthPx);

    /// <summary>Darker rim with a soft light on the upper-left edges and shade on the lower-right.</summary>
    private static void Bevel(Pixmap c, Shape hex, Color rim, float rimAlpha)
    {
        Shape inner = hex.Expand(-2.4f);
        c.Fill(hex.Subtract(inner), rim, rimAlpha);
        Shape band = inner.Subtract(hex.Expand(-6f));
        c.Fill(band.Intersect(Shapes.HalfPlane(0.4f, 1f, 0.4f * Cx + Cy - 8f)), new Color(1, 1, 0.9f), 0.10f, soft: 2f);
        c.Fill(band.Intersect(Shapes.HalfPlane(-0.4f, -1f, -0.4f * Cx - Cy - 8f)), rim, 0.22f, soft: 2f);
    }

    /// <summary>Points spread over the inner hexagon, same for the same seed.</summary>
    private static IEnumerable<(float x, float y, float r)> Scatter(Noise n, int count, float inset)
    {
        Shape inner = Shapes.Hexagon(Cx, Cy, Circum(Apothem - inset));
        int found = 0;
        for (int i = 0; found < count && i < count * 20; i++)
        {
            float x = Cx + (n.Value(i * 3) - 0.5f) * 110f, y = Cy + (n.Value(i * 3 + 1) - 0.5f) * 120f;
            if (inner.d(x, y) > 0) continue;
            found++;
            yield return (x, y, n.Value(i * 3 + 2));
        }
    }

    public static Sprite Hexagon()
    {
        Pixmap c = NewTile(out Shape hex);
        c.Fill(hex, Color.white);
        return Finish(c, "hex");
    }

    /// <summary>
    /// A carried bonfire's reach on one tile, white to be tinted by class: a half-clear fill the grass shows
    /// through and a solid rim a little inside the edge, so neighbouring tiles in reach read as one area and
    /// a colour close to the grass's own still stands out.
    /// </summary>
    public static Sprite BuffArea()
    {
        Pixmap c = NewTile(out Shape hex, 0f);
        c.Fill(hex.Expand(-6f), Color.white, 0.42f);
        c.Fill(hex.Expand(-6f).Subtract(hex.Expand(-11f)), Color.white);
        return Finish(c, "hex.buff");
    }

    /// <summary>A white hexagonal frame on the tile's own edge (hover and selection outlines).</summary>
    public static Sprite HexOutline()
    {
        Pixmap c = NewTile(out Shape hex, 0f);
        c.Fill(hex.Subtract(hex.Expand(-4.5f)), Color.white);
        c.Fill(hex.Expand(-4.5f).Subtract(hex.Expand(-9f)), Color.white, 0.25f, soft: 3f);
        return Finish(c, "hex.outline");
    }

    public static Sprite Grass(int variant)
    {
        var n = new Noise(101 + variant * 31);
        Pixmap c = NewTile(out Shape hex);
        // Deep greens, well darker than the pale road: the two part by lightness too, not by hue alone.
        Color top = Hex("5F9142"), bottom = Hex("467535");
        // Mottled meadow with broad patches of lighter, sun-warmed grass and darker clover, in one pass.
        Brush meadow = Brushes.Noisy(Brushes.Vertical(0, 118, top, bottom), n, 16f, 0.09f);
        var m = new Noise(7 + variant);
        Color sun = Hex("7DAA4E"), clover = Hex("3A6630");
        c.Fill(hex, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            Color col = meadow(x, y);
            col = Color.Lerp(col, sun, Smooth(0.56f, 0.74f, m.Fbm(x / 26f, y / 26f, 2)) * 0.35f);
            return Color.Lerp(col, clover, Smooth(0.58f, 0.76f, m.Fbm(x / 20f + 40, y / 20f, 2)) * 0.35f);
        });
        Bevel(c, hex, Hex("2F4B27"), 0.55f);
        foreach ((float x, float y, float r) in Scatter(n, 7 + variant % 3, 12f))
            Tuft(c, x, y, r, r > 0.5f ? Hex("3A6130") : Hex("8DB85A"));
        if (variant % 4 >= 2)
        {
            var f = new Noise(555 + variant);
            foreach ((float x, float y, float r) in Scatter(f, 2 + variant % 2, 16f))
            {
                Color petal = r > 0.5f ? LightYellow : Hex("F2B3A8");
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.PI * 2 / 5 + r * 3;
                    c.Fill(Shapes.Circle(x + MathF.Cos(a) * 1.6f, y + MathF.Sin(a) * 1.6f, 1.25f), petal);
                }
                c.Fill(Shapes.Circle(x, y, 0.9f), Hex("F2C14E"));
            }
        }
        if (variant % 4 == 1)
            foreach ((float x, float y, float _) in Scatter(new Noise(77 + variant), 2, 18f))
                Pebble(c, x, y, 2.6f, 1.9f, Hex("8F9483"));
        return Finish(c, $"tile.grass.{variant}");
    }

    private static void Tuft(Pixmap c, float x, float y, float r, Color col)
    {
        for (int k = -1; k <= 1; k++)
        {
            float lean = k * 2.2f + (r - 0.5f) * 2f, h = 5.5f - MathF.Abs(k) * 1.3f;
            c.Fill(Shapes.Capsule(x + k * 1.2f, y, x + k * 1.2f + lean, y - h, 0.85f, 0.25f), col, 0.85f);
        }
    }

    private static void Pebble(Pixmap c, float x, float y, float rx, float ry, Color col)
    {
        c.Fill(Shapes.Ellipse(x + 0.6f, y + 1.1f, rx, ry), Ink, 0.28f, soft: 0.8f);
        c.Fill(Shapes.Ellipse(x, y, rx, ry), Brushes.Vertical(y - ry, y + ry, Tint(col, 0.25f), Shade(col, 0.78f)));
        c.Fill(Shapes.Ellipse(x - rx * 0.3f, y - ry * 0.4f, rx * 0.45f, ry * 0.3f), Color.white, 0.25f);
    }

    public static Sprite Path()
    {
        var n = new Noise(211);
        Pixmap c = NewTile(out Shape hex);
        // Pale sandy dirt, much lighter than the grass beside it.
        c.Fill(hex, Brushes.Noisy(Brushes.Vertical(0, 118, Hex("E3C594"), Hex("CFAB78")), n, 9f, 0.10f));
        var m = new Noise(212);
        Color rut = Hex("B38A5C"), dust = Hex("F0DCB4");
        c.Fill(hex, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float a = Smooth(0.6f, 0.8f, m.Fbm(x / 14f, y / 14f, 3)) * 0.45f, b = Smooth(0.62f, 0.8f, m.Fbm(x / 18f + 9, y / 18f + 3, 3)) * 0.35f;
            // Darker ruts and pale dust as one layer: dust over ruts, alpha of both.
            float alpha = a + b * (1 - a);
            return alpha <= 0 ? Color.clear : Color.Lerp(rut, dust, b / alpha).WithAlpha(alpha);
        });
        Bevel(c, hex, Hex("8A6A48"), 0.6f);
        foreach ((float x, float y, float r) in Scatter(n, 9, 8f))
        {
            float s = 1.2f + r * 2.6f;
            Pebble(c, x, y, s * 1.25f, s, r > 0.6f ? Hex("A89682") : Hex("C4AC8E"));
        }
        return Finish(c, "tile.path");
    }

    public static Sprite Rock()
    {
        var n = new Noise(307);
        Pixmap c = NewTile(out Shape hex);
        c.Fill(hex, Brushes.Noisy(Brushes.Vertical(0, 118, Hex("444B5A"), Hex("30353F")), n, 8f, 0.12f));
        Bevel(c, hex, Hex("1E2129"), 0.7f);
        (float x, float y, float s, float rot)[] stones =
        {
            (34, 44, 15, 10), (66, 52, 13, -20), (45, 78, 14, 35), (72, 84, 9, 5), (26, 70, 8, -10),
        };
        foreach (var (x, y, s, rot) in stones)
        {
            var pts = new (float, float)[7];
            for (int k = 0; k < 7; k++)
            {
                float a = (rot + k * 360f / 7) * MathF.PI / 180f;
                float rr = s * (0.78f + 0.3f * n.Value(k + (int)x));
                pts[k] = (x + MathF.Cos(a) * rr * 1.15f, y + MathF.Sin(a) * rr * 0.85f);
            }
            Shape stone = Shapes.Polygon(pts).Expand(-3.5f).Expand(3.5f);
            c.Fill(stone.Translate(1.5f, 2.5f), Hex("14161C"), 0.55f, soft: 2f);
            c.Fill(stone, Brushes.Noisy(Brushes.Linear(x - s, y - s, x + s, y + s, Hex("6E7688"), Hex("3E4452")), n, 5f, 0.08f));
            // Light catches the upper-left edge, shade gathers on the lower right.
            c.Fill(stone.Subtract(stone.Translate(1.6f, 2.2f)), Hex("9AA3B5"), 0.6f);
            c.Fill(stone.Subtract(stone.Translate(-1.2f, -1.6f)), Hex("1C1F26"), 0.35f);
            float jag = n.Value((int)(x * 7 + y));
            c.Fill(Shapes.Circle(x + s * (0.1f + jag * 0.3f), y + s * 0.2f, 0.9f), Hex("3A404C"), 0.6f);
        }
        return Finish(c, "tile.rock");
    }

    public static Sprite Fog()
    {
        var n = new Noise(401);
        Pixmap c = NewTile(out Shape hex, 0.4f);
        c.Fill(hex, Brushes.Noisy(Brushes.Vertical(0, 118, Hex("172033"), Hex("111827")), n, 20f, 0.18f));
        var m = new Noise(402);
        Color wisp = Hex("32425E");
        c.Fill(hex, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => wisp.WithAlpha(Smooth(0.5f, 0.78f, m.Fbm(x / 24f, y / 12f, 4)) * 0.4f));
        c.Fill(hex.Subtract(hex.Expand(-2f)), Hex("0B0F18"), 0.3f);
        return Finish(c, "tile.fog");
    }

    /// <summary>The portal marker: a swirling violet gate in a ring of rune stones, drawn over a path tile.</summary>
    public static Sprite Portal()
    {
        const float s = 1.28f, cx = 42f, cy = 42f;
        Pixmap c = Pixmap.Design(84, 84, s);
        c.Glow(cx, cy, 42, Hex("7A3FD0"), 0.55f);
        c.Fill(Shapes.Circle(cx + 1, cy + 2.5f, 32), Ink, 0.4f, soft: 3f);
        // The swirl: logarithmic spiral bands, dark at the heart, bright toward the rim.
        Color deep = Hex("1A0B2E"), mid = Hex("5B2AA0"), bright = Hex("C49BFF");
        c.Fill(Shapes.Circle(cx, cy, 28), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy, r = MathF.Sqrt(dx * dx + dy * dy) / 28f;
            float a = MathF.Atan2(dy, dx);
            float band = 0.5f + 0.5f * MathF.Sin(a * 3f + MathF.Log(r + 0.05f) * 6f);
            band = band * band;
            Color col = Color.Lerp(deep, mid, r * 1.2f);
            return Color.Lerp(col, bright, band * r * 0.9f);
        });
        c.Glow(cx, cy, 12, Hex("0C0418"), 0.8f);
        c.Fill(Shapes.Ring(cx, cy, 27.5f, 2.5f), bright, 0.5f, soft: 1.5f);
        // Rune stones.
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4 + MathF.PI / 8;
            float x = cx + MathF.Cos(a) * 32.5f, y = cy + MathF.Sin(a) * 32.5f;
            Shape st = Shapes.RoundRect(x, y, 9, 11, 3).Rotate(x, y, a * 180f / MathF.PI + 90);
            c.Fill(st.Translate(0.8f, 1.6f), Ink, 0.5f, soft: 1f);
            c.Fill(st, Brushes.Vertical(y - 6, y + 6, Hex("8C8798"), Hex("54505F")));
            c.Fill(Shapes.Circle(x, y, 1.8f), Hex("D7B8FF"));
            c.Glow(x, y, 5, Hex("B58CFF"), 0.5f, Blend.Add);
        }
        c.Glow(cx, cy, 30, Hex("6F3CC0"), 0.25f, Blend.Add);
        return c.ToSprite("portal", 128f);
    }

    public static float Smooth(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
