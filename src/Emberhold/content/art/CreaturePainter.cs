/*
 * Paints the walking enemy sprites in code. Paint is the entry point: it wraps the look number,
 * takes a tint and a feature from the looks table, has Body draw torso and face once, then
 * composes two frames in which only the feet differ. Body calls Eye for the face and Horns or
 * Crown for bosses, and these helpers draw straight onto the layer they are given. Coordinates are
 * design units on a 70-unit square with y growing downward, and later fills cover earlier ones.
 */
using Emberhold.Engine;
using static Emberhold.Content.Palette;

namespace Emberhold.Content;

/// <summary>
/// Enemies: round little creatures with a face, facing right (the game mirrors them), one tint and one
/// small feature per look. Bosses are the same creature with horns or a crown and a scowl, painted with more
/// pixels because the game draws them at double size.
/// </summary>
internal static class CreaturePainter
{
    public const float Size = 70f;
    public const float Ppu = 160f;
    /// <summary>
    /// Must equal the number of rows in looks, because Paint wraps its index by this count and then
    /// reads the table without another check.
    /// </summary>
    public const int LookCount = 6;
    /// <summary>Bosses are drawn at double size; 1.25 × the pixels matches that at the usual zoom.</summary>
    public const float BossDetail = 1.25f;

    private enum Feature { None, Ears, Antenna, Spikes, Cyclops, Sprout }

    /// <summary>
    /// The row number is the look number. It also decides the boss headgear, since Body tests
    /// whether it is even, so reordering rows changes more than the tint.
    /// </summary>
    private static readonly (string body, Feature feature)[] looks =
    {
        ("74C05C", Feature.None),
        ("DB5E4A", Feature.Ears),
        ("9C6DD0", Feature.Antenna),
        ("4F90D6", Feature.Spikes),
        ("E3A53C", Feature.Cyclops),
        ("5DB7A9", Feature.Sprout),
    };

    /// <summary>The two walk frames of a look: the same body, the feet stepping in turn.</summary>
    public static Sprite[] Paint(int look, bool boss)
    {
        // Wraps any integer into 0 to 5. The second remainder is for negatives, where C# keeps the
        // sign: -1 gives -1, then 5, then 5, while 7 gives 1.
        look = ((look % LookCount) + LookCount) % LookCount;
        // Pixels per design unit, 1.6 normally and 2.0 for a boss. The sprite's pixels per unit
        // grow by the same factor below, so both come out 0.7 world units wide and only the
        // sharpness differs.
        float scale = (boss ? BossDetail : 1f) * Ppu / 100f;
        (string hex, Feature feature) = looks[look];
        Color body = Hex(hex);
        if (boss) body = Shade(body, 0.88f);
        using Pixmap bodyLayer = Pixmap.Design(Size, Size, scale);
        // The layer is finished before the loop and only read inside it, so both frames show an
        // identical body.
        Body(bodyLayer, look, boss, body, feature);
        var frames = new Sprite[2];
        for (int frame = 0; frame < 2; frame++)
        {
            Pixmap c = Pixmap.Design(Size, Size, scale);
            // The ground shadow goes on c and not on f, which keeps it out of the outline traced
            // around the creature.
            c.Fill(Shapes.Ellipse(35, 64, 19, 4.5f), Ink, 0.38f, soft: 2.5f);
            using Pixmap f = Pixmap.Design(Size, Size, scale);
            // One foot is up while the other is down. Frame 0 puts the left foot at y 61 and the
            // right at 59.4; frame 1 swaps them.
            float lift = frame == 1 ? 1.6f : 0f;
            f.Fill(Shapes.Ellipse(27, 61 - lift, 5.4f, 3.6f), Brushes.Vertical(57, 65, Shade(body, 0.8f), Shade(body, 0.5f)));
            f.Fill(Shapes.Ellipse(44, 61 - (1.6f - lift), 5.4f, 3.6f), Brushes.Vertical(57, 65, Shade(body, 0.8f), Shade(body, 0.5f)));
            // Drawn over the feet, so the body hides their tops. The outline comes after this
            // merge and therefore follows the joint silhouette instead of cutting between foot and
            // body.
            f.Draw(bodyLayer);
            f.OutlineBehind(Ink.WithAlpha(0.9f), 1.2f);
            c.Draw(f);
            // The name uses the wrapped look, so looks 1 and 7 yield the same name.
            frames[frame] = c.ToSprite($"enemy.{look}.{boss}.{frame}", Ppu * (boss ? BossDetail : 1f));
        }
        return frames;
    }

