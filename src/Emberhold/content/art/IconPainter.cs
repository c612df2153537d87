/*
 * Paints the interface icons, the unit and bonfire cards and the mouse pointer. An icon method
 * takes a fresh pixmap from New, fills its glyph, and hands it to Finish, which adds the dark edge
 * and makes the sprite. Emblem and CardBase are shared parts that draw onto a pixmap already in
 * progress, and the coins come from EffectPainter. Cursor goes its own way, with its own canvas
 * size, scale, outline and pivot.
 */
using Emberhold.Engine;
using static Emberhold.Content.Palette;

namespace Emberhold.Content;

/// <summary>Interface icons on a 64-unit design square (96 px), warm white with a dark edge so they read anywhere.</summary>
internal static class IconPainter
{
    public const float Size = 64f;
    /// <summary>
    /// Pixels per design unit: 64 × 1.5 is 96, which equals Ppu, so an icon is one world unit wide.
    /// Changing one of the three alone changes that size.
    /// </summary>
    private const float Scale = 1.5f;
    public const float Ppu = 96f;
    private static readonly Color Paper = Hex("F7F0DE");

    private static Pixmap New() => Pixmap.Design(Size, Size, Scale);

    /// <summary>
    /// Takes over the glyph and disposes it, so a caller must not touch it afterwards. The outline
    /// is laid behind the finished glyph, which is why this has to be the last step.
    /// </summary>
    private static Sprite Finish(Pixmap glyph, string id, float outline = 2f)
    {
        glyph.OutlineBehind(Ink.WithAlpha(0.85f), outline);
        Pixmap c = New();
        c.Draw(glyph);
        glyph.Dispose();
        return c.ToSprite(id, Ppu);
    }

    /// <summary>
    /// The gradient is fixed to the icon's y 8 to 56 and not to the shape, so a short glyph shows
    /// only the middle of it.
    /// </summary>
    private static Brush PaperBrush => Brushes.Vertical(8, 56, Paper, Hex("DCCFB0"));

    /// <summary>
    /// Shrinks by r and grows back by r, so straight edges end where they began. A shape thinner
    /// than twice r would have nothing left to grow from.
    /// </summary>
    private static Shape Round(Shape s, float r) => s.Expand(-r).Expand(r);

    public static Sprite Pause()
    {
        Pixmap g = New();
        g.Fill(Shapes.RoundRect(23, 32, 11, 36, 3.5f).Union(Shapes.RoundRect(41, 32, 11, 36, 3.5f)), PaperBrush);
        return Finish(g, "icon.pause");
    }

    public static Sprite Play()
    {
        Pixmap g = New();
        g.Fill(Round(Shapes.Polygon((19, 12), (51, 32), (19, 52)), 3.5f), PaperBrush);
        return Finish(g, "icon.play");
    }

    /// <summary>
    /// Points right and is centred on y 32. The arguments are the left edge, the width and the
    /// height.
    /// </summary>
    private static Shape Triangle(float x0, float w, float h) => Round(Shapes.Polygon((x0, 32 - h / 2), (x0 + w, 32), (x0, 32 + h / 2)), 2.5f);

    public static Sprite Fast()
    {
        Pixmap g = New();
        // Each is 23 wide, so the first ends at x 32 where the second begins.
        g.Fill(Triangle(9, 23, 32).Union(Triangle(32, 23, 32)), PaperBrush);
        return Finish(g, "icon.fast");
    }

    public static Sprite Fast4()
    {
        Pixmap g = New();
        // Three narrower triangles at 4, 23 and 42, each 18 wide, leave one unit between them and
        // 4 at either side of the icon.
        g.Fill(Triangle(4, 18, 26).Union(Triangle(23, 18, 26)).Union(Triangle(42, 18, 26)), PaperBrush);
        return Finish(g, "icon.fast4");
    }

    public static Sprite Fever()
    {
        Pixmap g = New();
        // The flames share nearly the same foot, and each later one is smaller and paler, so the
        // hottest colour sits low in the middle.
        Shape outer = Shapes.Flame(32, 57, 17, 50, 3, 1.5f, 1f);
        g.Fill(outer, Brushes.Vertical(8, 57, Hex("FFB347"), Hex("E0482A")));
        g.Fill(Shapes.Flame(32.5f, 56, 10, 31, 1.5f, 1f, 2f), Brushes.Vertical(25, 56, Hex("FFE08A"), Hex("FF9A3C")));
        g.Fill(Shapes.Flame(32.5f, 55.5f, 5, 16, 0.5f), Hex("FFF6D8"));
        return Finish(g, "icon.fever");
    }

