using Emberhold.Engine;

namespace Emberhold.Tests.UI;

public class RichTextTests
{
    private static string Show(string text) => string.Join("|", RichText.Parse(text, Color.white, 10f).Select(r =>
        $"{r.text}{(r.color is { } c ? $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}" : "")}{(r.size is { } s ? $"@{s}" : "")}"));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=#FF0000>red</color>b", "a|red#FF0000|b")]
    [InlineData("<color=#FF0000>r<size=20>big<color=#00FF00>g</color>R</size></color>x",
        "r#FF0000|big#FF0000@20|g#00FF00@20|R#FF0000@20|x")]
    [InlineData("<COLOR=#0000ff>b</COLOR>", "b#0000FF")]
    [InlineData("<size=12.5>s</size>", "s@12.5")]
    [InlineData("<color=\"#FF0000\">q</color>", "q#FF0000")]
    // Broken, unknown or unmatched tags stay as text.
    [InlineData("a<color=#FF0000>open", "a|open#FF0000")]
    [InlineData("a</color>b", "a</color>b")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("trailing <color=#FF0000", "trailing <color=#FF0000")]
    [InlineData("<>", "<>")]
    public void Parses_runs_of_colour_and_size(string text, string expected)
    {
        Assert.Equal(expected, Show(text));
    }

    [Fact]
    public void A_label_reparses_when_its_text_or_rich_flag_changes()
    {
        var label = new Text { text = "gold <color=#FFD700>12</color>" };
        Assert.Equal(2, label.Runs.Length);
        label.richText = false;
        Assert.Equal("gold <color=#FFD700>12</color>", Assert.Single(label.Runs).text);
        label.richText = true;
        label.text = "16:02";
        Assert.Equal("16:02", Assert.Single(label.Runs).text);
        label.text = "16:01";
        Assert.Equal("16:01", Assert.Single(label.Runs).text);
    }
}
