using System.Text;

namespace Emberhold.Engine;

/// <summary>
/// The one rule for display names, shared by the game and every backend so that both count and judge a
/// name the same way. Things to be aware of:
/// - Length is counted in UTF-16 units and every unit must be a letter or digit of some script, or "_".
///   A letter outside the basic plane is two units, neither of them a letter, so it is refused: the game's
///   font cannot be relied on to draw such letters, and a name that cannot be drawn cannot be told apart.
/// - A name is judged in its composed form (NFC), so "é" typed as "e" and a combining accent passes as
///   the one letter it is.
/// - Two names are the same name when their <see cref="Key"/>s are equal: compatibility forms folded
///   (NFKC) and letter case folded for every script, not only ASCII.
/// </summary>
public static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    public enum Problem { None, Empty, Length, Special }

    /// <summary>The composed form of a name; a text that cannot be normalised (a lone surrogate) as it is.</summary>
    public static string Normalize(string name)
    {
        try
        {
            return name.IsNormalized(NormalizationForm.FormC) ? name : name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return name;
        }
    }

    /// <summary>The first rule a (normalised) name breaks.</summary>
    public static Problem Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Problem.Empty;
        if (name.Length < MinLength || name.Length > MaxLength) return Problem.Length;
        foreach (char ch in name)
            if (!char.IsLetterOrDigit(ch) && ch != '_') return Problem.Special;
        return Problem.None;
    }

    public static bool IsValid(string? name) => Check(name) == Problem.None;

    /// <summary>What uniqueness compares: equal keys are one name, whatever the letter case.</summary>
    public static string Key(string name)
    {
        string n;
        try
        {
            n = name.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            n = name;
        }
        // Upper then lower folds the letters that have more than one small form (ς and σ, ſ and s).
        n = n.ToUpperInvariant().ToLowerInvariant();
        try
        {
            return n.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            return n;
        }
    }

    /// <summary>
    /// A text safe to draw on one line: control characters (newlines, ESC, bidi and other format marks
    /// are not letters either) become "?", so a name from outside can never break a layout.
    /// </summary>
    public static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !Unprintable(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++) sb.Append(Unprintable(text[i]) ? '?' : text[i]);
        return sb.ToString();
    }

    private static bool Unprintable(char ch) =>
        char.IsControl(ch) || char.GetUnicodeCategory(ch) is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator;
}