    public static Sprite Gold()
    {
        Pixmap g = New();
        EffectPainter.Coin(g, 32, 31, 26);
        return Finish(g, "icon.gold", 1.6f);
    }

    public static Sprite GoldBag()
    {
        Pixmap g = New();
        // The neck is melted into the sack over 5 units. The flared top and the tie are separate
        // pieces laid on afterwards.
        Shape sack = Shapes.Ellipse(32, 42, 22, 18).SmoothUnion(Shapes.RoundRect(32, 22, 14, 10, 4), 5f);
        g.Fill(sack, Brushes.Radial(25, 34, 34, Hex("E2B877"), Hex("8E6232")));
        g.Fill(Shapes.Polygon((22, 10), (42, 10), (36, 19), (28, 19)).Expand(-1).Expand(1), Hex("C89A5A"));
        g.Fill(Shapes.RoundRect(32, 20, 18, 4.5f, 2), Hex("6B3E1E"));
        g.Fill(Shapes.Ellipse(24, 34, 5, 3).Rotate(24, 34, -30), Color.white, 0.3f);
        // The coins come last, in front of the sack, and the second partly covers the first.
        EffectPainter.Coin(g, 33, 45, 9.5f);
        EffectPainter.Coin(g, 47, 52, 7.5f);
        return Finish(g, "icon.goldbag");
    }

    /// <summary>The class emblem in a unit box centred on (cx, cy) of half-size h: shield and sword, bow and arrow, hat and star.</summary>
    public static void Emblem(Pixmap g, int classIndex, float cx, float cy, float h, Color ink, Color accent)
    {
        // Maps -1 to 1 onto the emblem's box. With cx 32 and h 20, a u of 0.7 lands on x 46.
        float X(float u) => cx + u * h;
        float Y(float v) => cy + v * h;
        switch (classIndex)
        {
            case 0:
                // Two crossed swords behind a heater shield.
                foreach (float side in new[] { -1f, 1f })
                {
                    // Multiplying u by -1 or 1 mirrors the sword. Both are drawn before the
                    // shield, which then hides where they cross.
                    g.Fill(Shapes.Capsule(X(-0.62f * side), Y(0.62f), X(0.7f * side), Y(-0.7f), h * 0.085f, h * 0.04f), ink);
                    g.Fill(Shapes.Capsule(X(-0.74f * side), Y(0.44f), X(-0.44f * side), Y(0.74f), h * 0.075f), ink);
                    g.Fill(Shapes.Circle(X(-0.74f * side), Y(0.74f), h * 0.09f), ink);
                }
                Shape shield = Shapes.RoundRect(cx, Y(-0.2f), h * 0.9f, h * 0.6f, h * 0.14f)
                    .SmoothUnion(Shapes.Polygon((X(-0.45f), Y(0f)), (X(0.45f), Y(0f)), (X(0f), Y(0.62f))), h * 0.1f);
                // Three fills of one shape make the border: accent grown by 0.07 h parts the
                // shield from the swords, ink fills the shield, and accent inset by 0.1 h leaves
                // an ink band around the field.
                g.Fill(shield.Expand(h * 0.07f), accent);
                g.Fill(shield, ink);
                g.Fill(shield.Expand(-h * 0.1f), accent);
                g.Fill(Shapes.Capsule(cx, Y(-0.32f), cx, Y(0.3f), h * 0.06f), ink);
                g.Fill(Shapes.Capsule(X(-0.24f), Y(-0.1f), X(0.24f), Y(-0.1f), h * 0.06f), ink);
                break;
            case 1:
                // The arc runs from just past straight up to just below level, bulging to the
                // upper right. The string joins its ends and the arrow crosses both along the
                // diagonal.
                g.Fill(Shapes.Arc(X(-0.45f), Y(0.45f), h * 1.05f, h * 0.15f, -95, 5), ink);
                g.Fill(Shapes.Capsule(X(-0.4f), Y(-0.58f), X(0.58f), Y(0.42f), h * 0.04f), accent);
                g.Fill(Shapes.Capsule(X(-0.55f), Y(0.55f), X(0.48f), Y(-0.48f), h * 0.07f), ink);
                g.Fill(Shapes.Polygon((X(0.72f), Y(-0.72f)), (X(0.32f), Y(-0.6f)), (X(0.6f), Y(-0.32f))), ink);
                // Both feathers start from the arrow's tail at (-0.55, 0.55) and are mirror images
                // across its shaft.
                g.Fill(Shapes.Polygon((X(-0.55f), Y(0.55f)), (X(-0.78f), Y(0.5f)), (X(-0.45f), Y(0.28f))), accent);
                g.Fill(Shapes.Polygon((X(-0.55f), Y(0.55f)), (X(-0.5f), Y(0.78f)), (X(-0.28f), Y(0.45f))), accent);
                break;
            default:
                Shape cone = Shapes.Polygon((X(-0.5f), Y(0.42f)), (X(0.45f), Y(0.42f)), (X(0.18f), Y(-0.3f)), (X(0.55f), Y(-0.82f)), (X(-0.05f), Y(-0.45f)));
                g.Fill(cone.Expand(-h * 0.03f).Expand(h * 0.03f), ink);
                // The brim follows the cone and covers its flat base.
                g.Fill(Shapes.Ellipse(cx, Y(0.48f), h * 0.82f, h * 0.18f), ink);
                g.Fill(Shapes.Star(X(0f), Y(0.05f), h * 0.2f, h * 0.08f, 5), accent);
                g.Fill(Shapes.Star(X(0.62f), Y(0.12f), h * 0.14f, h * 0.05f, 4), ink);
                g.Fill(Shapes.Star(X(-0.7f), Y(-0.3f), h * 0.12f, h * 0.045f, 4), ink);
                break;
        }
    }

