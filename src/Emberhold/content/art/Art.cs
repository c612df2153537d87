using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>
/// Every sprite and look of the game, painted in code on first use and cached. Class index: 0 warrior,
/// 1 archer, 2 magician. Level band: 0 plain (1–4), 1 trimmed (5–8), 2 top (9–10).
/// World sprites use 128–160 pixels per unit; ground tiles are exactly one unit wide (flat to flat).
/// Painting is deterministic: the same pixels on every run.
/// </summary>
public static class Art
{
    // A sprite being painted on one thread is waited for on another, never painted twice: each entry is
    // the one painting of its id.
    private static readonly Dictionary<string, Lazy<object>> cache = new();
    private static readonly object gate = new();

    // Set on a thread that paints afresh (a check that painting is repeatable): that thread neither reads
    // nor fills the cache, so worlds on other threads keep the pictures they already hold.
    [ThreadStatic] private static bool afresh;

    private static T Get<T>(string id, Func<T> paint) where T : class
    {
        if (afresh) return paint();
        Lazy<object>? entry;
        lock (gate)
        {
            if (!cache.TryGetValue(id, out entry))
            {
                entry = new Lazy<object>(paint, LazyThreadSafetyMode.ExecutionAndPublication);
                cache[id] = entry;
            }
        }
        return (T)entry.Value;
    }

    private static Sprite Get(string id, Func<Sprite> paint) => Get<Sprite>(id, paint);

    /// <summary>The program's icon (desktop menus, the window) at the given size in pixels.</summary>
    public static Sprite AppIcon(int pixels) => Get("app.icon." + pixels, () => AppIconPainter.Paint(pixels));

    // ---- Ground ----------------------------------------------------------------------------------

    /// <summary>A plain white pixel (panels, bars, fills).</summary>
    public static Sprite White => Get("white", () => Placeholder.Solid("white", 4, 4, Color.white, 4));
    /// <summary>A white pointy-top hexagon, flat-to-flat width 1.</summary>
    public static Sprite Hexagon => Get("hex", TilePainter.Hexagon);
    /// <summary>A white hexagonal frame on a tile's edge, with a soft inner glow (hover, selection).</summary>
    public static Sprite HexOutline => Get("hex.outline", TilePainter.HexOutline);
    /// <summary>A white tile-sized fill with a solid rim: the overlay of a carried bonfire's reach, tinted by class.</summary>
    public static Sprite BuffArea => Get("hex.buff", TilePainter.BuffArea);
    public static Sprite TileGrass => TileGrassVariant(0);
    public const int GrassVariantCount = 4;
    /// <summary>Grass variant i (wrapped): the same meadow with different tufts, flowers and pebbles.</summary>
    public static Sprite TileGrassVariant(int i)
    {
        int v = ((i % GrassVariantCount) + GrassVariantCount) % GrassVariantCount;
        return Get($"tile.grass.{v}", () => TilePainter.Grass(v));
    }
    public static Sprite TilePath => Get("tile.path", TilePainter.Path);
    public static Sprite TileRock => Get("tile.rock", TilePainter.Rock);
    /// <summary>Blue-black fog; the game fades it with distance through the colour's alpha.</summary>
    public static Sprite TileFog => Get("tile.fog", TilePainter.Fog);
    /// <summary>The swirling gate drawn over the portal's path tile (0.84 units across).</summary>
    public static Sprite Portal => Get("portal", TilePainter.Portal);

    // ---- Glows and effects -----------------------------------------------------------------------

