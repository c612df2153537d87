/*
 * Types, pastes and edits in a single-line InputField through simulated keys and clicks. The
 * constructor focuses the field and collects what onEndEdit reports in submitted. A character here
 * means what the reader sees as one, while caretPosition counts chars, so an emoji can move the
 * caret by several.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.UI;

public sealed class InputFieldTests : UITest
{
    private readonly InputField field;
    private readonly List<string> submitted = new();

    public InputFieldTests()
    {
        field = Widget<InputField>("Name", 100, 100, 600, 80);
        field.onEndEdit.Add(submitted.Add);
        // Lands inside the field and focuses it, so the tests can type at once.
        ClickAt(300, 140);
    }

    [Fact]
    public void Clicking_focuses_typing_inserts_Unicode_and_clicking_away_submits()
    {
        Assert.True(field.isFocused);
        Type("Zoë ");
        Type("Привет");
        // Line breaks and tabs are dropped, not turned into spaces.
        Type("\n\t");
        Assert.Equal("Zoë Привет", field.text);
        Assert.Equal(field.text.Length, field.caretPosition);

        ClickAt(1500, 900);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Zoë Привет" }, submitted);
        // The field has lost focus, so this input must not reach it.
        Type("x");
        Assert.Equal("Zoë Привет", field.text);
    }

    [Theory]
    [InlineData("ab👍🏽", "ab")]          // emoji with a skin-tone modifier: four chars, one character
    [InlineData("ae\u0301", "a")]        // e with a combining accent
    [InlineData("x👨‍👩‍👧", "x")]          // a family joined by zero-width joiners
    [InlineData("한국", "한")]
    public void Backspace_removes_a_whole_character(string typed, string left)
    {
        Type(typed);
        Tap(Key.Backspace);
        Assert.Equal(left, field.text);
        Assert.Equal(left.Length, field.caretPosition);
    }

    [Fact]
    public void Caret_moves_by_characters_and_edits_in_the_middle()
    {
        Type("a👍🏽c");
        // The caret starts at 6. The first step passes "c" to 5, the second passes the four-char
        // emoji to 1.
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(1, field.caretPosition);
        Type("b");
        // Deletes forward: the whole emoji goes, not one of its four chars.
        Tap(Key.Delete);
        Assert.Equal("abc", field.text);
        Tap(Key.Home);
        Type(">");
        Tap(Key.End);
        Type("<");
        Assert.Equal(">abc<", field.text);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_on_one_line()
    {
        input.ClipboardText = "Crème\r\nbrûlée";
        Type("[");
        Tap(Key.V, ctrl: true);
        Type("]");
        Assert.Equal("[Crèmebrûlée]", field.text);
        // V without Ctrl is no paste, and a bare key press enters no text either.
        Tap(Key.V);
        Assert.Equal("[Crèmebrûlée]", field.text);
    }

    [Fact]
    public void The_character_limit_counts_characters_and_keeps_what_is_there()
    {
        field.characterLimit = 5;
        Type("ab👍🏽cd");
        Assert.Equal("ab👍🏽cd", field.text); // five characters, eight chars
        Type("e");
        Assert.Equal("ab👍🏽cd", field.text);

        // Typing or pasting in the middle of a full field must not push text off its end.
        Tap(Key.Backspace);
        // Four characters are left under a limit of five, so there is room for one: the paste is
        // cut to "X" and the caret stops after it.
        Tap(Key.Home);
        input.ClipboardText = "XYZ";
        Tap(Key.V, ctrl: true);
        Assert.Equal("Xab👍🏽c", field.text);
        Assert.Equal(1, field.caretPosition);
    }

    [Fact]
    public void Enter_submits_and_escape_leaves_without_submitting()
    {
        Type("Ada");
        Tap(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Ada" }, submitted);

        ClickAt(300, 140);
        Type("!");
        // Escape drops the focus but not the edit: "!" stays in the text, and submitted gets no
        // second entry.
        Tap(Key.Escape);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Ada" }, submitted);
        Assert.Equal("Ada!", field.text);
    }
}
