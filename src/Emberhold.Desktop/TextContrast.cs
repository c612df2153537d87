using System.Globalization;
using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>
/// How well each drawn text stands out from what is behind it, measured on the picture itself.
/// The picture is drawn a second time with every text (glyphs, outlines and halos) left out, and a third
/// time with each text's box in a key colour of its own. Only the pixels of a text's box that kept its key
/// show it (a panel, a veil or the cursor drawn later hides the rest); at each of them the second picture is
/// what the eye reads the text against, and gives a ratio between the text's colour (laid over it with its
/// alpha) and it. A text ringed by an outline or halo of its own is read against that ring once the ring is
/// at least half as wide as the glyphs' strokes (<see cref="RingShare"/> of the text's size): then the
/// ring's colour, laid over the pixel, stands in for the pixel. A thinner ring only softens the letters'
/// edges; the eye still reads them against what lies around them. The text's figure is the ratio that all
/// but <see cref="Tolerance"/> of its pixels reach: a stray spark or a panel's hairline does not decide it,
/// a busy field behind it does.
/// </summary>
internal static class TextContrast
{
    /// <summary>The share of a text's pixels that may fall below its figure.</summary>
    public const float Tolerance = 0.05f;

    /// <summary>Half the stroke of the sans-serif the game draws with, as a share of its size.</summary>
    public const float RingShare = 0.045f;

    /// <summary>Whether a text's ring is wide enough to be what its glyphs are read against.</summary>
    public static bool ReadsAgainstRing(in DrawnText t) =>
        t.edge != TextEdge.None && t.edgeColor.a > 0 && t.edgePixels > 0 && t.edgePixels >= RingShare * t.height;

    /// <param name="ratio">the figure: against the ring where it counts, else against the background</param>
    /// <param name="background">the same figure against the background alone, ring or not</param>
    /// <param name="pixels">the pixels where the text shows; <paramref name="area"/> those its box covers on screen</param>
    internal readonly record struct Measured(DrawnText text, bool againstEdge, float ratio, float least, float background, int pixels, int area)
    {
        /// <summary>Shown at all: a text wholly covered by what was drawn after it, or off screen, is not read.</summary>
        public bool shown => pixels > 0;
    }

    // sRGB byte to linear light, once.
    private static readonly float[] linear = BuildLinear();