    /// <summary>A soft ground shadow, 0.8 × 0.4 units.</summary>
    public static Sprite Shadow => Get("shadow", EffectPainter.Shadow);
    /// <summary>A soft white disc for particles and glows, 0.5 units across, opaque at the centre.</summary>
    public static Sprite SoftCircle => Get("soft", EffectPainter.SoftCircle);
    /// <summary>A thin white ring of diameter 2 units (range and bonfire areas, scaled by radius).</summary>
    public static Sprite Ring => Get("ring", EffectPainter.Ring);
    /// <summary>A white ring one unit across with a dark rim: the unit the info panel shows.</summary>
    public static Sprite SelectionRing => Get("selection", SelectionPainter.Ring);
    public static Sprite GoldCoin => Get("coin", EffectPainter.GoldCoin);
    /// <summary>An arrow pointing along +x.</summary>
    public static Sprite Arrow => Get("arrow", EffectPainter.Arrow);
    public static Sprite MagicOrb => Get("orb", EffectPainter.MagicOrb);
    /// <summary>The warrior's swing arc.</summary>
    public static Sprite Slash => Get("slash", EffectPainter.Slash);
    /// <summary>A white four-point spark (tint it).</summary>
    public static Sprite Spark => Get("spark", EffectPainter.Spark);
    /// <summary>A burning rock falling down the sprite, its tail up.</summary>
    public static Sprite Meteor => Get("meteor", EffectPainter.Meteor);
    /// <summary>The magician's bolt, pointing along +x.</summary>
    public static Sprite Bolt => Get("bolt", EffectPainter.Bolt);
    /// <summary>A bright burst where a bolt lands.</summary>
    public static Sprite Explosion => Get("explosion", EffectPainter.Explosion);
    /// <summary>The top warriors' impact: crossed cuts in a burst ring.</summary>
    public static Sprite CrossCut => Get("crosscut", EffectPainter.CrossCut);
    /// <summary>The flash at an epic archer's bow, pointing along +x.</summary>
    public static Sprite BowFlash => Get("bowflash", EffectPainter.BowFlash);
    /// <summary>A top magician's ice bolt: frost shards bursting up from the ground.</summary>
    public static Sprite IceBurst => Get("iceburst", EffectPainter.IceBurst);
    /// <summary>Animation frames of a top magician's fire wall.</summary>
    public static Sprite[] FireWallFrames => Get("firewall.frames", () =>
        Enumerable.Range(0, EffectPainter.FireWallFrames).Select(EffectPainter.FireWall).ToArray());
    public const int ChainLineFrameCount = 4;
    /// <summary>Animation frames of the archer's chain line (textures cycled along a two-point line).</summary>
    public static Sprite[] ChainLineFrames => Get("chain.frames", () =>
        Enumerable.Range(0, ChainLineFrameCount).Select(EffectPainter.ChainLine).ToArray());
    /// <summary>The pointer image; its pivot (0, 0) is the hotspot at the top-left.</summary>
    public static Sprite Cursor => Get("cursor", IconPainter.Cursor);

    // ---- Units -----------------------------------------------------------------------------------

    /// <summary>A unit of a class and level band, 0.8 units tall, feet near the bottom, facing right.</summary>
    public static Sprite Unit(int classIndex, int band)
    {
        int c = Math.Clamp(classIndex, 0, 2), b = Math.Clamp(band, 0, 2);
        return Get($"unit.{c}.{b}", () => UnitPainter.Paint(c, b));
    }

    /// <summary>The same unit at the height of its attack: sword swung, bow drawn, spell flaring.</summary>
    public static Sprite UnitAttack(int classIndex, int band)
    {
        int c = Math.Clamp(classIndex, 0, 2), b = Math.Clamp(band, 0, 2);
        return Get($"unit.{c}.{b}.attack", () => UnitPainter.Paint(c, b, attack: true));
    }

    /// <summary>The level band of a unit level: 1–4 plain, 5–8 trimmed, 9 and up top.</summary>
    public static int BandOfLevel(int level) => level >= 9 ? 2 : level >= 5 ? 1 : 0;

    /// <summary>
    /// The body look of a unit: "Idle" breathes (looping), "Attack" shows the strike with a lunge once and returns to "Idle".
    /// Triggers "Attack" and "TriggerAttackNormal" start the attack; "Idle" and "TriggerIdle" go back to idle.
    /// </summary>
    public static AnimationController UnitLook(int classIndex, int band)
    {
        int c = Math.Clamp(classIndex, 0, 2), b = Math.Clamp(band, 0, 2);
        return Get($"look.unit.{c}.{b}", () => Looks.Unit(c, b, Unit(c, b), UnitAttack(c, b)));
    }

    /// <summary>The class emblem on a round badge: shield and sword, bow, hat — never colour alone.</summary>
    public static Sprite ClassIcon(int classIndex)
    {
        int c = Math.Clamp(classIndex, 0, 2);
        return Get($"icon.class.{c}", () => IconPainter.ClassIcon(c));
    }