    private static void Body(Pixmap f, int look, bool boss, Color body, Feature feature)
    {
        Color dark = Shade(body, 0.6f);

        // Head circle and wider belly ellipse, blended over 6 units so no crease shows at the
        // joint. The same shape later clips the belly patch.
        Shape blob = Shapes.Circle(35, 40, 19).SmoothUnion(Shapes.Ellipse(35, 50, 22.5f, 12.5f), 6f);
        if (feature == Feature.Spikes)
            for (int k = 0; k < 3; k++)
            {
                // Angles of -150, -122 and -94 degrees. With y pointing down these lie on the
                // upper left, which is the back of a creature facing right.
                float a = (-150 + k * 28) * MathF.PI / 180f;
                // The base sits at radius 17, inside the head circle of 19, so the body painted
                // afterwards covers it and only the part out to the tip at 26 stands clear.
                float bx = 35 + MathF.Cos(a) * 17, by = 40 + MathF.Sin(a) * 17;
                float tx = 35 + MathF.Cos(a) * 26, ty = 40 + MathF.Sin(a) * 26;
                // A vector at right angles to the spike, 4.5 long, added and subtracted to give a
                // base 9 units wide.
                float nx = -MathF.Sin(a) * 4.5f, ny = MathF.Cos(a) * 4.5f;
                f.Fill(Shapes.Polygon((bx + nx, by + ny), (tx, ty), (bx - nx, by - ny)).Expand(-0.6f).Expand(0.6f),
                    Brushes.Linear(bx, by, tx, ty, Tint(body, 0.4f), LightYellow));
            }
        if (feature == Feature.Ears)
        {
            // Ears come before the body for the same reason as the spikes: their lower corners
            // fall inside the head circle and get covered.
            f.Fill(Shapes.Polygon((23, 28), (19, 12), (31, 22)).Expand(-1).Expand(1), dark);
            f.Fill(Shapes.Polygon((41, 22), (51, 11), (50, 27)).Expand(-1).Expand(1), dark);
            f.Fill(Shapes.Polygon((23.5f, 25), (21.5f, 16), (28, 22)), Hex("F2A08C"), 0.8f);
            f.Fill(Shapes.Polygon((43, 22.5f), (49, 15), (48.5f, 24.5f)), Hex("F2A08C"), 0.8f);
        }
        if (feature == Feature.Antenna)
        {
            f.Fill(Shapes.Capsule(36, 23, 41, 11, 1.1f), dark);
            f.Fill(Shapes.Circle(41.5f, 10, 3.2f), Brushes.Radial(40.5f, 9, 4, Color.white, Hex("F2D36B")));
        }
        f.Fill(blob, Brushes.Radial(27, 30, 38, Tint(body, 0.35f), Shade(body, 0.62f)));
        // Clipping to the blob keeps the pale belly from spilling over the body's edge.
        f.Fill(Shapes.Ellipse(37, 52, 13, 7.5f).Intersect(blob), Tint(body, 0.45f), 0.45f, soft: 2f);
        f.Fill(Shapes.Ellipse(26, 30, 5, 3.2f).Rotate(26, 30, -35), Color.white, 0.5f, soft: 1f);
        if (feature == Feature.Sprout)
        {
            // Unlike the other features this is painted after the body, so the stem's foot stays
            // visible on top of the head.
            f.Fill(Shapes.Capsule(35, 22, 36, 15, 1f), Hex("4C7A3D"));
            f.Fill(Shapes.Ellipse(31, 13.5f, 5, 2.4f).Rotate(31, 13.5f, 25), Hex("8CCB5E"));
            f.Fill(Shapes.Ellipse(41, 13, 5, 2.4f).Rotate(41, 13, -25), Hex("A6D96F"));
        }

        // The face looks ahead (right).
        if (feature == Feature.Cyclops)
        {
            Eye(f, 41, 38.5f, 7.5f, 8f, boss);
        }
        else
        {
            Eye(f, 36, 39, 4.4f, 5.4f, boss);
            Eye(f, 46.5f, 39, 4.4f, 5.4f, boss);
        }
        if (boss)
        {
            // The brows drop towards the middle, from y 31 to 33.5, which makes the scowl.
            f.Fill(Shapes.Capsule(31.5f, 31, 39, 33.5f, 1.4f), Ink);
            f.Fill(Shapes.Capsule(43.5f, 33.5f, 51, 31, 1.4f), Ink);
            // Angles 200 to 340 trace the upper half of the circle, a frown peaking at y 46. The
            // ordinary mouth uses 25 to 155, the lower half, and so smiles.
            f.Fill(Shapes.Arc(42, 51, 5, 1.6f, 200, 340), Ink);
            f.Fill(Shapes.Polygon((38.5f, 47.2f), (40.5f, 47.2f), (39.5f, 49.8f)), Color.white);
            f.Fill(Shapes.Polygon((43.5f, 47.2f), (45.5f, 47.2f), (44.5f, 49.8f)), Color.white);
        }
        else f.Fill(Shapes.Arc(42, 45.5f, 4, 1.5f, 25, 155), Ink);
        f.Fill(Shapes.Ellipse(30, 46, 2.8f, 1.7f), Hex("F58E8E"), 0.5f, soft: 1f);
        f.Fill(Shapes.Ellipse(53, 46, 2.4f, 1.6f), Hex("F58E8E"), 0.5f, soft: 1f);

        if (boss)
        {
            // Even looks get horns and odd ones a crown. Either is drawn last, so it overlaps
            // whatever feature is already on the head.
            if (look % 2 == 0) Horns(f);
            else Crown(f);
        }
    }

