using Emberhold.Desktop;
using Emberhold.Engine;

namespace Emberhold.Tests.Desktop;

/// <summary>The measurement behind --text-map, on small pictures whose answer is known.</summary>
public class TextContrastTests
{
    private const int W = 100, H = 40;

    // Behind the texts: white on the left (x < 50), black on the right.
    private static byte[] Behind()
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            byte v = x < 50 ? (byte)255 : (byte)0;
            int i = (y * W + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (v, v, v, 255);
        }
        return rgba;
    }

    // The visibility picture: text 0's box everywhere except where something covers it (x >= from),
    // seen through a sheet that moves each channel by <paramref name="tint"/>.
    private static byte[] Keys(int coveredFrom, int tint = 0)
    {
        var rgba = new byte[W * H * 4];
        Raylib_cs.Color k = TextCapture.Key(0);
        for (int y = 0; y < H; y++)
        for (int x = 0; x < Math.Min(W, coveredFrom); x++)
        {
            int i = (y * W + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(k.R + tint), (byte)(k.G + tint), (byte)(k.B + tint), 255);
        }
        return rgba;
    }

    private static DrawnText Text(float x, float width, Color fill, TextEdge edge = TextEdge.None, int ring = 0, float height = 20) => new()
    {
        text = "t", x = x, y = 10, width = width, height = height, fill = fill,
        edge = edge, edgeColor = edge == TextEdge.None ? default : Color.black, edgePixels = ring,
        canvas = "c", layer = "screen 0", owner = "o",
    };

    private static TextContrast.Measured One(DrawnText t, byte[]? keys = null) =>
        TextContrast.Measure(Behind(), keys ?? [], W, H, [t])[0];

    public static TheoryData<string, DrawnText, float, float> Cases => new()
    {
        // name, text, least and most the figure may be
        { "black on white", Text(0, 40, Color.black), 20.9f, 21.1f },
        { "black on black", Text(60, 30, Color.black), 0.99f, 1.01f },
        // 2 of 50 columns on black: under the 5 % let through, the figure is white's.
        { "a sliver over the edge is let through", Text(2, 50, Color.black), 20.9f, 21.1f },
        // 10 of 50 columns on black: more than 5 % of the pixels, so the figure is black's.
        { "a fifth over the edge is not", Text(10, 50, Color.black), 0.99f, 1.01f },
        // A translucent text on the screen is judged as drawn; one floating on the field, at full strength.
        { "half clear black on white", Text(0, 40, Color.black.WithAlpha(0.5f)), 3.9f, 4.1f },
        { "a half faded number on the field", Text(0, 40, Color.black.WithAlpha(0.5f)) with { onWorld = true }, 20.9f, 21.1f },
        // A black ring two pixels wide around white 20 px letters reads on white paper.
        { "white ringed in black on white", Text(0, 40, Color.white, TextEdge.Halo, 2), 20.9f, 21.1f },
        // One pixel around 40 px letters is a soft edge: they are read against the paper.
        { "a thin ring does not count on big letters", Text(0, 40, Color.white, TextEdge.Halo, 1, 40), 0.99f, 1.01f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_text_is_judged_by_the_pixels_behind_it(string name, DrawnText t, float least, float most)
    {
        TextContrast.Measured m = One(t);
        Assert.True(m.ratio >= least && m.ratio <= most, $"{name}: {m.ratio}");
    }

    [Fact]
    public void Only_the_pixels_where_the_text_shows_count()
    {
        // Black text across both halves: its right half covered by a panel drawn later, it reads on white alone.
        DrawnText across = Text(20, 60, Color.black);
        Assert.True(One(across).ratio < 1.5f);
        TextContrast.Measured m = One(across, Keys(coveredFrom: 50));
        Assert.Equal(30 * 20, m.pixels);
        Assert.True(m.ratio > 20f);
        // Wholly covered, it is not shown at all and has no figure.
        Assert.False(One(across, Keys(coveredFrom: 0)).shown);
        // A faint sheet over it (the tutorial's frame) leaves it shown; another text's key is not it.
        Assert.Equal(30 * 20, One(across, Keys(coveredFrom: 50, tint: 5)).pixels);
        Assert.False(One(across, Keys(coveredFrom: 100, tint: TextCapture.KeyStep)).shown);
        // Cut off by its list's scissor to the white half, likewise.
        DrawnText clipped = across with { clipped = true, clipX = 0, clipY = 0, clipWidth = 50, clipHeight = H };
        Assert.True(One(clipped).ratio > 20f);
    }

    [Fact]
    public void A_text_drawn_over_another_is_named_but_runs_of_one_label_are_not()
    {
        DrawnText bar = Text(0, 40, Color.black) with { label = 1, onWorld = true };
        DrawnText sameLabel = Text(30, 20, Color.black) with { label = 1, onWorld = true };
        DrawnText number = Text(20, 20, Color.black) with { label = 2, onWorld = true };
        DrawnText hud = Text(25, 20, Color.black) with { label = 3 };
        List<int>[] over = TextContrast.Collisions(TextContrast.Measure(Behind(), [], W, H, [bar, sameLabel, number, hud]));
        Assert.Empty(over[1]);
        Assert.Equal([0, 1], over[2]);
        // The HUD over the field is meant.
        Assert.Empty(over[3]);
    }

    [Fact]
    public void The_map_names_each_text_with_its_place_colours_and_figure()
    {
        DrawnText t = Text(0, 40, Color.FromBytes(255, 128, 0), TextEdge.Outline, 2) with { text = "GOLD 5", owner = "Gold/Text" };
        using var doc = System.Text.Json.JsonDocument.Parse(TextContrast.ToJson(W, H, TextContrast.Measure(Behind(), [], W, H, [t])));
        System.Text.Json.JsonElement e = doc.RootElement.GetProperty("texts")[0];
        Assert.Equal("GOLD 5", e.GetProperty("text").GetString());
        Assert.Equal("Gold/Text", e.GetProperty("object").GetString());
        Assert.Equal("#FF8000FF", e.GetProperty("color").GetString());
        Assert.Equal("#000000FF", e.GetProperty("edgeColor").GetString());
        Assert.Equal("edge", e.GetProperty("against").GetString());
        Assert.Equal(40, e.GetProperty("rect").GetProperty("width").GetSingle());
        Assert.Equal(800, e.GetProperty("pixels").GetInt32());
        Assert.True(e.GetProperty("ratio").GetSingle() > 8f);
    }
}