    // ---- Bonfires --------------------------------------------------------------------------------

    /// <summary>Bonfire kinds: "all", "warrior", "archer", "magician" (any other word paints "all").</summary>
    public static Sprite Bonfire(string kind) => BonfireFrames(kind)[0];

    public static Sprite[] BonfireFrames(string kind)
    {
        string k = FireKind(kind);
        return Get($"fire.frames.{k}", () => EffectPainter.Bonfire(k));
    }

    /// <summary>A bonfire's look: the looping flicker "Burn".</summary>
    public static AnimationController BonfireLook(string kind)
    {
        string k = FireKind(kind);
        return Get($"look.fire.{k}", () => Looks.Bonfire(k, BonfireFrames(k)));
    }

    private static string FireKind(string? kind) => kind is "warrior" or "archer" or "magician" ? kind : "all";

    // ---- Enemies ---------------------------------------------------------------------------------

    public const int EnemyLookCount = CreaturePainter.LookCount;
    /// <summary>Boss looks: one per enemy look, the same creature with horns or a crown.</summary>
    public const int BossLookCount = CreaturePainter.LookCount;

    /// <summary>Enemy look i (wrapped), facing right; 0.7 units square. Bosses carry more pixels for their double size.</summary>
    public static Sprite Enemy(int look, bool boss) => EnemyFrames(look, boss)[0];

    public static Sprite[] EnemyFrames(int look, bool boss)
    {
        int l = ((look % EnemyLookCount) + EnemyLookCount) % EnemyLookCount;
        return Get($"enemy.frames.{l}.{boss}", () => CreaturePainter.Paint(l, boss));
    }

    /// <summary>An enemy's look: the looping "Walk" (steps and a bob).</summary>
    public static AnimationController EnemyLook(int look, bool boss)
    {
        int l = ((look % EnemyLookCount) + EnemyLookCount) % EnemyLookCount;
        return Get($"look.enemy.{l}.{boss}", () => Looks.Enemy(l, boss, EnemyFrames(l, boss)));
    }

    public static AnimationController[] EnemyLooks => Get("looks.enemies", () =>
        Enumerable.Range(0, EnemyLookCount).Select(i => EnemyLook(i, false)).ToArray());

    public static AnimationController[] BossLooks => Get("looks.bosses", () =>
        Enumerable.Range(0, BossLookCount).Select(i => EnemyLook(i, true)).ToArray());

    // ---- Interface icons -------------------------------------------------------------------------

    public static Sprite IconGold => Get("icon.gold", IconPainter.Gold);
    public static Sprite IconPause => Get("icon.pause", IconPainter.Pause);
    public static Sprite IconPlay => Get("icon.play", IconPainter.Play);
    /// <summary>Double speed: two triangles.</summary>
    public static Sprite IconFast => Get("icon.fast", IconPainter.Fast);
    /// <summary>Quadruple speed: three triangles.</summary>
    public static Sprite IconFast4 => Get("icon.fast4", IconPainter.Fast4);
    public static Sprite IconFever => Get("icon.fever", IconPainter.Fever);
    /// <summary>The aimed area skill.</summary>
    public static Sprite SkillIcon => Get("icon.skill", IconPainter.Skill);
    /// <summary>Reward card: more gold per kill.</summary>
    public static Sprite IconGoldBag => Get("icon.goldbag", IconPainter.GoldBag);

    /// <summary>Reward card: a free unit of the class.</summary>
    public static Sprite IconUnitCard(int classIndex)
    {
        int c = Math.Clamp(classIndex, 0, 2);
        return Get($"icon.card.unit.{c}", () => IconPainter.UnitCard(c));
    }

    /// <summary>Reward card: a bonfire of the kind ("all", "warrior", "archer", "magician").</summary>
    public static Sprite IconBonfireCard(string kind)
    {
        string k = FireKind(kind);
        return Get($"icon.card.fire.{k}", () => IconPainter.BonfireCard(k));
    }

