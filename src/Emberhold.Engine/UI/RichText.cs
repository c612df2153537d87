namespace Emberhold.Engine;

/// <summary>Splits rich text into runs of one colour and size. Unknown or broken tags stay as text.</summary>
public static class RichText
{
    /// <summary>A piece of text with its colour and size (null: the label's own).</summary>
    public readonly record struct Run(string text, Color? color, float? size);

    /// <summary>A run as a range of the source text, so splitting needs no new strings.</summary>
    public readonly record struct Segment(int start, int length, Color? color, float? size);

    /// <summary>
    /// Splits texts into segments, keeping its buffers between calls: once they have grown to the
    /// longest text seen, a split allocates nothing (drawn labels are split whenever they change).
    /// </summary>
    public sealed class Splitter
    {
        private readonly List<Segment> segments = new(16);
        private readonly Stack<Color> colors = new(4);
        private readonly Stack<float> sizes = new(4);

        /// <summary>The segments of the last <see cref="Split"/>, in order; valid until the next one.</summary>
        public ReadOnlySpan<Segment> Segments => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(segments);

        public ReadOnlySpan<Segment> Split(ReadOnlySpan<char> text)
        {
            segments.Clear();
            colors.Clear();
            sizes.Clear();
            // Handled tags end a segment; everything else (unknown or broken tags too) stays in it.
            int runStart = 0, i = 0;
            while (i < text.Length)
            {
                if (text[i] == '<' && TryTag(text, i, out int end, out ReadOnlySpan<char> name, out ReadOnlySpan<char> arg, out bool hasArg, out bool closing))
                {
                    bool handled = true;
                    if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (closing) { if (colors.Count > 0) { Flush(runStart, i); colors.Pop(); } else handled = false; }
                        else if (hasArg && Color.TryParseHex(arg, out Color c)) { Flush(runStart, i); colors.Push(c); }
                        else handled = false;
                    }
                    else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
                    {
                        if (closing) { if (sizes.Count > 0) { Flush(runStart, i); sizes.Pop(); } else handled = false; }
                        else if (hasArg && float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float sz) && sz > 0) { Flush(runStart, i); sizes.Push(sz); }
                        else handled = false;
                    }
                    else handled = false;
                    if (handled)
                    {
                        i = end + 1;
                        runStart = i;
                        continue;
                    }
                }
                i++;
            }
            Flush(runStart, text.Length);
            return Segments;
        }

        private void Flush(int start, int end)
        {
            if (end <= start) return;
            segments.Add(new Segment(start, end - start, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
        }
    }

    public static Run[] Parse(string text, Color baseColor, float baseSize)
    {
        ReadOnlySpan<Segment> segments = new Splitter().Split(text);
        var runs = new Run[segments.Length];
        for (int i = 0; i < runs.Length; i++)
        {
            Segment g = segments[i];
            runs[i] = new Run(text.Substring(g.start, g.length), g.color, g.size);
        }
        return runs;
    }

    /// <summary>The text without any recognised tags.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (Run r in Parse(text, Color.white, 1f)) sb.Append(r.text);
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> s, int start, out int end, out ReadOnlySpan<char> name, out ReadOnlySpan<char> arg, out bool hasArg, out bool closing)
    {
        end = s[start..].IndexOf('>');
        if (end >= 0) end += start;
        name = default;
        arg = default;
        hasArg = false;
        closing = false;
        if (end < 0) return false;
        ReadOnlySpan<char> body = s.Slice(start + 1, end - start - 1).Trim();
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            arg = body[(eq + 1)..].Trim().Trim('"');
            hasArg = true;
            body = body[..eq];
        }
        name = body.Trim();
        return name.Length > 0;
    }
}
