/*
 * Checks the sprites and animation controllers that Art hands out, by pixel, by size and by object
 * identity. Art.All() is the catalogue: the tests of visibility, world size and determinism walk
 * it or look names up in it, while the others call Art's properties and methods directly. Since
 * Art shares its sprites, Assert.Same is used to prove that two requests lead to one picture. One
 * test runs a look through a live Animator, with the Step helper inherited from EngineTest, and
 * the last takes apart the bytes of an encoded PNG.
 */
using System.Reflection;
using Emberhold.Content;
using Emberhold.Engine;
using Emberhold.Tests.Engine;

namespace Emberhold.Tests.Content;

public class ArtTests : EngineTest
{
    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last. In a sprite 64 wide, (2, 1) reads
    /// byte (64 + 2) * 4 + 3 = 267. An x beyond the width is not caught but reads from the next
    /// row.
    /// </summary>
    private static int Alpha(Sprite s, int x, int y) => s.pixels[(y * s.width + x) * 4 + 3];

    [Fact]
    public void Every_sprite_is_painted_and_listed()
    {
        IReadOnlyList<(string name, Sprite sprite)> all = Art.All();
        foreach ((string name, Sprite s) in all)
        {
            int painted = 0, max = 0;
            // Starting at 3 and stepping by 4 visits the alpha bytes alone.
            for (int i = 3; i < s.pixels.Length; i += 4)
            {
                if (s.pixels[i] > 0) painted++;
                max = Math.Max(max, s.pixels[i]);
            }
            Assert.True(max >= 120, $"{name} is nearly invisible (max alpha {max})");
            // At least one pixel in a hundred must be painted, kept in whole numbers: 64×64 is
            // 4096 pixels, so 41 painted pass and 40 fail.
            Assert.True(painted * 100 >= s.width * s.height, $"{name} has almost nothing painted");
        }
        // A sprite property added to Art but forgotten in the list would escape every check here.
        var listed = all.Select(a => a.sprite).ToHashSet();
        // Reflection finds public static properties typed exactly Sprite. Sprites reached through
        // methods or arrays are not seen here, so a new one has to be added to the list by hand.
        foreach (PropertyInfo p in typeof(Art).GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.PropertyType == typeof(Sprite)))
            Assert.Contains((Sprite)p.GetValue(null)!, listed);
    }

    /// <summary>
    /// The names are keys and must match those in Art.All() letter for letter. A hexagon one unit
    /// wide is 2/√3 ≈ 1.155 tall, so with the 0.04 tolerance heights from about 1.115 to 1.195
    /// pass.
    /// </summary>
    public static TheoryData<string, float, float, float> Sizes() => new()
    {
        // name, world width, world height, tolerance
        { "Hexagon", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "TileGrassVariant(0)", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "TileGrassVariant(3)", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "TilePath", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "TileRock", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "TileFog", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "HexOutline", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "BuffArea", 1f, 2f / MathF.Sqrt(3f), 0.04f },
        { "Unit(0,0)", 0.8f, 0.8f, 0.001f },
        { "Unit(1,2)", 0.8f, 0.8f, 0.001f },
        { "Unit(2,1)", 0.8f, 0.8f, 0.001f },
        { "Ring", 2f, 2f, 0.001f },
        { "EnemyFrames(0,False)[0]", 0.7f, 0.7f, 0.001f },
        { "EnemyFrames(0,True)[0]", 0.7f, 0.7f, 0.001f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void World_sizes(string name, float w, float h, float tolerance)
    {
        // Single throws when the name is missing or listed twice, so a renamed sprite fails here
        // rather than going unmeasured.
        Sprite s = Art.All().Single(a => a.name == name).sprite;
        Assert.Equal(w, s.worldSize.X, tolerance);
        Assert.Equal(h, s.worldSize.Y, tolerance);
    }

    [Fact]
    public void Tiles_fill_their_hexagon_edge_to_edge()
    {
        foreach (Sprite t in new[] { Art.Hexagon, Art.HexOutline, Art.TileGrass, Art.TilePath, Art.TileRock, Art.TileFog })
        {
            Assert.Equal(1f, t.worldSize.X);
            int midY = t.height / 2, midX = t.width / 2;
            // Flat sides touch the sprite edges fully opaque, so side neighbours leave no gap.
            Assert.Equal(255, Alpha(t, 0, midY));
            Assert.Equal(255, Alpha(t, t.width - 1, midY));
            // The points reach the pointy-top height of 2/sqrt(3) units.
            float half = t.pixelsPerUnit / MathF.Sqrt(3f);
            // Samples 1.5 pixels inside each tip, where the edge's soft pixels should be behind.
            // With 64 pixels per unit and a height of 74, half is 36.95, so the rows read are 1
            // and 72.
            Assert.True(Alpha(t, midX, (int)(t.height / 2f - half + 1.5f)) > 200, t.id);
            Assert.True(Alpha(t, midX, (int)(t.height / 2f + half - 1.5f)) > 200, t.id);
            // Corners of the box stay clear.
            Assert.Equal(0, Alpha(t, 0, 0));
            Assert.Equal(0, Alpha(t, t.width - 1, t.height - 1));
        }
        // The outline is only a frame: its middle stays open.
        Assert.Equal(0, Alpha(Art.HexOutline, Art.HexOutline.width / 2, Art.HexOutline.height / 2));
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        // The bytes are cloned so that the comparison still holds the first painting even if
        // repainting wrote into the shared arrays. ToDictionary throws on a repeated key, so
        // sprite names must be unique.
        Dictionary<string, byte[]> first = Art.All().ToDictionary(a => a.name, a => (byte[])a.sprite.pixels.Clone());
        IReadOnlyList<(string name, Sprite sprite)> again = Art.AllPaintedAfresh();
        foreach ((string name, Sprite s) in again) Assert.True(first[name].AsSpan().SequenceEqual(s.pixels), name);
        // Painted anew, and the shared cache still hands out the pictures it had.
        Assert.NotSame(Art.White, again.Single(a => a.name == "White").sprite);
        Assert.Same(Art.White, Art.White);
    }

    [Fact]
    public void Units_differ_by_class_and_band()
    {
        // Same class, different band, and same band, different class must not be the same picture.
        for (int c = 0; c < 3; c++)
        for (int b = 0; b < 3; b++)
        {
            // Each picture is compared with the one a band lower and the one a class lower, so
            // bands 0 and 2 are never compared directly.
            if (b > 0) Assert.False(Art.Unit(c, b).pixels.AsSpan().SequenceEqual(Art.Unit(c, b - 1).pixels), $"class {c} band {b}");
            if (c > 0) Assert.False(Art.Unit(c, b).pixels.AsSpan().SequenceEqual(Art.Unit(c - 1, b).pixels), $"class {c} band {b}");
        }
        // Levels 1 to 4 are band 0, 5 to 8 band 1, and 9 and 10 band 2.
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 2, 2 }, Enumerable.Range(1, 10).Select(Art.BandOfLevel));
    }

    [Fact]
    public void Unit_looks_breathe_and_attack_back_to_idle()
    {
        for (int c = 0; c < 3; c++)
        for (int b = 0; b < 3; b++)
        {
            AnimationController look = Art.UnitLook(c, b);
            AnimationState idle = look.GetState("Idle")!, attack = look.GetState("Attack")!;
            Assert.Equal("Idle", look.defaultState);
            Assert.True(idle.loop);
            Assert.False(attack.loop);
            Assert.Equal("Idle", attack.next);
            // Each trigger word must lead to a state that exists in the same controller.
            foreach (string trigger in new[] { "Attack", "TriggerAttackNormal", "TriggerIdle", "Idle" })
                Assert.NotNull(look.GetState(look.triggers[trigger]));
            // Samples the idle pose at 101 points from 0 to 1 and takes the largest departure from
            // full height, which must be between 2 and 3 percent: enough to see, too little to
            // look like a bounce.
            float squash = Enumerable.Range(0, 101).Max(i => MathF.Abs(idle.pose!(i / 100f).scale.Y - 1f));
            Assert.InRange(squash, 0.02f, 0.03f);
            // Both ends of a loop meet, so breathing never jumps.
            Assert.Equal(idle.pose!(0f).scale.Y, idle.pose(1f).scale.Y, 0.001f);
            // The attack ends at its normal width, so handing over to Idle shows no jump.
            Assert.Equal(1f, attack.pose!(1f).scale.X, 0.01f);
        }
    }

    [Fact]
    public void An_animator_plays_the_attack_once_then_idles()
    {
        var go = new GameObject("unit");
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        Animator anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Art.UnitLook(0, 1);
        // The controller takes effect on a step: the default state and its sprite are read only
        // after this one, and likewise the trigger below is read after the next.
        Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Same(Art.Unit(0, 1), sr.sprite);
        anim.SetTrigger("TriggerAttackNormal");
        Step();
        Assert.Equal("Attack", anim.CurrentStateName);
        Assert.Same(Art.UnitAttack(0, 1), sr.sprite);
        Assert.NotEqual(Vector2.One, sr.poseScale);
        // Thirty steps must outlast the attack; lengthen the attack beyond that and this count has
        // to grow too.
        Step(30);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Same(Art.Unit(0, 1), sr.sprite);
    }

    [Fact]
    public void Enemy_and_bonfire_looks_loop_their_frames()
    {
        Assert.Equal(Art.EnemyLookCount, Art.EnemyLooks.Length);
        Assert.Equal(Art.BossLookCount, Art.BossLooks.Length);
        Assert.True(Art.EnemyLookCount >= 6);
        foreach (AnimationController look in Art.EnemyLooks.Concat(Art.BossLooks))
        {
            AnimationState walk = look.GetState("Walk")!;
            Assert.True(walk.loop);
            Assert.True(walk.frames.Length >= 1);
            Assert.NotNull(walk.pose);
        }
        // The still picture of an enemy is the very object that opens its walk, not a second
        // painting.
        Assert.Same(Art.Enemy(2, true), Art.BossLooks[2].GetState("Walk")!.frames[0]);
        foreach (string kind in new[] { "all", "warrior", "archer", "magician" })
        {
            AnimationState burn = Art.BonfireLook(kind).GetState("Burn")!;
            Assert.True(burn.loop);
            Assert.True(burn.frames.Length >= 3);
            Assert.Same(Art.Bonfire(kind), burn.frames[0]);
        }
        // Unknown words fall back to the all-class fire, never throw.
        Assert.Same(Art.Bonfire("all"), Art.Bonfire("nonsense"));
    }

    [Fact]
    public void Out_of_range_arguments_fall_back_to_a_real_sprite()
    {
        // Class and band are clamped: -1 becomes 0, and 7 becomes 2.
        Assert.Same(Art.Unit(0, 2), Art.Unit(-1, 7));
        Assert.Same(Art.Unit(2, 0), Art.Unit(9, -3));
        // Look numbers wrap instead: -1 is the last look, and one full count past look 1 is look 1
        // again.
        Assert.Same(Art.Enemy(Art.EnemyLookCount - 1, false), Art.Enemy(-1, false));
        Assert.Same(Art.EnemyLook(1, true), Art.EnemyLook(1 + Art.EnemyLookCount, true));
        Assert.Same(Art.ClassIcon(2), Art.ClassIcon(5));
        Assert.Same(Art.TileGrassVariant(Art.GrassVariantCount - 1), Art.TileGrassVariant(-1));
        // A reward number without an icon of its own gets the gold bag.
        Assert.Same(Art.IconGoldBag, Art.RewardIcon(99));
        Assert.Same(Art.IconUnitCard(1), Art.RewardIcon(2));
        Assert.Same(Art.IconBonfireCard("magician"), Art.RewardIcon(6));
    }

    [Fact]
    public void Cursor_hotspot_is_its_top_left_tip()
    {
        Sprite c = Art.Cursor;
        Assert.Equal(Vector2.Zero, c.pivot);
        // The tip's side is solid and the opposite top corner clear, so a mirrored picture would
        // fail although its pivot is right.
        Assert.True(Alpha(c, 3, 5) > 200);
        Assert.True(Alpha(c, c.width - 2, 2) < 10);
    }

    [Fact]
    public void Png_encoder_round_trips_pixels()
    {
        byte[] rgba = { 255, 0, 0, 255, 0, 0, 255, 128 };
        // The offsets below follow the PNG layout: 8 signature bytes, then IHDR as length 4, type
        // 4, data 13, which puts its CRC at 29. IDAT's length starts at 33, its type at 37 and its
        // data at 41.
        byte[] png = ArtSheet.EncodePng(2, 1, rgba);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // IHDR's CRC over "IHDR" + 13 header bytes, as any zlib crc32 gives it.
        Assert.Equal(new byte[] { 0xF4, 0x22, 0x7F, 0x8A }, png[29..33]);
        // PNG lengths are big-endian, so the first byte is the highest.
        int idatLen = (png[33] << 24) | (png[34] << 16) | (png[35] << 8) | png[36];
        Assert.Equal("IDAT", System.Text.Encoding.ASCII.GetString(png[37..41]));
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png[41..(41 + idatLen)]), System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // A PNG row is preceded by its filter byte, 0 for none, so one row of two pixels unpacks
        // to 1 + 8 = 9 bytes.
        Assert.Equal(new byte[] { 0 }.Concat(rgba).ToArray(), raw.ToArray());
        // The closing chunk is 12 bytes, length, type and CRC, so its type sits from 8 to 4 bytes
        // before the end.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(png[^8..^4]));
    }
}
