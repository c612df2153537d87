using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>Glyph sizes of the font being drawn with.</summary>
public interface IGlyphMetrics
{
    /// <summary>Advance of a codepoint at a size, in the size's units.</summary>
    float Advance(int codepoint, float size);
    /// <summary>Height from the top of a glyph box to the baseline, as a fraction of the size.</summary>
    float Ascent(float size);
}

/// <summary>One placed glyph: top-left of its box relative to the text box, in canvas units.</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public float x;
    public float y;
    public float size;
    public Engine.Color? color;
}

/// <summary>
/// Lays out rich-text runs in a box: word wrapping (long words break anywhere), explicit newlines,
/// mixed sizes on a line sharing one baseline, and the nine alignments. Buffers are reused, so
/// building again allocates nothing once they are large enough.
/// </summary>
public sealed class TextLayout
{
    private struct Item
    {
        public int codepoint;
        public float size;
        public float advance;
        public Engine.Color? color;
    }

    private struct Line
    {
        public int start;
        public int end;
        public float width;
        public float maxSize;
    }

    // Most labels are a few characters (damage numbers, counters); buffers grow for longer ones.
    private Item[] items = new Item[16];
    private int itemCount;
    private Line[] lines = new Line[4];
    private int lineCount;
    private PlacedGlyph[] glyphs = new PlacedGlyph[16];

    public int glyphCount { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);
    public int LineCount => lineCount;
    /// <summary>Width of the widest line and the height of all lines.</summary>
    public float contentWidth { get; private set; }
    public float contentHeight { get; private set; }

    /// <summary>Lays out the segments of <paramref name="text"/> (see <see cref="RichText.Splitter"/>).</summary>
    public void Build(ReadOnlySpan<char> text, ReadOnlySpan<RichText.Segment> segments, float baseSize, TextAnchor alignment, bool wrap,
        float boxWidth, float boxHeight, float lineSpacing, IGlyphMetrics metrics)
    {
        itemCount = 0;
        foreach (RichText.Segment seg in segments) Add(text.Slice(seg.start, seg.length), seg.size ?? baseSize, seg.color, metrics);
        Finish(baseSize, alignment, wrap, boxWidth, boxHeight, lineSpacing, metrics);
    }

    /// <summary>One run of plain characters at the base size (numbers set without a string).</summary>
    public void BuildPlain(ReadOnlySpan<char> text, float baseSize, TextAnchor alignment, bool wrap,
        float boxWidth, float boxHeight, float lineSpacing, IGlyphMetrics metrics)
    {
        itemCount = 0;
        Add(text, baseSize, null, metrics);
        Finish(baseSize, alignment, wrap, boxWidth, boxHeight, lineSpacing, metrics);
    }

    private void Add(ReadOnlySpan<char> s, float size, Engine.Color? color, IGlyphMetrics metrics)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            Grow(ref items, itemCount + 1);
            items[itemCount++] = new Item
            {
                codepoint = cp,
                size = size,
                advance = cp == '\n' ? 0f : metrics.Advance(cp, size),
                color = color,
            };
        }
    }

    private void Finish(float baseSize, TextAnchor alignment, bool wrap, float boxWidth, float boxHeight, float lineSpacing, IGlyphMetrics metrics)
    {
        BreakLines(wrap && boxWidth > 0, boxWidth, baseSize);
        Place(alignment, boxWidth, boxHeight, lineSpacing, metrics);
    }

    private void BreakLines(bool wrap, float boxWidth, float baseSize)
    {
        lineCount = 0;
        int start = 0;
        float x = 0;
        int lastBreak = -1; // index just after the last space on this line
        for (int i = 0; i < itemCount; i++)
        {
            ref Item it = ref items[i];
            if (it.codepoint == '\n')
            {
                AddLine(start, i, baseSize);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            bool space = it.codepoint == ' ';
            if (wrap && !space && x + it.advance > boxWidth + 0.01f && i > start)
            {
                int at = lastBreak > start ? lastBreak : i;
                AddLine(start, at, baseSize);
                start = at;
                x = 0;
                for (int j = start; j < i; j++) x += items[j].advance;
                lastBreak = -1;
            }
            x += it.advance;
            if (space) lastBreak = i + 1;
        }
        AddLine(start, itemCount, baseSize);
    }

    private void AddLine(int start, int end, float baseSize)
    {
        float width = 0, maxSize = 0, trailing = 0;
        for (int i = start; i < end; i++)
        {
            width += items[i].advance;
            trailing = items[i].codepoint == ' ' ? trailing + items[i].advance : 0;
            maxSize = MathF.Max(maxSize, items[i].size);
        }
        Grow(ref lines, lineCount + 1);
        lines[lineCount++] = new Line { start = start, end = end, width = width - trailing, maxSize = maxSize > 0 ? maxSize : baseSize };
    }

    private void Place(TextAnchor alignment, float boxWidth, float boxHeight, float lineSpacing, IGlyphMetrics metrics)
    {
        float total = 0, widest = 0;
        for (int l = 0; l < lineCount; l++)
        {
            total += TextMeasure.LineHeight(lines[l].maxSize) * lineSpacing;
            widest = MathF.Max(widest, lines[l].width);
        }
        contentWidth = widest;
        contentHeight = total;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => 0f, 1 => (boxHeight - total) * 0.5f, _ => boxHeight - total };
        glyphCount = 0;
        for (int l = 0; l < lineCount; l++)
        {
            Line line = lines[l];
            float lh = TextMeasure.LineHeight(line.maxSize) * lineSpacing;
            float x = col switch { 0 => 0f, 1 => (boxWidth - line.width) * 0.5f, _ => boxWidth - line.width };
            float baseline = y + (lh - line.maxSize) * 0.5f + metrics.Ascent(line.maxSize) * line.maxSize;
            for (int i = line.start; i < line.end; i++)
            {
                Item it = items[i];
                if (it.codepoint != ' ')
                {
                    Grow(ref glyphs, glyphCount + 1);
                    glyphs[glyphCount++] = new PlacedGlyph
                    {
                        codepoint = it.codepoint,
                        x = x,
                        y = baseline - metrics.Ascent(it.size) * it.size,
                        size = it.size,
                        color = it.color,
                    };
                }
                x += it.advance;
            }
            y += lh;
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
