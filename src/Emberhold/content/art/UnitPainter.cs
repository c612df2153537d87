/*
 * Builds one sprite for a given class, buff band and pose by painting vector shapes into two
 * canvases. The backdrop canvas takes the buff light and ground shadow; a scratch canvas takes the
 * figure, so that the ink outline follows the figure alone. Paint then lays the outlined figure
 * over the backdrop and adds strike light and sparkles on top. The three class painters work back
 * to front, so the order of their fills decides what hides what. Coordinates are fixed design
 * units with y growing downward, and several helpers repeat positions from the class painters, so
 * a moved hand or orb must be moved in both places.
 */
using Emberhold.Engine;
using static Emberhold.Content.Palette;

namespace Emberhold.Content;

/// <summary>
/// The three unit classes, facing right, standing on the bottom of an 0.8 × 0.8 canvas (design units are
/// hundredths of a world unit). Each class has its own silhouette: shield and sword, hood and bow, hat and staff.
/// </summary>
internal static class UnitPainter
{
    /// <summary>
    /// Canvas side in design units; the literal coordinates below are laid out for 80, so changing
    /// it would crop or shift the figures rather than scale them.
    /// </summary>
    public const float Size = 80f;
    /// <summary>
    /// Sets resolution only: the canvas is 80 × 1.6 = 128 pixels, and 128 / 160 gives 0.8 world
    /// units. Because Scale is derived from it, raising it adds pixels and leaves the size in the
    /// world alone.
    /// </summary>
    public const float Ppu = 160f;
    private const float Scale = Ppu / 100f;
    /// <summary>Distance in world units from the sprite centre down to the feet.</summary>
    public const float FeetBelowCentre = 0.34f;

    /// <summary>The unit standing (attack false) or at the height of its attack: sword swung, bow drawn, spell cast.</summary>
    public static Sprite Paint(int classIndex, int band, bool attack = false)
    {
        // Out-of-range input is pulled to the nearest valid value instead of failing, and the
        // sprite id is built from the clamped values: Paint(5, 1) paints the magician and yields
        // "unit.2.1".
        classIndex = Math.Clamp(classIndex, 0, 2);
        band = Math.Clamp(band, 0, 2);
        Pixmap c = Pixmap.Design(Size, Size, Scale);
        Color buff = BuffColor(classIndex);
        // The bands differ in kind: 0 has no light, 1 a plain glow, 2 the full aura here plus
        // sparkles at the end. It goes on the backdrop first, so the shadow and figure cover it.
        if (band == 2) Aura(c, buff);
        else if (band == 1) c.Glow(40, 46, 32, buff, 0.4f);
        c.Fill(Shapes.Ellipse(40, 74.5f, 19, 4.8f), Ink, 0.38f, soft: 3f);

        using Pixmap f = Pixmap.Design(Size, Size, Scale);
        switch (classIndex)
        {
            case 0: PaintWarrior(f, band, attack); break;
            case 1: PaintArcher(f, band, attack); break;
            default: PaintMagician(f, band, attack); break;
        }
        // Must come after the whole figure is painted and before it is merged into c; outlining c
        // instead would take in the glow and the shadow.
        f.OutlineBehind(Ink.WithAlpha(0.92f), 1.25f);
        c.Draw(f);
        // Both overlays go on after the outline and the merge, which is what keeps them free of
        // ink and in front of the figure.
        if (attack) Flourish(c, classIndex);
        if (band == 2) Sparkles(c, buff);
        return c.ToSprite($"unit.{classIndex}.{band}{(attack ? ".attack" : "")}", Ppu);
    }

