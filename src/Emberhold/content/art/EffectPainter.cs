/*
 * Paints bonfires, range ring, glows, coins, projectiles and hit effects as sprites. A typical
 * method opens a pixmap in design units, stacks fills and glows from back to front, and turns it
 * into a named sprite; the pixmap scale and the pixels per unit together fix the world size.
 * Bonfire returns its whole animation at once, whereas ChainLine and FireWall paint the single
 * frame asked for. Coin differs in that it draws onto a caller's pixmap, so GoldCoin and the
 * interface icons share one design.
 */
using System.Runtime.CompilerServices;
using Emberhold.Engine;
using static Emberhold.Content.Palette;

namespace Emberhold.Content;

/// <summary>Bonfires, the range ring, glows and the short-lived attack effects.</summary>
internal static class EffectPainter
{
    /// <summary>
    /// Bonfire divides both the flame phase and the ember path by this count, so changing it keeps
    /// the loop closed but makes the steps coarser or finer.
    /// </summary>
    public const int FireFrames = 4;

    /// <summary>
    /// Colours run from the flame's edge to its heart. A kind that is not one of the three class
    /// names, null included, gets the plain orange fire.
    /// </summary>
    private static (Color dark, Color outer, Color mid, Color core) FireColors(string kind) => kind switch
    {
        "warrior" => (Warrior, WarriorBuff, Hex("FFB3AA"), Hex("FFF1EC")),
        "archer" => (Archer, ArcherBuff, Hex("A6FFE0"), Hex("F0FFF9")),
        "magician" => (Magician, MagicianBuff, Hex("C2E1FF"), Hex("F5FAFF")),
        _ => (Hex("D2502A"), Ember, Hex("FFD36E"), Tint(LightYellow, 0.6f)),
    };

