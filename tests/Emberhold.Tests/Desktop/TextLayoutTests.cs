using Emberhold.Desktop;
using Emberhold.Engine;

namespace Emberhold.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>Every glyph half as wide as the size; the baseline at 80 % of the size.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size * 0.5f;
        public float Ascent(float size) => 0.8f;
    }

    private static TextLayout Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float height = 100f)
    {
        var layout = new TextLayout();
        layout.Build(text, new RichText.Splitter().Split(text), 10f, align, wrap, width, height, 1f, new Mono());
        return layout;
    }

    /// <summary>The laid-out text as lines (glyphs grouped by their y).</summary>
    private static string Lines(TextLayout l)
    {
        var lines = new List<string>();
        float? y = null;
        var sb = new System.Text.StringBuilder();
        foreach (PlacedGlyph g in l.Glyphs.ToArray())
        {
            if (y is not null && MathF.Abs(g.y - y.Value) > 0.01f && g.size == 10f) { lines.Add(sb.ToString()); sb.Clear(); }
            if (g.size == 10f) y = g.y;
            sb.Append(char.ConvertFromUtf32(g.codepoint));
        }
        lines.Add(sb.ToString());
        return string.Join("/", lines);
    }

    [Theory]
    [InlineData("one two three", 100f, "onetwothree")]         // 13 glyphs × 5 = 65 fits (spaces are not drawn)
    [InlineData("one two three", 40f, "onetwo/three")]          // "one two" is 35 wide
    [InlineData("one two three", 20f, "one/two/thre/e")]        // a word longer than the box breaks anywhere
    [InlineData("a\nb\n\nc", 100f, "a/b/c")]
    [InlineData("Привет мир", 30f, "Привет/мир")]
    public void Wraps_at_spaces_then_anywhere(string text, float width, string expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_box()
    {
        TextLayout l = Lay("one two three", 20f, wrap: false);
        Assert.Equal(1, l.LineCount);
        Assert.Equal(65f, l.contentWidth);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 44f)]   // (100 − 20) / 2, (100 − 12) / 2
    [InlineData(TextAnchor.LowerRight, 80f, 88f)]
    public void Aligns_in_the_box(TextAnchor align, float x, float lineTop)
    {
        // Trailing spaces do not count towards the width that is aligned.
        TextLayout l = Lay("abcd  ", 100f, align);
        PlacedGlyph first = l.Glyphs[0];
        Assert.Equal(x, first.x, 3);
        // Line height is 1.2 × size; the glyph box top sits on the line's baseline less its ascent.
        Assert.Equal(lineTop + 1f + 8f - 8f, first.y, 3);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline()
    {
        TextLayout l = Lay("a<size=30>B</size>c", 100f);
        PlacedGlyph a = l.Glyphs[0], big = l.Glyphs[1], c = l.Glyphs[2];
        Assert.Equal(a.y + 0.8f * 10f, big.y + 0.8f * 30f, 3);
        Assert.Equal(a.y, c.y, 3);
        Assert.Equal(20f, c.x, 3); // 5 + 15
        Assert.Equal(36f, l.contentHeight, 3);
    }

    [Fact]
    public void Colours_of_runs_reach_their_glyphs()
    {
        TextLayout l = Lay("a<color=#FF0000>b</color>", 100f);
        Assert.Null(l.Glyphs[0].color);
        Assert.Equal(Color.FromBytes(255, 0, 0), l.Glyphs[1].color);
    }

    // Labels such as timers and gold counters change every frame and are laid out again each time; the
    // window must not make garbage for them once its buffers have grown.
    [Fact]
    public void Laying_out_changing_labels_again_allocates_nothing()
    {
        string[] texts =
        [
            "12", "16:02", "gold <color=#FFD700>12</color>", "<color=#FF0000>r<size=20>big<color=#00FF00>g</color>R</size></color>x",
            "a</color>b <b>kept</b>", "wide 😀 glyph", "one two three four five six seven eight nine ten eleven twelve",
        ];
        var splitter = new RichText.Splitter();
        var layout = new TextLayout();
        var metrics = new Mono();
        void LayAll()
        {
            foreach (string t in texts)
                layout.Build(t, splitter.Split(t), 10f, TextAnchor.MiddleCenter, true, 60f, 40f, 1f, metrics);
        }
        LayAll();
        SteadyAllocation.Weighing spent = SteadyAllocation.Weigh(5, () =>
        {
            for (int i = 0; i < 10; i++) LayAll();
        });
        Assert.True(spent.least == 0, spent.ToString());
        // Reused buffers leave nothing of the earlier texts behind.
        TextLayout fresh = Lay(texts[^1], 60f, TextAnchor.MiddleCenter, height: 40f);
        Assert.Equal(Lines(fresh), Lines(layout));
        Assert.Equal(fresh.Glyphs.ToArray(), layout.Glyphs.ToArray());
    }
}