    // Light drawn over the figure at the moment of the strike, with no outline.
    private static void Flourish(Pixmap c, int classIndex)
    {
        if (classIndex == 0)
        {
            // Close to the point about which PaintWarrior turns the sword (57.8, 59.2), so the
            // sweep appears to trail the blade; keep the two together. The archer has no branch
            // here because the drawn bow already shows the attack.
            const float hx = 56.5f, hy = 59.2f;
            c.Fill(Shapes.Arc(hx, hy, 19, 6, -115, -30), Tint(WarriorBuff, 0.45f), 0.4f, soft: 2.5f);
            c.Fill(Shapes.Arc(hx, hy, 20, 1.8f, -105, -35), Color.white, 0.7f, soft: 0.8f);
        }
        else if (classIndex == 2)
            for (int k = 0; k < 6; k++)
            {
                // Six rays, 60° apart, around the orb centre (59, 18) used in PaintMagician. They
                // start 7 units out, clear of the orb's 5.2 radius, and end at 14, which keeps
                // them on the canvas.
                float a = k * MathF.PI / 3 + 0.4f;
                c.Fill(Shapes.Capsule(59 + MathF.Cos(a) * 7, 18 + MathF.Sin(a) * 7, 59 + MathF.Cos(a) * 14, 18 + MathF.Sin(a) * 14, 1.1f, 0.2f), Color.white, 0.85f);
            }
    }

    private static void Aura(Pixmap c, Color buff)
    {
        // Kept inside the canvas so no glow is cut off at the sprite's edge.
        // Below 0.6 alpha everywhere, so the buff outline (drawn from the solid figure only) ignores it.
        c.Glow(40, 42, 38, buff, 0.62f, power: 1.4f);
        for (int k = 0; k < 10; k++)
        {
            // Ten rays at 36° steps; the 0.3 radian offset keeps them off the exact horizontal. A
            // length of 36 from y = 42 puts the lowest tip at about 78 of 80.
            float a = k * MathF.PI / 5 + 0.3f;
            float ex = 40 + MathF.Cos(a) * 36, ey = 42 + MathF.Sin(a) * 36;
            c.Fill(Shapes.Capsule(40, 42, ex, ey, 3.2f, 0.2f), Tint(buff, 0.5f), 0.22f, soft: 2.5f, blend: Blend.Add);
        }
        c.Fill(Shapes.Ring(40, 43, 31, 1.6f), Tint(buff, 0.6f), 0.3f, soft: 1.2f);
    }

    private static void Sparkles(Pixmap c, Color buff)
    {
        (float x, float y, float r)[] at = { (12, 30, 4.2f), (68, 16, 3.4f), (70, 60, 3f), (15, 60, 2.6f) };
        // The glow reaches 2.2 times the star's radius, so leave that much room to the edge: the
        // star at x = 12 with r = 4.2 spreads 9.2 units, to about x = 2.8.
        foreach (var (x, y, r) in at)
        {
            c.Glow(x, y, r * 2.2f, buff, 0.6f, Blend.Add);
            c.Fill(Shapes.Star(x, y, r, r * 0.28f, 4), Color.white, 0.95f);
        }
    }

    /// <summary>
    /// Bands 1 and 2 get the same gold; what sets band 2 apart in the figure is chosen separately,
    /// as with the blade, plume, bow wood and orb.
    /// </summary>
    private static Color Trim(int band, Color plain) => band >= 1 ? Gold : plain;

    /// <summary>
    /// Call before the torso or cloak, which hides the boot tops. The soles end at 71.5 + 4 = 75.5,
    /// just past the feet line at 74, so both classes that use this stand at the same height.
    /// </summary>
    private static void Boots(Pixmap f, Color col)
    {
        f.Fill(Shapes.Capsule(34, 66, 33.5f, 71.5f, 4f), Brushes.Vertical(64, 76, Tint(col, 0.15f), Shade(col, 0.7f)));
        f.Fill(Shapes.Capsule(46, 66, 46.5f, 71.5f, 4f), Brushes.Vertical(64, 76, Tint(col, 0.15f), Shade(col, 0.7f)));
    }

