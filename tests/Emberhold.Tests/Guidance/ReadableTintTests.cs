/*
 * Checks that ReadableTint.OnDark rewrites colour tags too dark for the background and leaves
 * other text alone, then that notices use it for their labels. The first class passes strings
 * straight in and reads the colours back with Tag; the second posts a notice in a built scene and
 * compares the stored message with the label.
 */
using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Guidance;

public class ReadableTintTests
{
    private static readonly Color Dark = Color.FromBytes(28, 28, 32);

    /// <summary>
    /// Each search starts one past the last hit, so nth counts tags from 0 and the text must hold
    /// at least nth + 1 of them. The marker is 8 characters long, hence at + 8; A53537 gives the
    /// bytes 165, 53, 55.
    /// </summary>
    private static Color Tag(string text, int nth = 0)
    {
        int at = -1;
        for (int i = 0; i <= nth; i++) at = text.IndexOf("<color=#", at + 1, StringComparison.Ordinal);
        uint rgb = Convert.ToUInt32(text.Substring(at + 8, 6), 16);
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    [Theory]
    [InlineData("A53537")] // warrior
    [InlineData("457E67")] // archer
    [InlineData("5762A7")] // magician
    [InlineData("000000")]
    public void Deep_colours_are_lifted_to_a_readable_tint_of_the_same_hue(string hex)
    {
        string shown = ReadableTint.OnDark($"lv.3 <color=#{hex}>word</color> <color=#{hex}>50%</color>", Dark);
        Color before = Tag($"<color=#{hex}>"), after = Tag(shown), second = Tag(shown, 1);
        Assert.True(ReadableTint.Contrast(after, Dark) >= ReadableTint.MIN_CONTRAST);
        Assert.Equal(after, second);
        // The strongest channel stays the strongest: a class keeps its colour.
        int Strongest(Color c) => c.R8 >= c.G8 && c.R8 >= c.B8 ? 0 : c.G8 >= c.B8 ? 1 : 2;
        // Black is left out because its three channels are equal, so it has no strongest one to
        // keep.
        if (hex != "000000") Assert.Equal(Strongest(before), Strongest(after));
        Assert.StartsWith("lv.3 <color=#", shown);
        Assert.EndsWith(">50%</color>", shown);
    }

    [Theory]
    [InlineData("Not enough gold")]
    [InlineData("lv.1 <color=#73BBFF>magician</color>")] // light enough already
    [InlineData("broken <color=#A535")]
    [InlineData("broken <color=#ZZZZZZ>x</color>")]
    public void Readable_or_plain_text_is_shown_as_given(string message) => Assert.Equal(message, ReadableTint.OnDark(message, Dark));
}

public class NoticeTintTests : UnitFixture
{
    public NoticeTintTests() => BuildScene(tiles: false);

    [Fact]
    public void A_notice_reports_the_message_it_was_given_while_its_label_shows_the_lifted_colours()
    {
        const string message = "lv.3 <color=#A53537>warrior</color>";
        DialogHelper.instance!.AddNotice(new DialogData(message, null), 3);
        // The notices list and the message field carry the text as posted; the lifted colours
        // appear in the label alone.
        Assert.Equal(new[] { message }, notices);
        Assert.NotEqual(message, DialogHelper.instance.firstNotice!.text!.text);
        Assert.Equal("best: " + message, DialogHelper.instance.fixedNotice!.message);
    }
}
