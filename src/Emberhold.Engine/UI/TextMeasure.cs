using System.Globalization;

namespace Emberhold.Engine;

/// <summary>
/// Width of a line of plain text at a font size, in the same units as the size (canvas pixels for UI).
/// The window host installs its font's metrics; without one (headless, tests) an average glyph width is
/// used, so layout code gives the same answers on every machine.
/// </summary>
public static class TextMeasure
{
    public const float AverageAdvance = 0.55f;

    // Per world: the window's font metrics must never reach a simulation on another thread (a replay
    // being checked), which measures as headless does.
    private static readonly WorldLocal<Func<string, float, float>> measureSlot = new(static () => Approximate);

    public static Func<string, float, float> measure { get => measureSlot.Value; set => measureSlot.Value = value ?? Approximate; }

    public static float Width(string text, float fontSize) => string.IsNullOrEmpty(text) ? 0f : measure(text, fontSize);

    /// <summary>Line height for a font size.</summary>
    public static float LineHeight(float fontSize) => fontSize * 1.2f;

    public static float Approximate(string text, float fontSize)
    {
        int n = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) n++;
        return n * fontSize * AverageAdvance;
    }
}