    /// <summary>The icon of a reward type: 0 gold, 1–3 unit (warrior, archer, magician), 4–6 bonfire; others the gold bag.</summary>
    public static Sprite RewardIcon(int rewardType) => rewardType switch
    {
        1 or 2 or 3 => IconUnitCard(rewardType - 1),
        4 => IconBonfireCard("warrior"),
        5 => IconBonfireCard("archer"),
        6 => IconBonfireCard("magician"),
        _ => IconGoldBag,
    };

    internal static Color ClassColor(int classIndex) => Palette.ClassColor(classIndex);

    /// <summary>Every sprite the game can ask for, by name: paints whatever is not painted yet.</summary>
    public static IReadOnlyList<(string name, Sprite sprite)> All() => Catalogue().SelectMany(group => group()).ToList();

    /// <summary>
    /// Paints everything now, spread over the machine's cores (painting is pure, and the cache is locked),
    /// so nothing is painted during play. Returns the number of sprites.
    /// </summary>
    public static int PaintAll()
    {
        Func<IEnumerable<(string, Sprite)>>[] groups = Catalogue().ToArray();
        var counts = new int[groups.Length];
        Parallel.For(0, groups.Length, i => counts[i] = groups[i]().Count());
        return counts.Sum();
    }

    /// <summary>
    /// Starts painting, on workers, what the first picture of a run or of the title needs (the field,
    /// the units, the enemies, the HUD's icons), while the window opens. Whatever the scene asks for
    /// before a worker is done it waits for; the pixels are the same either way.
    /// </summary>
    public static Task PaintAhead()
    {
        Func<IEnumerable<(string, Sprite)>>[] groups = FirstPictureGroups().ToArray();
        var tasks = new Task[groups.Length];
        for (int i = 0; i < groups.Length; i++)
        {
            Func<IEnumerable<(string, Sprite)>> g = groups[i];
            tasks[i] = Task.Run(() => g().Count());
        }
        return Task.WhenAll(tasks);
    }

    // The heaviest first, so the longest chains start at once.
    private static IEnumerable<Func<IEnumerable<(string, Sprite)>>> FirstPictureGroups()
    {
        for (int i = 0; i < EnemyLookCount; i++)
        {
            int l = i;
            yield return () => [("boss", EnemyLook(l, true).states[0].frames[0])];
            yield return () => [("enemy", EnemyLook(l, false).states[0].frames[0])];
        }
        for (int c = 0; c < 3; c++)
            for (int b = 0; b < 3; b++)
            {
                int cc = c, bb = b;
                yield return () => [("unit", UnitLook(cc, bb).states[0].frames[0])];
            }
        yield return () => [("goldbag", IconGoldBag), ("cards", IconUnitCard(0)), ("cards", IconUnitCard(1)), ("cards", IconUnitCard(2))];
        yield return () => [("fires", IconBonfireCard("warrior")), ("fires", IconBonfireCard("archer")), ("fires", IconBonfireCard("magician")), ("skill", SkillIcon)];
        yield return () => [("class", ClassIcon(0)), ("class", ClassIcon(1)), ("class", ClassIcon(2)), ("fever", IconFever), ("gold", IconGold)];
        yield return () => [("fog", TileFog), ("path", TilePath), ("rock", TileRock), ("portal", Portal), ("fire", BonfireLook("all").states[0].frames[0])];
        yield return () => [("grass", TileGrassVariant(0)), ("grass", TileGrassVariant(1)), ("grass", TileGrassVariant(2)), ("grass", TileGrassVariant(3))];
        yield return () => [("cursor", Cursor), ("speed", IconPause), ("speed", IconPlay), ("speed", IconFast), ("speed", IconFast4),
            ("glow", SoftCircle), ("ring", Ring), ("spark", Spark), ("sel", SelectionRing), ("outline", HexOutline), ("buff", BuffArea), ("white", White)];
    }