    private static float[] BuildLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            float v = i / 255f;
            t[i] = v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        return t;
    }

    /// <summary>
    /// Measures every text against <paramref name="behind"/>, a top-down RGBA picture of the same size
    /// drawn without them. <paramref name="keys"/>, when given, is the picture drawn with text i's box in
    /// <see cref="TextCapture.Key"/>(i): only the pixels that kept that colour show the text and count.
    /// </summary>
    public static List<Measured> Measure(ReadOnlySpan<byte> behind, ReadOnlySpan<byte> keys, int width, int height, IReadOnlyList<DrawnText> texts)
    {
        var results = new List<Measured>(texts.Count);
        var ratios = new List<float>(4096);
        var plain = new List<float>(4096);
        for (int n = 0; n < texts.Count; n++)
        {
            DrawnText t = texts[n];
            float x0 = t.x, y0 = t.y, x1 = t.x + t.width, y1 = t.y + t.height;
            if (t.clipped)
            {
                x0 = MathF.Max(x0, t.clipX);
                y0 = MathF.Max(y0, t.clipY);
                x1 = MathF.Min(x1, t.clipX + t.clipWidth);
                y1 = MathF.Min(y1, t.clipY + t.clipHeight);
            }
            // Every pixel the rectangle touches.
            int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
            int ix1 = Math.Min(width, (int)MathF.Ceiling(x1)), iy1 = Math.Min(height, (int)MathF.Ceiling(y1));
            bool againstEdge = ReadsAgainstRing(t);
            // A translucent text on the field is a number or a word floating away, caught mid-fade: it is judged
            // at the strength it fades from (the moment is chance, the colours are not). On the screen a
            // translucent text is meant so (a box's placeholder, say) and is judged as it is drawn.
            bool full = JudgedAtFullStrength(t);
            Color fill = full ? t.fill.WithAlpha(1f) : t.fill;
            Color edge = full ? t.edgeColor.WithAlpha(t.fill.a > 0 ? Math.Min(1f, t.edgeColor.a / t.fill.a) : 1f) : t.edgeColor;
            Raylib_cs.Color key = TextCapture.Key(n);
            ratios.Clear();
            plain.Clear();
            int area = 0;
            for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                int i = (y * width + x) * 4;
                area++;
                if (!keys.IsEmpty && !TextCapture.Shows(keys[i], keys[i + 1], keys[i + 2], key)) continue;
                Color back = Color.FromBytes(behind[i], behind[i + 1], behind[i + 2]);
                plain.Add(Ratio(Contrast.Over(fill, back), back));
                if (!againstEdge) continue;
                Color ring = Contrast.Over(edge, back);
                ratios.Add(Ratio(Contrast.Over(fill, ring), ring));
            }
            if (plain.Count == 0)
            {
                results.Add(new Measured(t, againstEdge, float.NaN, float.NaN, float.NaN, 0, area));
                continue;
            }
            plain.Sort();
            List<float> decisive = againstEdge ? ratios : plain;
            decisive.Sort();
            results.Add(new Measured(t, againstEdge, Figure(decisive), decisive[0], Figure(plain), plain.Count, area));
        }
        return results;
    }

    public static bool JudgedAtFullStrength(in DrawnText t) => t.onWorld && t.fill.a < 1f;

    /// <summary>The share of the smaller of two boxes that makes their overlap worth naming.</summary>
    public const float CollisionShare = 0.1f;

    /// <summary>
    /// Texts drawn over other texts: for each shown text, the earlier texts of other labels on the same kind
    /// of canvas (the field's or the screen's: the HUD over the field is meant) whose boxes its box overlaps
    /// by <see cref="CollisionShare"/> of the smaller one or more, and which show at least half of
    /// themselves elsewhere (a damage number rising through a bar's number). Not a matter of contrast,
    /// since each is measured where it shows, but one of them is no longer read whole.
    /// </summary>
    public static List<int>[] Collisions(List<Measured> texts)
    {
        var over = new List<int>[texts.Count];
        for (int a = 0; a < texts.Count; a++)
        {
            over[a] = new List<int>();
            if (!texts[a].shown) continue;
            DrawnText t = texts[a].text;
            for (int b = 0; b < a; b++)
            {
                DrawnText u = texts[b].text;
                if (!texts[b].shown || u.label == t.label || u.onWorld != t.onWorld || texts[b].pixels < 0.5f * texts[b].area) continue;
                float w = MathF.Min(t.x + t.width, u.x + u.width) - MathF.Max(t.x, u.x);
                float h = MathF.Min(t.y + t.height, u.y + u.height) - MathF.Max(t.y, u.y);
                if (w <= 0 || h <= 0) continue;
                float smaller = MathF.Min(t.width * t.height, u.width * u.height);
                if (w * h >= CollisionShare * smaller) over[a].Add(b);
            }
        }
        return over;
    }

    private static float Figure(List<float> sorted) => sorted[(int)(Tolerance * (sorted.Count - 1))];

    private static float Luminance(Color c) =>
        0.2126f * linear[Byte(c.r)] + 0.7152f * linear[Byte(c.g)] + 0.0722f * linear[Byte(c.b)];

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The text map as JSON: the picture's size, then every text with where, in what colours and how it measured.</summary>
    public static byte[] ToJson(int width, int height, List<Measured> texts)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("tolerance", Tolerance);
            w.WriteStartArray("texts");
            List<int>[] collisions = Collisions(texts);
            for (int n = 0; n < texts.Count; n++)
            {
                Measured m = texts[n];
                DrawnText t = m.text;
                w.WriteStartObject();
                w.WriteString("text", t.text);
                w.WriteString("object", t.owner);
                w.WriteString("canvas", t.canvas);
                w.WriteString("layer", t.layer);
                WriteRect(w, "rect", t.x, t.y, t.width, t.height);
                if (t.clipped) WriteRect(w, "clip", t.clipX, t.clipY, t.clipWidth, t.clipHeight);
                w.WriteString("color", Hex(t.fill));
                w.WriteString("edge", t.edge.ToString().ToLowerInvariant());
                if (t.edge != TextEdge.None)
                {
                    w.WriteString("edgeColor", Hex(t.edgeColor));
                    w.WriteNumber("edgePixels", t.edgePixels);
                }
                w.WriteString("against", m.againstEdge ? "edge" : "background");
                w.WriteNumber("alpha", Math.Round(t.fill.a, 2));
                if (JudgedAtFullStrength(t)) w.WriteBoolean("judgedOpaque", true);
                w.WriteNumber("pixels", m.pixels);
                w.WriteNumber("area", m.area);
                if (m.pixels > 0)
                {
                    w.WriteNumber("ratio", Math.Round(m.ratio, 2));
                    w.WriteNumber("least", Math.Round(m.least, 2));
                    w.WriteNumber("background", Math.Round(m.background, 2));
                }
                if (collisions[n].Count > 0)
                {
                    w.WriteStartArray("over");
                    foreach (int b in collisions[n]) w.WriteStringValue($"{texts[b].text.text} ({texts[b].text.owner})");
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteRect(Utf8JsonWriter w, string name, float x, float y, float width, float height)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", Math.Round(x, 1));
        w.WriteNumber("y", Math.Round(y, 1));
        w.WriteNumber("width", Math.Round(width, 1));
        w.WriteNumber("height", Math.Round(height, 1));
        w.WriteEndObject();
    }

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}{Byte(c.a):X2}");
}