    /// <summary>The frames of a bonfire: tinted flames over crossed logs in a ring of stones.</summary>
    public static Sprite[] Bonfire(string kind)
    {
        // With 160 pixels per unit below, 80 design units at this scale come to 128 pixels, or 0.8
        // world units.
        const float s = 1.6f;
        (Color dark, Color outer, Color mid, Color core) = FireColors(kind);
        // What does not flicker is painted once: the glow and shadow, the wood, the front stones.
        using Pixmap under = Pixmap.Design(80, 80, s);
        under.Glow(40, 52, 36, outer, 0.42f, power: 1.6f);
        under.Fill(Shapes.Ellipse(40, 69, 26, 6.5f), Ink, 0.4f, soft: 3f);
        var stones = new List<(float x, float y, float r)>();
        for (int k = 0; k < 10; k++)
        {
            // Ten stones evenly spaced round a flattened ellipse. The 0.2 radian turn keeps any
            // stone from landing exactly on the line y 66 that divides back from front.
            float a = k * MathF.PI * 2 / 10 + 0.2f;
            // Radii cycle through 4.2, 4.8 and 5.4 so neighbouring stones differ in size.
            stones.Add((40 + MathF.Cos(a) * 24, 66 + MathF.Sin(a) * 6.5f, 4.2f + (k % 3) * 0.6f));
        }
        using Pixmap wood = Pixmap.Design(80, 80, s);
        // Stones above y 66 are the far half, painted before the logs. The near half goes on its
        // own layer with the opposite test, so each stone is drawn once and the flames can be
        // slipped in between.
        foreach (var st in stones) if (st.y < 66) Stone(wood, st.x, st.y, st.r);
        Log(wood, 23, 66, 55, 56);
        Log(wood, 25, 56, 57, 66);
        // Firelight on the logs. It is part of the still wood layer, so it does not flicker.
        wood.Fill(Shapes.Ellipse(40, 62, 12, 4), Hex("FFB347"), 0.7f, soft: 2f);
        using Pixmap front = Pixmap.Design(80, 80, s);
        foreach (var st in stones) if (st.y >= 66) Stone(front, st.x, st.y, st.r);
        // Wood and stone get a dark edge against the grass; the flames do not, light has no outline.
        wood.OutlineBehind(Ink.WithAlpha(0.55f), 0.9f);
        front.OutlineBehind(Ink.WithAlpha(0.55f), 0.9f);

        var frames = new Sprite[FireFrames];
        for (int frame = 0; frame < FireFrames; frame++)
        {
            // The phase takes the values 0, 90, 180 and 270 degrees in radians. A further step
            // would return to 0, so the last frame leads back into the first.
            float ph = frame * MathF.PI * 2 / FireFrames;
            Pixmap c = Pixmap.Design(80, 80, s);
            // Glow and shadow go straight onto c, beneath the layer f that holds the wood, flames
            // and front stones.
            c.Draw(under);
            using Pixmap f = Pixmap.Design(80, 80, s);
            f.Draw(wood);
            // Shared by the flames of this frame, each taking a fraction of it, so the whole fire
            // sways the same way.
            float lean = 3f * MathF.Sin(ph + 0.8f);
            Shape outerFlame = Shapes.Flame(40, 63, 14.5f, 41 + 3f * MathF.Sin(ph), lean, 2.6f, ph)
                .Union(Shapes.Flame(30.5f, 63, 7.5f, 24 + 3f * MathF.Sin(ph + 2f), -3 + lean * 0.4f, 1.5f, ph + 1))
                .Union(Shapes.Flame(49.5f, 63, 7.5f, 22 + 3f * MathF.Sin(ph + 4f), 3 + lean * 0.4f, 1.5f, ph + 2));
            // The three tongues are joined into one shape first, so a single gradient runs through
            // them and no overlap shows.
            f.Fill(outerFlame, Brushes.Vertical(20, 64, Tint(outer, 0.1f), dark));
            // Middle and core flames are narrower and shorter than the outer one, and their sines
            // are offset in phase so the layers do not rise and fall together.
            f.Fill(Shapes.Flame(40.5f, 63.5f, 9.5f, 30 + 2.5f * MathF.Sin(ph + 1.3f), lean * 0.8f, 1.8f, ph + 0.5f),
                Brushes.Vertical(30, 64, mid, outer));
            f.Fill(Shapes.Flame(40.5f, 64, 5.2f, 17 + 2f * MathF.Sin(ph + 2.4f), lean * 0.5f, 1f, ph + 1f), core);
            // Near stones come after the flames and hide their feet, which puts the fire inside
            // the ring.
            f.Draw(front);
            c.Draw(f);
            c.Glow(40, 50, 18, outer, 0.35f, Blend.Add);
            // Embers rising through the loop.
            for (int k = 0; k < 3; k++)
            {
                // Progress from 0 up to just under 1. The embers start about a third of a loop
                // apart and each gains a quarter per frame: in frame 3, k 2 gives 5.66, wrapped to
                // 1.66, so 0.415.
                float t = ((frame + k * 1.33f) % FireFrames) / FireFrames;
                // The sway depends on the phase and so repeats with the loop. The height runs from
                // 26 up towards 6; at progress 0.415 it is 17.7.
                float x = 40 + (k - 1) * 9 + MathF.Sin(ph + k) * 2, y = 26 - t * 20;
                // An ember shrinks towards half its size and fades as it climbs, which softens the
                // jump when it wraps back to the bottom.
                c.Fill(Shapes.Circle(x, y, 1.3f * (1 - t * 0.5f)), mid, 1 - t * 0.7f);
                c.Glow(x, y, 3.5f, outer, 0.6f * (1 - t), Blend.Add);
            }
            frames[frame] = c.ToSprite($"fire.{kind}.{frame}", 160f);
        }
        return frames;
    }

    private static void Stone(Pixmap f, float x, float y, float r)
    {
        // Wider than tall, 1.2 against 0.85 of the radius, to suit the flattened ring the stones
        // stand in.
        Shape st = Shapes.Ellipse(x, y, r * 1.2f, r * 0.85f);
        f.Fill(st, Brushes.Vertical(y - r, y + r, Hex("8D8A93"), Hex("4D4A55")));
        f.Fill(Shapes.Ellipse(x - r * 0.3f, y - r * 0.35f, r * 0.5f, r * 0.25f), Color.white, 0.25f);
    }

    private static void Log(Pixmap f, float ax, float ay, float bx, float by)
    {
        Shape log = Shapes.Capsule(ax, ay, bx, by, 4.2f);
        f.Fill(log, Brushes.Linear(ax, ay - 4, ax, ay + 4, Hex("9A6840"), Hex("4E301C")));
        f.Fill(Shapes.Capsule(ax + 3, ay - 1.5f + (by - ay) * 0.1f, bx - 6, by - 1.5f - (by - ay) * 0.1f, 0.6f), Hex("3E2616"), 0.6f);
        // Only the b end receives a pale cut face with a growth ring, so the order of the end
        // points decides which end shows its grain.
        f.Fill(Shapes.Circle(bx, by, 3.6f), Hex("D9B27E"));
        f.Fill(Shapes.Ring(bx, by, 1.8f, 0.7f), Hex("A77B4A"));
    }