    /// <summary>
    /// eyeGap is the distance between the eye centres, and the cheeks sit 0.9 of it to either side.
    /// eyeShift moves the features right of the head's centre to turn the face that way: the
    /// warrior's eyes land at 37.25 and 45.75 on a head centred at 40.
    /// </summary>
    private static void Face(Pixmap f, float cx, float cy, float r, float eyeY, float eyeGap, float eyeShift = 1.5f)
    {
        f.Fill(Shapes.Circle(cx, cy, r), Brushes.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.6f, Tint(Skin, 0.2f), SkinShade));
        Eyes(f, cx + eyeShift, eyeY, eyeGap);
        f.Fill(Shapes.Ellipse(cx - eyeGap * 0.9f + eyeShift, eyeY + 4f, 2.4f, 1.4f), Hex("F08C86"), 0.45f, soft: 1f);
        f.Fill(Shapes.Ellipse(cx + eyeGap * 0.9f + eyeShift + 1f, eyeY + 4f, 2.4f, 1.4f), Hex("F08C86"), 0.45f, soft: 1f);
    }

    /// <summary>
    /// Here cx is the midpoint between the eyes with any shift already added. The archer calls this
    /// directly because the hood needs its own face circle.
    /// </summary>
    private static void Eyes(Pixmap f, float cx, float y, float gap)
    {
        foreach (float x in new[] { cx - gap / 2, cx + gap / 2 })
        {
            f.Fill(Shapes.Ellipse(x, y, 1.7f, 2.2f), Hex("231C24"));
            f.Fill(Shapes.Circle(x + 0.55f, y - 0.8f, 0.6f), Color.white, 0.9f);
        }
    }

    private static void PaintWarrior(Pixmap f, int band, bool attack)
    {
        Color red = Warrior;
        Boots(f, Hex("4A3428"));
        // Sword, raised in the right hand; in the attack it has swung forward about the hand.
        (float bx, float by, float tx, float ty) = (59f, 55f, 68f, 19f);
        // (gx, gy) is the middle of the guard, and the grip, pommel and hand are offset from it.
        // (hx, hy) is the hand's centre, so turning the sword about it leaves the hand in place
        // and one hand serves both poses.
        float gx = bx - 0.3f, gy = by + 1.2f;
        float hx = gx - 0.9f, hy = gy + 3f;
        // The swung sword is foreshortened, so it stays inside the sprite.
        if (attack) (tx, ty) = (66f, 38f);
        // With the shortened blade, a 40° turn brings the tip to about x = 78; the full-length one
        // would reach about 91, off the canvas. Only the shape turns: brushes keep their canvas
        // coordinates.
        Shape Swing(Shape sh) => attack ? sh.Rotate(hx, hy, 40f) : sh;
        Color blade = band == 2 ? Hex("F4F7FF") : Steel;
        f.Fill(Swing(Shapes.Capsule(bx, by, tx, ty, 2.8f, 1.1f)), Brushes.Linear(bx - 3, by, bx + 3, by, Tint(blade, 0.4f), Shade(blade, 0.75f)));
        f.Fill(Swing(Shapes.Capsule(bx + 0.3f, by - 3, tx - 0.4f, ty + 3, 0.6f)), Color.white, 0.6f);
        // The slope is matched to the resting blade: guard (10.6, 2.6) against blade (9, -36) is
        // almost a right angle, so a new blade direction needs a new slope.
        f.Fill(Swing(Shapes.Capsule(gx - 5.3f, gy - 1.3f, gx + 5.3f, gy + 1.3f, 1.6f)), Trim(band, Hex("7A5A3A")));
        f.Fill(Swing(Shapes.Capsule(gx - 0.4f, gy + 1.5f, gx - 1.6f, gy + 6f, 1.5f)), Hex("5A3820"));
        f.Fill(Swing(Shapes.Circle(gx - 1.8f, gy + 7f, 1.9f)), Trim(band, Hex("8F7A62")));
        // Body.
        Shape torso = Shapes.RoundRect(40, 56, 25, 22, 8);
        f.Fill(torso, Brushes.Vertical(45, 67, Tint(red, 0.18f), Shade(red, 0.72f)));
        f.Fill(Shapes.RoundRect(40, 49.5f, 20, 7, 3.5f), SteelDark, 0.9f); // pauldron band
        f.Fill(Shapes.RoundRect(40, 49f, 18, 3, 1.5f), Steel, 0.7f);
        f.Fill(Shapes.RoundRect(40, 62.5f, 25, 3.6f, 1.6f), Trim(band, Hex("4A3020")));
        f.Fill(Shapes.RoundRect(41, 62.5f, 4.5f, 4.5f, 1f), Trim(band, Hex("B09060")));
        // Sword arm and hand.
        f.Fill(Shapes.Capsule(50, 52, 56, 57, 3.6f), Shade(red, 0.85f));
        // Painted after the grip so the fingers close over it.
        f.Fill(Shapes.Circle(gx - 0.9f, gy + 3f, 3.2f), Skin);
        // Head with helmet.
        Face(f, 40, 36.5f, 12.5f, 41.5f, 8.5f);
        // HalfPlane(a, b, c) keeps the points where a·x + b·y is at most c, so this keeps y ≤ 36,
        // the upper half. The helmet's rim, from 33.7 to 37.9, then covers the cut.
        Shape dome = Shapes.Circle(40, 35.5f, 13.6f).Intersect(Shapes.HalfPlane(0, 1, 36f));
        f.Fill(dome, Brushes.Radial(35, 27, 18, Tint(Steel, 0.35f), SteelDark));
        f.Fill(Shapes.RoundRect(40, 35.8f, 29, 4.2f, 2f), Trim(band, SteelDark));
        f.Fill(Shapes.RoundRect(41.5f, 39.5f, 3.2f, 7.5f, 1.5f), Trim(band, Steel));
        f.Fill(Shapes.Ellipse(34, 27, 4, 2.6f).Rotate(34, 27, -30), Color.white, 0.45f);
        // A crest over the crown of the helmet, sweeping back.
        Color plume = band == 2 ? WarriorBuff : red;
        // The capsule starts near the arc's 200° end, about (26.4, 30.7), and the union lets one
        // gradient run through crest and tail.
        Shape crest = Shapes.Arc(41, 36, 15.5f, 4.6f, 200, 290).Union(Shapes.Capsule(24.5f, 31, 27.5f, 34.5f, 2.2f, 1.2f));
        f.Fill(crest, Brushes.Vertical(19, 34, Tint(plume, 0.3f), Shade(plume, 0.75f)));
        f.Fill(Shapes.Arc(41, 36, 16.5f, 1f, 225, 280), Color.white, 0.35f);
        // Shield in front, on the left.
        Shape shield = Shapes.RoundRect(23.5f, 53, 20, 16, 4).SmoothUnion(Shapes.Polygon((14, 57), (33, 57), (23.5f, 73)), 2.5f);
        f.Fill(shield, Brushes.Vertical(44, 72, Tint(Trim(band, Steel), 0.2f), Shade(Trim(band, Steel), 0.65f)));
        // Shrinking the shield by 2.4 leaves the metal beneath showing as an even rim.
        Shape face = shield.Expand(-2.4f);
        f.Fill(face, Brushes.Radial(19, 48, 26, Tint(red, 0.15f), Shade(red, 0.6f)));
        Color mark = band >= 1 ? GoldLight : LightYellow;
        f.Fill(Shapes.Capsule(23.5f, 50, 23.5f, 66, 1.7f), mark);
        f.Fill(Shapes.Capsule(17.5f, 55.5f, 29.5f, 55.5f, 1.7f), mark);
        f.Fill(Shapes.Ellipse(18.5f, 49, 3, 1.6f).Rotate(18.5f, 49, -20), Color.white, 0.3f);
    }

    private static void PaintArcher(Pixmap f, int band, bool attack)
    {
        Color green = Archer;
        // Quiver over the back shoulder.
        Shape quiver = Shapes.RoundRect(28, 47, 7, 20, 2.5f).Rotate(28, 47, -22);
        // Painted before the cloak and hood so that they overlap it and it reads as worn on the
        // back.
        f.Fill(quiver, Brushes.Vertical(37, 57, Wood, WoodDark));
        for (int k = 0; k < 3; k++)
        {
            float x = 20.5f + k * 2.6f, y = 35.5f + k * 1.2f;
            f.Fill(Shapes.Polygon((x - 1.7f, y + 3), (x + 1.7f, y + 3), (x + 0.3f, y - 3.5f)), k == 1 ? LightYellow : Hex("E9E3D0"));
        }
        Boots(f, Hex("5A4030"));
        // Cloak.
        Shape cloak = Shapes.Polygon((29, 46), (51, 46), (55, 70), (25, 70)).Expand(-2.5f).Expand(2.5f);
        f.Fill(cloak, Brushes.Vertical(45, 72, Tint(green, 0.15f), Shade(green, 0.65f)));
        f.Fill(Shapes.RoundRect(40, 60, 24, 3.4f, 1.5f), Trim(band, Hex("4A3424")));
        // Subtracting the inset cloak leaves a 2.2-wide border, and the half-plane keeps only y ≥
        // 66 of it, the bottom hem.
        f.Fill(cloak.Subtract(cloak.Expand(-2.2f)).Intersect(Shapes.HalfPlane(0, -1, -66)), Trim(band, Shade(green, 0.55f)));
        // Bow held out in front.
        Color wood = band == 2 ? Hex("C89A4E") : Hex("9A6A3A");
        f.Fill(Shapes.Arc(47, 48, 20, 3.2f, -62, 62), Brushes.Linear(60, 40, 68, 48, Tint(wood, 0.3f), Shade(wood, 0.7f)));
        // The bow's tips, from the arc's own centre (47, 48), radius 20 and 62° ends: x ≈ 56.4 and
        // y = 48 ± 17.7. Change the arc and these together, or the string and gold caps come
        // loose.
        float sx = 47 + 20 * MathF.Cos(62 * MathF.PI / 180), sy = 20 * MathF.Sin(62 * MathF.PI / 180);
        if (attack)
        {
            // Drawn: the string pulled back to the chest, an arrow laid along the bow.
            const float nx = 51f, ny = 48.5f;
            // Two straight runs from the tips to the nock (51, 48.5), joined so the string is
            // filled once where they meet.
            f.Fill(Shapes.Capsule(sx, 48 - sy, nx, ny, 0.45f).Union(Shapes.Capsule(nx, ny, sx, 48 + sy, 0.45f)), Hex("EDE6CF"));
            f.Fill(Shapes.Capsule(nx, ny, 73, ny, 0.8f), Hex("B08850"));
            f.Fill(Shapes.Polygon((71, ny - 2.6f), (77.5f, ny), (71, ny + 2.6f)), Steel);
            f.Fill(Shapes.Polygon((nx - 1, ny - 2.8f), (nx + 4, ny - 0.5f), (nx + 4, ny + 0.5f), (nx - 1, ny + 2.8f)), ArcherBuff);
        }
        else f.Fill(Shapes.Capsule(sx, 48 - sy, sx, 48 + sy, 0.45f), Hex("EDE6CF"));
        if (band >= 1)
        {
            f.Fill(Shapes.Circle(sx, 48 - sy, 1.9f), Gold);
            f.Fill(Shapes.Circle(sx, 48 + sy, 1.9f), Gold);
        }
        f.Fill(Shapes.Capsule(50, 52, 63.5f, 49.5f, 3.6f), Shade(green, 0.85f));
        // Sits on the bow's foremost point, about x = 67, and is painted after bow and arrow so it
        // grips both.
        f.Fill(Shapes.Circle(66, 48.5f, 3.1f), Skin);
        if (attack) f.Fill(Shapes.Circle(51.5f, 49, 2.8f), Skin);
        // Hood with a peak that falls back.
        Shape hood = Shapes.Circle(40, 36, 14.5f).SmoothUnion(Shapes.Polygon((27, 33), (25, 16), (42, 24)), 4f);
        f.Fill(hood, Brushes.Radial(36, 26, 24, Tint(green, 0.25f), Shade(green, 0.62f)));
        Shape opening = Shapes.Ellipse(43.5f, 39.5f, 9.3f, 9.8f);
        // Gold goes down slightly larger first, and the dark opening over it leaves a 1.7-wide
        // rim. The smaller face circle then leaves some of the dark showing as shade inside the
        // hood.
        if (band >= 1) f.Fill(opening.Expand(1.7f), Gold);
        f.Fill(opening, Hex("1E2A24"));
        f.Fill(Shapes.Circle(44.5f, 41.5f, 7.6f), Brushes.Radial(42, 38, 12, Skin, SkinShade));
        Eyes(f, 46, 41.5f, 6.2f);
        f.Fill(Shapes.Ellipse(40.5f, 45, 2, 1.2f), Hex("F08C86"), 0.45f, soft: 1f);
        f.Fill(Shapes.Ellipse(50.5f, 45, 2, 1.2f), Hex("F08C86"), 0.45f, soft: 1f);
        f.Fill(Shapes.Ellipse(33, 27, 4, 2.4f).Rotate(33, 27, -35), Color.white, 0.25f);
    }

    private static void PaintMagician(Pixmap f, int band, bool attack)
    {
        Color blue = Magician;
        // An attack overrides the band, so the orb looks alike in all three while casting. This is
        // only the outer colour of the orb's gradient.
        Color orb = attack ? Color.white : band == 0 ? Tint(MagicianBuff, 0.1f) : band == 1 ? Tint(MagicianBuff, 0.35f) : Color.white;
        // Staff.
        f.Fill(Shapes.Capsule(61, 73, 59, 24, 1.9f), Brushes.Linear(57, 0, 62, 0, Tint(Wood, 0.3f), WoodDark));
        f.Fill(Shapes.Capsule(59, 24, 61.5f, 17, 1.4f), Trim(band, WoodDark));
        // The attack radius of 17 about (59, 18) comes within one unit of the canvas top. Being
        // painted here, the glow lies behind the robe and hat.
        f.Glow(59, 18, attack ? 17 : 11, MagicianBuff, attack ? 1f : band == 0 ? 0.55f : 0.85f);

        f.Fill(Shapes.Circle(59, 18, 5.2f), Brushes.Radial(57.5f, 16.5f, 6.5f, Color.white, orb));
        // A thin wash over the gradient keeps some buff colour even where both ends of it are
        // white.
        f.Fill(Shapes.Circle(59, 18, 5.2f), MagicianBuff, 0.35f);
        // Robe to the ground.
        Shape robe = Shapes.Polygon((32, 45), (48, 45), (57, 74), (23, 74)).Expand(-2f).Expand(2f);
        f.Fill(robe, Brushes.Vertical(44, 75, Tint(blue, 0.15f), Shade(blue, 0.62f)));
        f.Fill(Shapes.Capsule(40, 56, 40, 74, 1.6f), Trim(band, Shade(blue, 0.75f)));
        f.Fill(robe.Subtract(robe.Expand(-2.2f)).Intersect(Shapes.HalfPlane(0, -1, -71)), Trim(band, Shade(blue, 0.5f)));
        f.Fill(Shapes.Capsule(48, 51, 57.5f, 53, 4f), Shade(blue, 0.85f));
        // Lies over the staff, which passes x ≈ 60 at this height. Arm and staff stay put in the
        // attack, so moving either means checking the other in both poses.
        f.Fill(Shapes.Circle(59.3f, 52.5f, 3.1f), Skin);
        // Head, beard and the tall hat.
        Face(f, 40, 38.5f, 11, 40.5f, 7.5f);
        Shape beard = Shapes.Polygon((31.5f, 44), (49.5f, 44), (41, 60)).Expand(-1.5f).Expand(1.5f)
            .SmoothUnion(Shapes.Ellipse(40.5f, 45, 9, 3.5f), 2f);
        f.Fill(beard, Brushes.Vertical(43, 60, Hex("F4F2EC"), Hex("C9C6BE")));
        f.Fill(Shapes.Ellipse(38, 44.5f, 3.2f, 1.3f), Hex("E6E3DA"));
        f.Fill(Shapes.Ellipse(45, 44.5f, 3.2f, 1.3f), Hex("E6E3DA"));
        Shape cone = Shapes.Polygon((28.5f, 33), (51.5f, 33), (46.5f, 17), (53, 5), (41, 13.5f)).Expand(-1f).Expand(1f);
        f.Fill(cone, Brushes.Linear(30, 10, 52, 32, Tint(blue, 0.3f), Shade(blue, 0.7f)));
        // Keeps the cone from y = 27.5 down as the hat band; the brim ellipse painted next hides
        // its lower edge.
        f.Fill(cone.Intersect(Shapes.HalfPlane(0, -1, -27.5f)), Trim(band, Shade(blue, 0.5f)));
        f.Fill(Shapes.Ellipse(40, 33, 19.5f, 4.2f), Brushes.Vertical(29, 37, Tint(blue, 0.2f), Shade(blue, 0.55f)));
        // The cut-out is smaller and raised by 0.4, so the gold is thicker in front (37.2 - 35.8 =
        // 1.4) than behind (0.6), which tilts the brim toward the viewer.
        if (band >= 1) f.Fill(Shapes.Ellipse(40, 33, 19.5f, 4.2f).Subtract(Shapes.Ellipse(40, 32.6f, 18, 3.2f)), Gold);
        f.Fill(Shapes.Star(42, 21.5f, 3.6f, 1.5f, 5), band >= 1 ? GoldLight : LightYellow);
    }
}