    // Groups of sprites, each painted by one call (frames of one look stay together).
    private static IEnumerable<Func<IEnumerable<(string, Sprite)>>> Catalogue()
    {
        static Func<IEnumerable<(string, Sprite)>> One(string name, Func<Sprite> get) => () => new[] { (name, get()) };
        static Func<IEnumerable<(string, Sprite)>> Frames(string name, Func<Sprite[]> get) =>
            () => get().Select((s, i) => ($"{name}[{i}]", s));

        yield return One("White", () => White);
        yield return One("Hexagon", () => Hexagon);
        yield return One("HexOutline", () => HexOutline);
        yield return One("BuffArea", () => BuffArea);
        yield return One("TilePath", () => TilePath);
        yield return One("TileRock", () => TileRock);
        yield return One("TileFog", () => TileFog);
        yield return One("Portal", () => Portal);
        for (int i = 0; i < GrassVariantCount; i++)
        {
            int v = i;
            yield return One($"TileGrassVariant({v})", () => TileGrassVariant(v));
        }
        yield return One("Shadow", () => Shadow);
        yield return One("SoftCircle", () => SoftCircle);
        yield return One("Ring", () => Ring);
        yield return One("SelectionRing", () => SelectionRing);
        yield return One("GoldCoin", () => GoldCoin);
        yield return One("Arrow", () => Arrow);
        yield return One("MagicOrb", () => MagicOrb);
        yield return One("Slash", () => Slash);
        yield return One("Spark", () => Spark);
        yield return One("Meteor", () => Meteor);
        yield return One("Bolt", () => Bolt);
        yield return One("Explosion", () => Explosion);
        yield return One("Cursor", () => Cursor);
        yield return Frames("ChainLineFrames", () => ChainLineFrames);
        yield return One("CrossCut", () => CrossCut);
        yield return One("BowFlash", () => BowFlash);
        yield return One("IceBurst", () => IceBurst);
        yield return Frames("FireWallFrames", () => FireWallFrames);
        yield return One("IconGold", () => IconGold);
        yield return One("IconPause", () => IconPause);
        yield return One("IconPlay", () => IconPlay);
        yield return One("IconFast", () => IconFast);
        yield return One("IconFast4", () => IconFast4);
        yield return One("IconFever", () => IconFever);
        yield return One("IconGoldBag", () => IconGoldBag);
        yield return One("SkillIcon", () => SkillIcon);
        for (int c = 0; c < 3; c++)
        {
            int cc = c;
            for (int b = 0; b < 3; b++)
            {
                int bb = b;
                yield return One($"Unit({cc},{bb})", () => Unit(cc, bb));
                yield return One($"UnitAttack({cc},{bb})", () => UnitAttack(cc, bb));
            }
            yield return One($"ClassIcon({cc})", () => ClassIcon(cc));
            yield return One($"IconUnitCard({cc})", () => IconUnitCard(cc));
        }
        foreach (string k in new[] { "all", "warrior", "archer", "magician" })
        {
            yield return Frames($"BonfireFrames({k})", () => BonfireFrames(k));
            yield return One($"IconBonfireCard({k})", () => IconBonfireCard(k));
        }
        for (int l = 0; l < EnemyLookCount; l++)
        {
            int ll = l;
            yield return Frames($"EnemyFrames({ll},False)", () => EnemyFrames(ll, false));
            yield return Frames($"EnemyFrames({ll},True)", () => EnemyFrames(ll, true));
        }
    }

    /// <summary>
    /// Every sprite painted anew on this thread, past the cache and without touching it: clearing the
    /// shared cache instead would make worlds running beside this one paint again mid-frame.
    /// </summary>
    internal static IReadOnlyList<(string name, Sprite sprite)> AllPaintedAfresh()
    {
        afresh = true;
        try { return All(); }
        finally { afresh = false; }
    }

    /// <summary>Empties the cache, for the painting bench alone: no world may be running beside it.</summary>
    internal static void ClearCache()
    {
        lock (gate) cache.Clear();
    }
}

/// <summary>Flat fills for sprites that are meant to be flat.</summary>
internal static class Placeholder
{
    public static Sprite Solid(string id, int w, int h, Color c, float ppu)
    {
        var s = new Sprite(id, w, h, null, ppu);
        for (int i = 0; i < w * h; i++)
        {
            s.pixels[i * 4] = c.R8;
            s.pixels[i * 4 + 1] = c.G8;
            s.pixels[i * 4 + 2] = c.B8;
            s.pixels[i * 4 + 3] = c.A8;
        }
        return s;
    }
}
