/*
 * Checks how RichText.Parse splits tagged text into runs, and how a Text label keeps its runs,
 * characters and version in step. Labels can be set by string, by SetChars or by SetNumber, and
 * each way must show in text, Chars and Runs.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.UI;

public class RichTextTests
{
    private static string Show(string text) => string.Join("|", RichText.Parse(text, Color.white, 10f).Select(r =>
        $"{r.text}{(r.color is { } c ? $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}" : "")}{(r.size is { } s ? $"@{s}" : "")}"));

    /// <summary>
    /// In the nested case, closing the green tag brings back the red around it while size 20 still
    /// holds, so "R" is red at 20. Closing both leaves "x" plain.
    /// </summary>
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
        // With the flag off, the tags are ordinary characters and the label is one run.
        Assert.Equal("gold <color=#FFD700>12</color>", Assert.Single(label.Runs).text);
        label.richText = true;
        label.text = "16:02";
        Assert.Equal("16:02", Assert.Single(label.Runs).text);
        // Same length as the text before it, so a check by length alone would miss the change.
        label.text = "16:01";
        Assert.Equal("16:01", Assert.Single(label.Runs).text);
    }

    [Fact]
    public void Characters_set_in_place_read_back_and_change_the_version_only_when_they_differ()
    {
        var label = new Text { text = "start" };
        int v = label.version;
        // "-1234" is as long as "start", so the version can only step because the characters
        // differ.
        label.SetNumber(-1234);
        Assert.Equal("-1234", label.Chars.ToString());
        Assert.Equal(v + 1, label.version);
        // The same number again must leave the version alone, since nothing on show has changed.
        label.SetNumber(-1234);
        Assert.Equal(v + 1, label.version);
        Assert.Equal("-1234", label.text);
        Assert.Equal("-1234", Assert.Single(label.Runs).text);
        // A shorter text after a longer one shows only its own characters; a string set later wins.
        label.SetChars("<color=#FF0000>7</color>");
        label.SetNumber(9);
        Assert.Equal("9", label.text);
        // Characters set in place are parsed for tags too, giving one red run.
        label.SetChars("<color=#FF0000>7</color>");
        Assert.Equal("7#FF0000", Assert.Single(label.Runs) is var r ? $"{r.text}#{r.color!.Value.R8:X2}{r.color.Value.G8:X2}{r.color.Value.B8:X2}" : "");
        label.text = "done";
        Assert.Equal("done", label.Chars.ToString());
        label.SetChars("done");
        Assert.Equal("done", label.text);
    }
}