    public static Sprite ClassIcon(int classIndex)
    {
        Pixmap g = New();
        Color col = ClassColor(classIndex);
        g.Fill(Shapes.Circle(32, 32, 29), Brushes.Radial(24, 22, 40, Tint(col, 0.3f), Shade(col, 0.6f)));
        g.Fill(Shapes.Ring(32, 32, 26, 1.4f), LightYellow, 0.5f);
        // The accent is a darker shade of the badge's own colour, so accent areas look like gaps
        // through to the badge.
        Emblem(g, classIndex, 32, 32.5f, 20, Paper, Shade(col, 0.8f));
        return Finish(g, $"icon.class.{classIndex}", 1.8f);
    }

    /// <summary>
    /// Centred on the icon, spanning x 10 to 54 and y 3 to 61. The gradients in CardBase repeat
    /// those y limits and need changing with it.
    /// </summary>
    private static Shape Card() => Shapes.RoundRect(32, 32, 44, 58, 6);

    private static void CardBase(Pixmap g, Color fillTop, Color fillBottom)
    {
        Shape card = Card();
        g.Fill(card, Brushes.Vertical(3, 61, GoldLight, GoldDark));
        // Insetting by 2.6 leaves that much of the gold showing as the frame.
        g.Fill(card.Expand(-2.6f), Brushes.Vertical(3, 61, fillTop, fillBottom));
        // Subtracting a slightly smaller card leaves only a hairline 0.9 wide, just inside the
        // frame.
        g.Fill(card.Expand(-5f).Subtract(card.Expand(-5.9f)), LightYellow, 0.35f);
    }

    public static Sprite UnitCard(int classIndex)
    {
        // Comes before any use, so colour, emblem and sprite name agree: -1 is painted and named
        // as 0, and 5 as 2.
        classIndex = Math.Clamp(classIndex, 0, 2);
        Pixmap g = New();
        Color col = ClassColor(classIndex);
        CardBase(g, Tint(col, 0.2f), Shade(col, 0.55f));
        g.Glow(32, 30, 20, BuffColor(classIndex), 0.4f);
        Emblem(g, classIndex, 32, 31, 15, Paper, Shade(col, 0.75f));
        g.Fill(Shapes.Star(32, 53, 3.4f, 1.4f, 5), GoldLight);
        g.Fill(Shapes.Star(23.5f, 53, 2.4f, 1f, 5), GoldLight, 0.8f);
        g.Fill(Shapes.Star(40.5f, 53, 2.4f, 1f, 5), GoldLight, 0.8f);
        return Finish(g, $"icon.card.unit.{classIndex}", 1.6f);
    }

