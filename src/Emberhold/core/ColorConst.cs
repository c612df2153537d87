using Emberhold.Engine;

namespace Emberhold;

/// <summary>The game's named colours. RED, GREEN and BLUE are the warrior, archer and magician colours.</summary>
public static class ColorConst
{
    public static readonly Color WHITE = Color.FromBytes(255, 255, 255, 255);
    public static readonly Color RED = Color.FromBytes(165, 53, 55, 255);
    public static readonly Color GREEN = Color.FromBytes(69, 126, 103, 255);
    public static readonly Color BLUE = Color.FromBytes(87, 98, 167, 255);
    public static readonly Color LIGHT_YELLOW = Color.FromBytes(210, 213, 171, 255);
    /// <summary>The hit flash; fully opaque despite the name.</summary>
    public static readonly Color RED_TRANSPARENT = Color.FromBytes(183, 29, 29, 255);
    public static readonly Color BLACK_80 = Color.FromBytes(0, 0, 0, 200);
    public static readonly Color RED_BUFF = Color.FromBytes(255, 112, 114, 255);
    public static readonly Color GREEN_BUFF = Color.FromBytes(20, 250, 170, 255);
    public static readonly Color BLUE_BUFF = Color.FromBytes(115, 187, 255, 255);

    /// <summary>The class colour of a unit type (WHITE for NONE).</summary>
    public static Color OfType(UnitType type) => type switch
    {
        UnitType.WARRIOR => RED,
        UnitType.ARCHER => GREEN,
        UnitType.MAGICIAN => BLUE,
        _ => WHITE,
    };

    /// <summary>The outline and tile colour of a class's buff (WHITE for NONE).</summary>
    public static Color BuffOf(UnitType type) => type switch
    {
        UnitType.WARRIOR => RED_BUFF,
        UnitType.ARCHER => GREEN_BUFF,
        UnitType.MAGICIAN => BLUE_BUFF,
        _ => WHITE,
    };
}

public static class StringUtil
{
    /// <summary>Wraps the message in a rich-text colour tag; alpha is dropped.</summary>
    public static string ApplyColor(string message, Color color) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", ToHex(color), message);

    private static string ToHex(Color c) => Channel(c.r).ToString("X2") + Channel(c.g).ToString("X2") + Channel(c.b).ToString("X2");

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
}

public static class SpriteUtil
{
    /// <summary>Sets the colour's alpha, keeping red, green and blue.</summary>
    public static void SetAlpha(SpriteRenderer sprite, float alpha) => sprite.color = sprite.color.WithAlpha(alpha);

    public static void SetAlpha(Graphic graphic, float alpha) => graphic.color = graphic.color.WithAlpha(alpha);
}
