using System.Globalization;
using System.Text;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Lifts the colour tags of a message for a dark panel: the class colours are deep and read at about
/// 3:1 on near-black, so a tag whose colour falls short of 4.5:1 is mixed towards white until it
/// reaches it. The hue stays, so a class keeps its colour; the message itself is unchanged.
/// </summary>
public static class ReadableTint
{
    public const float MIN_CONTRAST = 4.5f;
    private const string Open = "<color=#";

    /// <summary>The message with every too-dark colour tag lifted against the background.</summary>
    public static string OnDark(string message, Color background)
    {
        if (message.IndexOf(Open, StringComparison.Ordinal) < 0) return message;
        var sb = new StringBuilder(message.Length);
        int at = 0;
        while (true)
        {
            int tag = message.IndexOf(Open, at, StringComparison.Ordinal);
            int hex = tag + Open.Length;
            if (tag < 0 || hex + 7 > message.Length || message[hex + 6] != '>'
                || !uint.TryParse(message.AsSpan(hex, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            {
                sb.Append(message, at, message.Length - at);
                return sb.ToString();
            }
            sb.Append(message, at, hex - at);
            Color c = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            Color lifted = Lift(c, background);
            sb.Append(lifted.R8.ToString("X2", CultureInfo.InvariantCulture))
              .Append(lifted.G8.ToString("X2", CultureInfo.InvariantCulture))
              .Append(lifted.B8.ToString("X2", CultureInfo.InvariantCulture));
            at = hex + 6;
        }
    }

    /// <summary>The colour, mixed towards white in small steps until it stands 4.5:1 against the background.</summary>
    public static Color Lift(Color c, Color background)
    {
        for (int i = 0; i <= 20 && Contrast(c, background) < MIN_CONTRAST; i++)
            c = Color.FromBytes(Towards(c.R8), Towards(c.G8), Towards(c.B8));
        return c;
    }

    private static byte Towards(byte v) => (byte)Math.Min(255, v + (255 - v + 9) / 10);

    /// <summary>The WCAG contrast ratio of two opaque colours.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.R8) + 0.7152f * Linear(c.G8) + 0.0722f * Linear(c.B8);

    private static float Linear(byte v)
    {
        float s = v / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }
}
