namespace Emberhold.Engine;

/// <summary>Splits rich text into runs of one colour and size. Unknown or broken tags stay as text.</summary>
public static class RichText
{
    /// <summary>A piece of text with its colour and size (null: the label's own).</summary>
    public readonly record struct Run(string text, Color? color, float? size);

    public static Run[] Parse(string text, Color baseColor, float baseSize)
    {
        var runs = new List<Run>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out string tagName, out string? arg, out bool closing))
            {
                bool handled = true;
                if (tagName == "color")
                {
                    if (closing) { if (colors.Count > 0) { Flush(); colors.Pop(); } else handled = false; }
                    else if (arg is not null && Color.TryParseHex(arg, out Color c)) { Flush(); colors.Push(c); }
                    else handled = false;
                }
                else if (tagName == "size")
                {
                    if (closing) { if (sizes.Count > 0) { Flush(); sizes.Pop(); } else handled = false; }
                    else if (arg is not null && float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0) { Flush(); sizes.Push(s); }
                    else handled = false;
                }
                else handled = false;
                if (handled)
                {
                    i = end + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs.ToArray();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
    }

    /// <summary>The text without any recognised tags.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (Run r in Parse(text, Color.white, 1f)) sb.Append(r.text);
        return sb.ToString();
    }

    private static bool TryTag(string s, int start, out int end, out string name, out string? arg, out bool closing)
    {
        end = s.IndexOf('>', start);
        name = "";
        arg = null;
        closing = false;
        if (end < 0) return false;
        ReadOnlySpan<char> body = s.AsSpan(start + 1, end - start - 1).Trim();
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            arg = body[(eq + 1)..].Trim().Trim('"').ToString();
            body = body[..eq];
        }
        name = body.Trim().ToString().ToLowerInvariant();
        return name.Length > 0;
    }
}