    /// <summary>A thin ring of diameter 2 units with a faint inner fill, white so the game can tint it.</summary>
    public static Sprite Ring()
    {
        // 200 units at 1.28 make 256 pixels, which at 128 per unit give the diameter of 2. Scaling
        // the sprite by a radius therefore makes a ring of that radius.
        Pixmap c = Pixmap.Design(200, 200, 1.28f);
        c.Fill(Shapes.Circle(100, 100, 97.5f), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float r = MathF.Sqrt((x - 100) * (x - 100) + (y - 100) * (y - 100));
            // The opacity starts from 0.03 and adds up to 0.14 according to the distance from the
            // centre between 55 and 97, so the tint gathers near the rim and leaves the middle
            // clear.
            return Color.white.WithAlpha(0.03f + 0.14f * TilePainter.Smooth(55, 97, r));
        });
        // Centred on radius 97 and not 100, which leaves room for the line's thickness before the
        // canvas edge.
        c.Fill(Shapes.Ring(100, 100, 97, 2.6f), Color.white);
        return c.ToSprite("ring", 128f);
    }

    public static Sprite SoftCircle()
    {
        // 64 pixels at 128 per unit, so half a world unit across. The glow's radius of 25 reaches
        // exactly to the canvas edge.
        Pixmap c = Pixmap.Design(50, 50, 1.28f);
        c.Glow(25, 25, 25, Color.white, 1f, power: 1.6f);
        return c.ToSprite("soft", 128f);
    }

    public static Sprite Shadow()
    {
        Pixmap c = Pixmap.Design(80, 40, 1.28f);
        // The ellipse is kept smaller than the canvas, with 10 units free at the sides and 8 above
        // and below, to give the soft edge room to fade.
        c.Fill(Shapes.Ellipse(40, 20, 30, 12), Color.black, 0.5f, soft: 9f);
        return c.ToSprite("shadow", 128f);
    }

    /// <summary>
    /// Each size and offset is a multiple of r, so the coin keeps its proportions from a radius of
    /// 7.5 to 26. The caller owns c and must leave a little more than r around the centre, because
    /// the drop shadow reaches further down and right.
    /// </summary>
    public static void Coin(Pixmap c, float cx, float cy, float r)
    {
        c.Fill(Shapes.Circle(cx + r * 0.06f, cy + r * 0.1f, r), Ink, 0.35f, soft: r * 0.1f);
        c.Fill(Shapes.Circle(cx, cy, r), Brushes.Linear(cx - r, cy - r, cx + r, cy + r, GoldLight, GoldDark));
        c.Fill(Shapes.Circle(cx, cy, r * 0.8f), Brushes.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.4f, Hex("FFE08A"), Hex("C98A26")));
        c.Fill(Shapes.Ring(cx, cy, r * 0.66f, r * 0.08f), GoldDark, 0.6f);
        // An embossed star.
        c.Fill(Shapes.Star(cx + r * 0.04f, cy + r * 0.06f, r * 0.42f, r * 0.18f, 5).Expand(r * 0.02f), GoldDark, 0.6f);
        c.Fill(Shapes.Star(cx, cy, r * 0.42f, r * 0.18f, 5), Brushes.Vertical(cy - r * 0.4f, cy + r * 0.4f, Hex("FFF1B8"), Hex("F2C14E")));
        // Shine.
        c.Fill(Shapes.Capsule(cx - r * 0.55f, cy - r * 0.1f, cx - r * 0.1f, cy - r * 0.6f, r * 0.1f), Color.white, 0.55f);
        c.Fill(Shapes.Star(cx + r * 0.55f, cy - r * 0.55f, r * 0.34f, r * 0.08f, 4), Color.white, 0.95f);
    }

    /// <summary>
    /// The coin a kill leaves. Gold on warm dirt has little contrast, so it sits in a soft pale glow with a
    /// dark rim, and its face is lifted a step brighter than the HUD's coin.
    /// </summary>
    public static Sprite GoldCoin()
    {
        Pixmap c = Pixmap.Design(56, 56, 1.6f);
        c.Glow(28, 28, 28, Hex("FFF2B0"), 0.75f, power: 1.7f);
        // The rim is what remains of this disc around the coin. The coin is smaller by 2 and sits
        // half a unit higher, so the rim is 1.5 wide at the top and 2.5 at the bottom.
        c.Fill(Shapes.Circle(28, 28, 20.5f), Ink, 0.9f, soft: 1.2f);
        Coin(c, 28, 27.5f, 18.5f);
        c.Glow(24, 23, 9, Color.white, 0.35f, Blend.Add);
        return c.ToSprite("coin", 160f);
    }

    /// <summary>An arrow pointing right (+x).</summary>
    public static Sprite Arrow()
    {
        Pixmap c = Pixmap.Design(46, 12, 1.6f);
        c.Fill(Shapes.Capsule(6, 6, 38, 6, 0.95f), Brushes.Vertical(5, 7, Hex("D9B27E"), Hex("8A5A34")));
        // The fourth corner, at (37, 6), cuts a notch into the back of the head where the shaft
        // enters.
        c.Fill(Shapes.Polygon((35, 2.4f), (45.5f, 6), (35, 9.6f), (37, 6)), Brushes.Vertical(2, 10, Hex("F0F3F8"), SteelDark));
        // The two feathers mirror each other about the shaft at y 6. The upper one is the lighter,
        // as if lit from above.
        c.Fill(Shapes.Polygon((2, 1.8f), (10, 1.8f), (13, 6), (5, 6)), ArcherBuff);
        c.Fill(Shapes.Polygon((2, 10.2f), (10, 10.2f), (13, 6), (5, 6)), Archer);
        // Comes after shaft, head and feathers, so one edge encloses the whole arrow.
        c.OutlineBehind(Ink.WithAlpha(0.7f), 0.7f);
        return c.ToSprite("arrow", 160f);
    }

    public static Sprite MagicOrb()
    {
        Pixmap c = Pixmap.Design(40, 40, 1.6f);
        c.Glow(20, 20, 20, MagicianBuff, 0.9f, power: 1.5f);
        // The radial centre lies up and left of the orb's own centre, which makes a flat disc look
        // like a ball.
        c.Fill(Shapes.Circle(20, 20, 8.5f), Brushes.Radial(17.5f, 17.5f, 10, Color.white, MagicianBuff));
        c.Fill(Shapes.Ring(20, 20, 12, 1f), Tint(MagicianBuff, 0.5f), 0.5f, soft: 1f);
        c.Fill(Shapes.Star(27, 12, 4, 1, 4), Color.white, 0.9f);
        return c.ToSprite("orb", 160f);
    }

    /// <summary>The warrior's swing: a crescent, bright at its head and fading along its tail.</summary>
    public static Sprite Slash()
    {
        Pixmap c = Pixmap.Design(70, 70, 1.6f);
        // Removing a smaller disc shifted up and right leaves a crescent. It is about 9.8 thick at
        // the lower left and vanishes at the upper right, where the removed disc reaches past the
        // outer one.
        Shape outer = Shapes.Circle(35, 35, 31).Subtract(Shapes.Circle(41, 30, 29));
        Shape inner = Shapes.Circle(35, 35, 29.5f).Subtract(Shapes.Circle(39.5f, 31, 28.5f));
        // Returns a brush that keeps the colour and varies only its opacity around the ring, so
        // the three crescents fade in step.
        Brush fade(Color col) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Measured around the ring from the thin gap (upper right): 0 at the tail tip, 1 at the head.
            float a = MathF.Atan2(y - 35, x - 35) * 180f / MathF.PI - 135f;
            // Brings the angle into -180 to 180, so the jump between the ends falls in the empty
            // gap. A point straight left has angle 180, less 135 is 45, and gives 0.625; one
            // straight up has -90, becomes 135, and gives 0.875.
            a = (float)Math.IEEERemainder(a, 360.0);
            float t = (a + 180f) / 360f;
            return col.WithAlpha(col.a * TilePainter.Smooth(0.08f, 0.75f, t));
        };
        // From wide and soft to narrow and white, so the swing has a hot edge inside a coloured
        // haze.
        c.Fill(Shapes.Circle(35, 35, 33).Subtract(Shapes.Circle(41.5f, 29.5f, 28)), fade(WarriorBuff), 0.45f, soft: 2.5f);
        c.Fill(outer, fade(Tint(WarriorBuff, 0.5f)));
        c.Fill(inner, fade(Color.white));
        return c.ToSprite("slash", 160f);
    }

    public static Sprite Spark()
    {
        Pixmap c = Pixmap.Design(30, 30, 1.6f);
        c.Glow(15, 15, 15, Color.white, 0.55f, power: 1.8f);
        c.Fill(Shapes.Star(15, 15, 14, 2.2f, 4), Color.white);
        // A shorter star turned by 45 degrees, filling the gaps between the four long rays.
        c.Fill(Shapes.Star(15, 15, 7, 1.6f, 4, 45), Color.white, 0.8f);
        return c.ToSprite("spark", 160f);
    }

    /// <summary>A burning rock falling straight down (tail up); the game tilts it.</summary>
    public static Sprite Meteor()
    {
        Pixmap c = Pixmap.Design(40, 70, 1.6f);
        // The trail is widest at the rock and tapers upward, and its gradient goes from
        // transparent at the top to nearly solid below. It is drawn first so the rock covers its
        // blunt end.
        c.Fill(Shapes.Capsule(20, 52, 20, 4, 11f, 1.5f), Brushes.Vertical(4, 56, new Color(1, 0.55f, 0.2f, 0f), new Color(1, 0.62f, 0.25f, 0.85f)), soft: 2f);
        c.Fill(Shapes.Capsule(20, 52, 20, 16, 6.5f, 1f), Brushes.Vertical(16, 56, new Color(1, 0.9f, 0.6f, 0f), Hex("FFE7A8")), soft: 1.5f);
        c.Glow(20, 54, 16, Ember, 0.7f);
        // An uneven seven-cornered outline, so the rock does not look like a ball.
        Shape rock = Shapes.Polygon((11, 52), (15, 45), (24, 44), (30, 50), (28, 60), (19, 63), (12, 59)).Expand(-1.5f).Expand(1.5f);
        c.Fill(rock, Brushes.Linear(12, 46, 28, 62, Hex("8A5A44"), Hex("3A2420")));
        // Glowing seams of lava.
        c.Fill(Shapes.Capsule(14.5f, 55, 19.5f, 57.5f, 0.7f), Hex("FFB347"));
        c.Fill(Shapes.Capsule(22.5f, 58.5f, 26.5f, 53, 0.6f), Hex("FF8A3C"));
        c.Glow(20.5f, 56, 5, Hex("FF8A3C"), 0.5f, Blend.Add);
        c.Fill(Shapes.Ellipse(17, 48, 3, 1.6f), Hex("FFD699"), 0.6f);
        return c.ToSprite("meteor", 160f);
    }

    /// <summary>The magician's bolt, pointing right (+x).</summary>
    public static Sprite Bolt()
    {
        Pixmap c = Pixmap.Design(50, 20, 1.6f);
        // The radius grows from 1 at the tail to 7 at the head while the opacity rises from
        // nothing. Both gradient ends use the same hue, so the tail fades without changing colour.
        c.Fill(Shapes.Capsule(4, 10, 40, 10, 1f, 7f), Brushes.Linear(4, 0, 44, 0, MagicianBuff.WithAlpha(0f), MagicianBuff), soft: 2.5f);
        c.Fill(Shapes.Capsule(14, 10, 41, 10, 0.5f, 4f), Brushes.Linear(14, 0, 44, 0, Color.white.WithAlpha(0f), Color.white));
        c.Glow(40, 10, 10, MagicianBuff, 0.8f, Blend.Add);
        return c.ToSprite("bolt", 160f);
    }

    /// <summary>A burst of light where a bolt lands.</summary>
    public static Sprite Explosion()
    {
        Pixmap c = Pixmap.Design(80, 80, 1.6f);
        c.Glow(40, 40, 40, MagicianBuff, 0.8f, power: 1.3f);
        c.Fill(Shapes.Ring(40, 40, 28, 3.5f), Tint(MagicianBuff, 0.5f), 0.8f, soft: 2f);
        for (int k = 0; k < 8; k++)
        {
            // Eight rays 45 degrees apart, turned by 0.2 radians so none lies exactly level or
            // upright. They run from radius 12 to 34 and so cross the ring at 28.
            float a = k * MathF.PI / 4 + 0.2f;
            c.Fill(Shapes.Capsule(40 + MathF.Cos(a) * 12, 40 + MathF.Sin(a) * 12, 40 + MathF.Cos(a) * 34, 40 + MathF.Sin(a) * 34, 2.4f, 0.5f),
                Tint(MagicianBuff, 0.7f), 0.7f, soft: 1.6f);
        }
        // Covers the inner ends of the rays, which begin at radius 12, with a glow of radius 16.
        c.Glow(40, 40, 16, Color.white, 1f);
        return c.ToSprite("explosion", 160f);
    }

    /// <summary>
    /// One frame of the archer's chain line: a jagged bolt along x in a wide green glow, tiled by the line
    /// drawer. The glow carries it on grass at a late zoom, where a thin white core alone is lost.
    /// </summary>
    public static Sprite ChainLine(int frame)
    {
        Pixmap c = Pixmap.Design(128, 32, 1f);
        // The seed moves with the frame number, so each frame asks for a different zigzag.
        var n = new Noise(900 + frame);
        float px = 0, py = 16;
        for (int k = 1; k <= 8; k++)
        {
            // Eight steps of 16 fill the 128 width. The line begins at y 16 and the last point is
            // forced back to 16, so tiles laid end to end join. In between, a noise value of 0.75
            // gives 16 + 3.5, or 19.5.
            float x = k * 16f, y = k == 8 ? 16 : 16 + (n.Value(k) - 0.5f) * 14f;
            c.Fill(Shapes.Capsule(px, py, x, y, 7f), ArcherBuff, 0.4f, soft: 5f);
            c.Fill(Shapes.Capsule(px, py, x, y, 3f), Tint(ArcherBuff, 0.45f), 0.9f, soft: 1.2f);
            c.Fill(Shapes.Capsule(px, py, x, y, 1.4f), Color.white);
            // The end of this segment is the start of the next; without this the pieces would fan
            // out from the first point.
            px = x; py = y;
        }
        return c.ToSprite($"chain.{frame}", 100f);
    }

    /// <summary>The top warriors' impact: two crossed cuts in a burst ring, bright at the centre.</summary>
    public static Sprite CrossCut()
    {
        Pixmap c = Pixmap.Design(80, 80, 1.6f);
        c.Glow(40, 40, 38, WarriorBuff, 0.55f, power: 1.4f);
        c.Fill(Shapes.Ring(40, 40, 30, 2.2f), Tint(WarriorBuff, 0.4f), 0.75f, soft: 1.5f);
        foreach (float a in new[] { 45f, 135f })
        {
            float r = a * MathF.PI / 180f, dx = MathF.Cos(r), dy = MathF.Sin(r);
            // The radius goes from 1 to 5.5 along the stroke, so a cut starts thin and ends heavy.
            // The white core below is shorter and narrower, which leaves a red border.
            c.Fill(Shapes.Capsule(40 - dx * 34, 40 - dy * 34, 40 + dx * 34, 40 + dy * 34, 1f, 5.5f), WarriorBuff, 0.8f, soft: 2f);
            c.Fill(Shapes.Capsule(40 - dx * 30, 40 - dy * 30, 40 + dx * 32, 40 + dy * 32, 0.5f, 2.4f), Color.white);
        }
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3 + 0.5f;
            // Six glints 60 degrees apart at radius 26, each turned 15 degrees more than the one
            // before so they do not look stamped.
            c.Fill(Shapes.Star(40 + MathF.Cos(a) * 26, 40 + MathF.Sin(a) * 26, 5, 1.2f, 4, k * 15), Tint(LightYellow, 0.5f), 0.9f);
        }
        c.Glow(40, 40, 12, Color.white, 0.9f);
        return c.ToSprite("crosscut", 160f);
    }

    /// <summary>The flash at an epic archer's bow, a flare pointing along +x.</summary>
    public static Sprite BowFlash()
    {
        Pixmap c = Pixmap.Design(60, 30, 1.6f);
        // Glow and star sit near x 20, left of the middle, because the flare needs the rest of the
        // width to stretch along +x.
        c.Glow(22, 15, 15, ArcherBuff, 0.7f, power: 1.5f);
        c.Fill(Shapes.Capsule(6, 15, 56, 15, 2f, 0.6f), Brushes.Linear(6, 0, 56, 0, Color.white, ArcherBuff.WithAlpha(0f)), soft: 1.5f);
        c.Fill(Shapes.Star(20, 15, 13, 2, 4), Tint(GoldLight, 0.4f), 0.95f);
        c.Glow(20, 15, 6, Color.white, 1f);
        return c.ToSprite("bowflash", 160f);
    }

    /// <summary>The ice bolt of a top magician: a cluster of frost shards round a cold core.</summary>
    public static Sprite IceBurst()
    {
        Pixmap c = Pixmap.Design(80, 80, 1.6f);
        c.Glow(40, 44, 36, MagicianBuff, 0.5f, power: 1.5f);
        var n = new Noise(41);
        for (int k = 0; k < 9; k++)
        {
            // The shards fan around straight up, which is -90 degrees here. The middle one, k 4,
            // gets no spread, and the outer ones lean about 78 degrees to either side before the
            // small random turn.
            float a = -MathF.PI / 2 + (k - 4) * 0.34f + (n.Value(k) - 0.5f) * 0.2f;
            // The offsets 20 and 40 read other noise entries than the angle does, so length and
            // width do not follow the lean.
            float len = 20 + n.Value(k + 20) * 14, w = 4.5f + n.Value(k + 40) * 2;
            float bx = 40 + MathF.Cos(a) * 4, by = 50 + MathF.Sin(a) * 4;
            float tx = 40 + MathF.Cos(a) * len, ty = 50 + MathF.Sin(a) * len;
            float px = -MathF.Sin(a) * w, py = MathF.Cos(a) * w;
            Shape shard = Shapes.Polygon((bx + px, by + py), (tx, ty), (bx - px, by - py));
            c.Fill(shard, Brushes.Linear(bx, by, tx, ty, Hex("DDF3FF"), Tint(MagicianBuff, 0.2f)));
            // A thin white sliver along one side of the shard, reading as a lit facet.
            c.Fill(Shapes.Polygon((bx + px * 0.3f, by + py * 0.3f), (tx, ty), (bx, by)), Color.white, 0.55f);
        }
        c.OutlineBehind(Magician.WithAlpha(0.8f), 0.8f);
        // Mist and core light follow the outline, so they lie over the shards' feet and soften
        // where these meet.
        c.Fill(Shapes.Ellipse(40, 52, 16, 5), Tint(MagicianBuff, 0.6f), 0.6f, soft: 3f);
        c.Glow(40, 48, 10, Color.white, 0.8f, Blend.Add);
        return c.ToSprite("iceburst", 160f);
    }

    /// <summary>
    /// FireWall divides a full turn by this, so frames 0 to 2 are 120 degrees apart and frame 3
    /// would look like frame 0 again.
    /// </summary>
    public const int FireWallFrames = 3;

    /// <summary>One frame of a top magician's fire wall: a low row of flames over embers.</summary>
    public static Sprite FireWall(int frame)
    {
        Pixmap c = Pixmap.Design(90, 60, 1.6f);
        float ph = frame * MathF.PI * 2 / FireWallFrames;
        c.Glow(45, 44, 40, Ember, 0.45f, power: 1.5f);
        c.Fill(Shapes.Ellipse(45, 52, 38, 5), Hex("8A2A12"), 0.7f, soft: 3f);
        for (int k = 0; k < 5; k++)
        {
            // Five flames 16 apart. Odd ones stand 6 taller and the sine adds or removes up to 8,
            // so heights stay within 22 to 44. In frame 0, k 1 comes to about 43.9.
            float x = 13 + k * 16, h = 30 + 8 * MathF.Sin(ph + k * 1.7f) + (k % 2) * 6;
            // The gradient starts at the flame's own tip, 53 - h, so short and tall flames alike
            // run through the full range of colour.
            c.Fill(Shapes.Flame(x, 53, 9, h, 2f * MathF.Sin(ph + k), 1.4f, ph + k), Brushes.Vertical(53 - h, 53, Hex("FFB347"), Hex("D2502A")));
            c.Fill(Shapes.Flame(x, 53, 5, h * 0.6f, MathF.Sin(ph + k), 1f, ph + k + 1), Hex("FFE7A8"));
        }
        c.Glow(45, 40, 20, Hex("FFD36E"), 0.35f, Blend.Add);
        return c.ToSprite($"firewall.{frame}", 160f);
    }
}