    private static void Eye(Pixmap f, float x, float y, float rx, float ry, bool boss)
    {
        f.Fill(Shapes.Ellipse(x, y, rx, ry), Brushes.Vertical(y - ry, y + ry, Color.white, Hex("D8DCE6")));
        // Sized from the smaller radius so the pupil fits a narrow eye. For radii 4.4 and 5.4 it
        // is 2.42; moved right by 1.32, it still ends 0.66 inside the white.
        float pr = MathF.Min(rx, ry) * 0.55f;
        f.Fill(Shapes.Circle(x + rx * 0.3f, y + ry * 0.12f, pr), boss ? Hex("3A0E12") : Hex("241C28"));
        if (boss) f.Fill(Shapes.Circle(x + rx * 0.3f, y + ry * 0.12f, pr * 0.45f), Hex("FF5A3C"));
        f.Fill(Shapes.Circle(x + rx * 0.45f, y - ry * 0.25f, pr * 0.38f), Color.white);
    }

    private static void Horns(Pixmap f)
    {
        Color bone = Hex("EFE3C4"), shade = Hex("A8926A");
        // Two tapering capsules meet at (20.5, 17) with the same radius of 2.6, so the horn bends
        // without a step.
        Shape left = Shapes.Capsule(26, 27, 20.5f, 17, 4.3f, 2.6f).Union(Shapes.Capsule(20.5f, 17, 21.5f, 8, 2.6f, 0.6f));
        // Mirrored about x 35, the centre of the canvas. The two highlights below are placed by
        // hand to match, 21.5 against 48.5, and must be moved together with the horns.
        Shape right = left.MirrorX(35f);
        foreach (Shape h in new[] { left, right })
            f.Fill(h, Brushes.Vertical(6, 28, bone, shade));
        f.Fill(Shapes.Capsule(21.5f, 20, 22.5f, 13, 0.6f), Color.white, 0.6f);
        f.Fill(Shapes.Capsule(48.5f, 20, 47.5f, 13, 0.6f), Color.white, 0.6f);
    }

    private static void Crown(Pixmap f)
    {
        Shape crown = Shapes.Polygon((24, 25), (23, 12), (29, 18), (35, 8), (41, 18), (47, 12), (46, 25)).Expand(-0.8f).Expand(0.8f);
        f.Fill(crown, Brushes.Vertical(8, 25, GoldLight, GoldDark));
        // The band spans x 24 to 46 and y 21 to 25, covering the foot of the crown. The jewels
        // follow so they sit on top of it.
        f.Fill(Shapes.RoundRect(35, 23, 22, 4, 1.5f), Gold);
        f.Fill(Shapes.Circle(35, 18.5f, 2.1f), Hex("E0374A"));
        f.Fill(Shapes.Circle(28.5f, 21, 1.4f), Hex("3FA7E0"));
        f.Fill(Shapes.Circle(41.5f, 21, 1.4f), Hex("3FA7E0"));
        f.Fill(Shapes.Circle(34.3f, 17.8f, 0.7f), Color.white, 0.8f);
    }
}
