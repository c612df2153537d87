/*
 * Holds the shared colours, parsed from hex once when the type initialises, with helpers that
 * scale them, mix them toward white or pick them by class index.
 */
using Emberhold.Engine;

namespace Emberhold.Content;

internal static class Palette
{
    /// <summary>
    /// A string that TryParseHex rejects becomes white, with no error raised.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : Color.white;

    /// <summary>
    /// Clamping can shift the hue when k is large: a channel of 0.8 times 1.5 stops at 1 while
    /// smaller channels keep growing. Alpha is kept.
    /// </summary>
    public static Color Shade(Color c, float k) =>
        new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    /// <summary>Mixes toward white by t.</summary>
    public static Color Tint(Color c, float t) => Color.Lerp(c, new Color(1, 1, 1, c.a), t);

    public static readonly Color Warrior = Hex("A53537"), Archer = Hex("457E67"), Magician = Hex("5762A7");
    public static readonly Color WarriorBuff = Hex("FF7072"), ArcherBuff = Hex("14FAAA"), MagicianBuff = Hex("73BBFF");
    public static readonly Color LightYellow = Hex("D2D5AB");
    public static readonly Color Ink = Hex("1C1820");
    public static readonly Color Gold = Hex("E8B84A"), GoldLight = Hex("FFE79A"), GoldDark = Hex("9A6A1E");
    public static readonly Color Steel = Hex("B7C0CC"), SteelDark = Hex("6A7382");
    public static readonly Color Skin = Hex("F2CDA6"), SkinShade = Hex("D9A982");
    public static readonly Color Wood = Hex("8A5A34"), WoodDark = Hex("5A3820");
    public static readonly Color Ember = Hex("FF9A3C");

    /// <summary>
    /// Any index other than 0 or 1, negatives included, falls through to Magician.
    /// </summary>
    public static Color ClassColor(int c) => c switch { 0 => Warrior, 1 => Archer, _ => Magician };
    public static Color BuffColor(int c) => c switch { 0 => WarriorBuff, 1 => ArcherBuff, _ => MagicianBuff };
}
