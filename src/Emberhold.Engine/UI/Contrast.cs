namespace Emberhold.Engine;

/// <summary>
/// Text contrast as the usual readability guideline measures it: relative luminance of sRGB colours and
/// the ratio (lighter + 0.05) / (darker + 0.05), from 1 to 21. A halo behind a glyph is black for light
/// colours and white for dark ones, whichever reads better; one of the two always gives at least 4.58.
/// </summary>
public static class Contrast
{
    public const float MIN_TEXT = 4.5f;
    public static readonly Color DarkHalo = Color.black;
    public static readonly Color LightHalo = Color.white;

    public static float Luminance(Color c) => 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);

    private static float Channel(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> (with its alpha) laid over an opaque <paramref name="under"/>.</summary>
    public static Color Over(Color top, Color under) =>
        new(top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1f);

    /// <summary>The halo that makes a text colour read best.</summary>
    public static Color HaloFor(Color text) => Ratio(text, DarkHalo) >= Ratio(text, LightHalo) ? DarkHalo : LightHalo;
}
