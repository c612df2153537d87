using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>
/// What the picture being saved drew as text (for --text-map), and the switches that draw that picture
/// again: once with no text at all (what lies behind each text), once with each text's box in a key colour
/// (where each text shows).
/// Things to be aware of:
/// - Only the one picture a screenshot saves is recorded: <see cref="map"/> is null otherwise, and the
///   drawing code checks it before it does anything, so a normal picture pays one test per label.
/// - Rectangles are in window pixels, whatever pass drew the text (screen canvas, world canvas, overlay).
/// </summary>
internal static class TextCapture
{
    /// <summary>The texts of the picture being recorded; null while nothing is.</summary>
    public static List<DrawnText>? map;

    /// <summary>True while the picture is drawn again without its texts.</summary>
    public static bool hidden;

    /// <summary>
    /// True while the picture is drawn again with each text's box filled in a colour of its own
    /// (<see cref="Key"/>) in place of its glyphs: the pixels that keep that colour are where the text shows.
    /// </summary>
    public static bool keyed;

    /// <summary>
    /// The colour of the text recorded at <paramref name="index"/> in the visibility pass: ten levels a
    /// channel, <see cref="KeyStep"/> apart, so a key seen through a faint sheet (the tutorial's frame is
    /// 3 % opaque) is still told from its neighbours. A thousand texts get keys of their own.
    /// </summary>
    public static Color Key(int index)
    {
        int j = index % 1000;
        return new Color((byte)(14 + KeyStep * (j % 10)), (byte)(14 + KeyStep * (j / 10 % 10)), (byte)(14 + KeyStep * (j / 100)), (byte)255);
    }

    public const int KeyStep = 25;

    /// <summary>Whether a pixel of the visibility pass still shows <paramref name="key"/> (through at most a faint sheet).</summary>
    public static bool Shows(byte r, byte g, byte b, Color key) =>
        Math.Abs(r - key.R) < KeyStep / 2 && Math.Abs(g - key.G) < KeyStep / 2 && Math.Abs(b - key.B) < KeyStep / 2;

    /// <summary>Counts the labels recorded, so each run knows its label.</summary>
    public static int labels;

    public static void Record(in DrawnText t)
    {
        if (map is null || t.width <= 0 || t.height <= 0) return;
        map.Add(t);
    }

    /// <summary>An overlay's text drawn with the built-in font (the replay bars): drawn, recorded or left out.</summary>
    public static void Overlay(string text, int x, int y, int size, Color color)
    {
        if (!hidden && !keyed) Raylib.DrawText(text, x, y, size, color);
        if (map is null) return;
        int width = Raylib.MeasureText(text, size);
        int label = ++labels;
        if (keyed) Raylib.DrawRectangle(x, y, width, size, Key(map.Count));
        Record(new DrawnText
        {
            text = text,
            x = x, y = y, width = width, height = size,
            fill = Engine.Color.FromBytes(color.R, color.G, color.B, color.A),
            canvas = "overlay", layer = "overlay", owner = "replay overlay", label = label,
        });
    }
}

/// <summary>How a text's glyphs are ringed, if at all.</summary>
public enum TextEdge { None, Outline, Halo }

/// <summary>One run of glyphs of one colour on one line, as drawn: where (window pixels) and in what colours.</summary>
public struct DrawnText
{
    public string text;
    public float x, y, width, height;
    public Engine.Color fill;
    public TextEdge edge;
    public Engine.Color edgeColor;
    /// <summary>How far the ring reaches beyond the glyphs, in window pixels.</summary>
    public int edgePixels;
    /// <summary>The scissor the text was drawn in (window pixels); empty when none.</summary>
    public float clipX, clipY, clipWidth, clipHeight;
    public bool clipped;
    /// <summary>Drawn on a canvas in the world (damage numbers, bars, badges) rather than on the screen.</summary>
    public bool onWorld;
    /// <summary>Which drawing of a label the run came from: runs of one label share it.</summary>
    public int label;
    public string canvas, layer, owner;
}