    public static Sprite BonfireCard(string kind)
    {
        Pixmap g = New();
        // A kind outside the three class names falls back to the ember colours here and receives
        // no emblem below, but the sprite name still carries the text as given.
        Color tint = kind switch { "warrior" => WarriorBuff, "archer" => ArcherBuff, "magician" => MagicianBuff, _ => Ember };
        Color deep = kind switch { "warrior" => Warrior, "archer" => Archer, "magician" => Magician, _ => Hex("C2522A") };
        CardBase(g, Hex("2A2430"), Hex("14111A"));
        g.Glow(32, 34, 22, tint, 0.5f);
        // Logs first, so the flames rising from y 47 stand in front of them.
        g.Fill(Shapes.Capsule(19, 50, 45, 43, 3.4f), Hex("7A4E2C"));
        g.Fill(Shapes.Capsule(19, 43, 45, 50, 3.4f), Hex("8E5E36"));
        g.Fill(Shapes.Flame(32, 47, 11, 34, 2, 1.5f, 1), Brushes.Vertical(13, 47, Tint(tint, 0.2f), deep));
        g.Fill(Shapes.Flame(32.5f, 47, 6.5f, 22, 1, 1f, 2), Brushes.Vertical(25, 47, Tint(tint, 0.7f), tint));
        g.Fill(Shapes.Flame(32.5f, 47, 3.4f, 11, 0.5f), Color.white, 0.9f);
        // Class bonfires carry their emblem in the corner, so the kind is not told by colour alone.
        int cls = kind switch { "warrior" => 0, "archer" => 1, "magician" => 2, _ => -1 };
        if (cls >= 0)
        {
            // The disc gives the emblem a plain ground, as it would otherwise lie across the gold
            // frame at the corner.
            g.Fill(Shapes.Circle(45, 15, 7.5f), Brushes.Radial(43, 13, 9, Tint(ClassColor(cls), 0.3f), Shade(ClassColor(cls), 0.7f)));
            Emblem(g, cls, 45, 15, 5.2f, Paper, Shade(ClassColor(cls), 0.8f));
        }
        return Finish(g, $"icon.card.fire.{kind}", 1.6f);
    }

    /// <summary>The aimed strike: a blazing star falling onto a target ring.</summary>
    public static Sprite Skill()
    {
        Pixmap g = New();
        g.Glow(34, 40, 24, Ember, 0.45f);
        // An ellipse with a smaller one cut out. Being much wider than tall, it reads as a ring
        // lying on the ground.
        g.Fill(Shapes.Ellipse(34, 47, 17, 7.5f).Subtract(Shapes.Ellipse(34, 47, 13, 4.8f)), Hex("FFD98A"), 0.9f);
        // The trail widens from 2 to 7.5 and turns from clear to orange on its way down. The star
        // is painted over its lower end.
        g.Fill(Shapes.Capsule(14, 8, 31, 38, 2f, 7.5f), Brushes.Linear(14, 8, 31, 38, Hex("FFE08A").WithAlpha(0f), Hex("FF8A3C")));
        g.Fill(Shapes.Star(33, 40, 12, 5, 5, 12), Brushes.Radial(32, 38, 12, Hex("FFF6D8"), Hex("FFB347")));
        g.Fill(Shapes.Circle(33, 40, 3.4f), Color.white, 0.95f);
        return Finish(g, "icon.skill");
    }

    /// <summary>The pointer: a warm arrow whose tip is the top-left pixel (pivot 0, 0).</summary>
    public static Sprite Cursor()
    {
        // 32 pixels at scale 1 and 32 per unit, without New or Finish, whose larger canvas and
        // centred layout do not suit a pointer.
        Pixmap g = Pixmap.Design(32, 32, 1f);
        Shape arrow = Shapes.Polygon((1.5f, 1.5f), (1.5f, 23), (7, 18), (11, 27), (15, 25.3f), (11.2f, 16.6f), (18.5f, 16.6f));
        g.Fill(arrow.Translate(1.2f, 1.6f), Ink, 0.35f, soft: 1.2f);
        g.Fill(arrow, Brushes.Linear(2, 2, 14, 22, Hex("FFE6B0"), Hex("F08A34")));
        g.Fill(Shapes.Capsule(3.5f, 5, 3.5f, 15, 0.7f), Color.white, 0.6f);
        using var o = Pixmap.Design(32, 32, 1f);
        // Grown by 1.1 with the arrow itself cut out, so the edge can be drawn on top without
        // covering the fill. The tip at 1.5 then reaches about 0.4, still inside the canvas.
        o.Fill(arrow.Expand(1.1f).Subtract(arrow), Hex("3A1E12"));
        g.Draw(o);
        return g.ToSprite("cursor", 32f, new Vector2(0, 0));
    }
}
