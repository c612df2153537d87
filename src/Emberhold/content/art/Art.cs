using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>
/// Every sprite and look of the game, painted in code on first use and cached. Class index: 0 warrior,
/// 1 archer, 2 magician. Level band: 0 plain (1–4), 1 trimmed (5–8), 2 top (9–10).
/// These are placeholders (flat shapes) until the painted set lands; the names stay.
/// </summary>
public static class Art
{
    private static readonly Dictionary<string, Sprite> cache = new();

    private static Sprite Get(string id, Func<Sprite> paint)
    {
        if (!cache.TryGetValue(id, out Sprite? s))
        {
            s = paint();
            cache[id] = s;
        }
        return s;
    }

    /// <summary>A plain white pixel (panels, bars, fills).</summary>
    public static Sprite White => Get("white", () => Placeholder.Solid("white", 4, 4, Color.white, 4));
    /// <summary>A white pointy-top hexagon, flat-to-flat width 1.</summary>
    public static Sprite Hexagon => Get("hex", () => Placeholder.Hex("hex", Color.white));
    public static Sprite TileGrass => Get("tile.grass", () => Placeholder.Hex("tile.grass", Color.FromBytes(86, 140, 74)));
    public static Sprite TilePath => Get("tile.path", () => Placeholder.Hex("tile.path", Color.FromBytes(150, 118, 82)));
    public static Sprite TileRock => Get("tile.rock", () => Placeholder.Hex("tile.rock", Color.FromBytes(58, 64, 78)));
    public static Sprite TileFog => Get("tile.fog", () => Placeholder.Hex("tile.fog", Color.FromBytes(20, 26, 40)));
    public static Sprite Portal => Get("portal", () => Placeholder.Disc("portal", Color.FromBytes(150, 90, 220), 0.7f));
    public static Sprite Shadow => Get("shadow", () => Placeholder.Disc("shadow", new Color(0, 0, 0, 0.35f), 0.6f));
    /// <summary>A soft white disc for particles and glows.</summary>
    public static Sprite SoftCircle => Get("soft", () => Placeholder.Disc("soft", Color.white, 0.25f));
    /// <summary>A thin white ring of diameter 2 units (range and bonfire areas, scaled by radius).</summary>
    public static Sprite Ring => Get("ring", () => Placeholder.Ring("ring", Color.white));
    public static Sprite GoldCoin => Get("coin", () => Placeholder.Disc("coin", Color.FromBytes(240, 196, 64), 0.25f));
    public static Sprite Arrow => Get("arrow", () => Placeholder.Solid("arrow", 40, 8, Color.FromBytes(230, 230, 200), 100));
    public static Sprite MagicOrb => Get("orb", () => Placeholder.Disc("orb", Color.FromBytes(115, 187, 255), 0.2f));
    public static Sprite Slash => Get("slash", () => Placeholder.Solid("slash", 60, 12, Color.FromBytes(255, 230, 210), 100));
    public static Sprite Cursor => Get("cursor", () => Placeholder.Solid("cursor", 16, 16, Color.white, 16));

    public static Sprite Unit(int classIndex, int band) => Get($"unit.{classIndex}.{band}", () =>
        Placeholder.Disc($"unit.{classIndex}.{band}", ClassColor(classIndex), band switch { 0 => 0.55f, 1 => 0.65f, _ => 0.75f }));

    public static Sprite ClassIcon(int classIndex) => Get($"icon.class.{classIndex}", () =>
        Placeholder.Disc($"icon.class.{classIndex}", ClassColor(classIndex), 0.5f));

    /// <summary>Bonfire kinds: "all", "warrior", "archer", "magician".</summary>
    public static Sprite Bonfire(string kind) => Get($"fire.{kind}", () => Placeholder.Disc($"fire.{kind}", kind switch
    {
        "warrior" => Color.FromBytes(255, 112, 114),
        "archer" => Color.FromBytes(20, 250, 170),
        "magician" => Color.FromBytes(115, 187, 255),
        _ => Color.FromBytes(255, 170, 60),
    }, 0.55f));

    /// <summary>Enemy looks: the sprite of look i (normal) or boss look i.</summary>
    public static Sprite Enemy(int look, bool boss) => Get($"enemy.{look}.{boss}", () =>
        Placeholder.Disc($"enemy.{look}.{boss}", Color.FromBytes((byte)(120 + look * 30 % 120), 80, (byte)(90 + look * 40 % 140)), 0.45f));

    public const int EnemyLookCount = 6;
    public const int BossLookCount = 3;

    public static Sprite IconGold => GoldCoin;
    public static Sprite IconPause => Get("icon.pause", () => Placeholder.Solid("icon.pause", 48, 48, Color.white, 48));
    public static Sprite IconPlay => Get("icon.play", () => Placeholder.Solid("icon.play", 48, 48, Color.white, 48));
    public static Sprite IconFast => Get("icon.fast", () => Placeholder.Solid("icon.fast", 48, 48, Color.white, 48));
    public static Sprite IconFast4 => Get("icon.fast4", () => Placeholder.Solid("icon.fast4", 48, 48, Color.white, 48));
    public static Sprite IconFever => Get("icon.fever", () => Placeholder.Disc("icon.fever", Color.FromBytes(255, 140, 50), 0.5f));

    internal static Color ClassColor(int classIndex) => classIndex switch
    {
        0 => Color.FromBytes(165, 53, 55),
        1 => Color.FromBytes(69, 126, 103),
        _ => Color.FromBytes(87, 98, 167),
    };
}

/// <summary>Flat placeholder shapes.</summary>
internal static class Placeholder
{
    public static Sprite Solid(string id, int w, int h, Color c, float ppu)
    {
        var s = new Sprite(id, w, h, null, ppu);
        for (int i = 0; i < w * h; i++) Put(s.pixels, i, c, 1f);
        return s;
    }

    public static Sprite Hex(string id, Color c)
    {
        // Flat-to-flat width 1 at 128 px per unit; the point-to-point height is 2/sqrt(3).
        const int w = 130, h = 150;
        var s = new Sprite(id, w, h, null, 128f);
        float r = 64f / MathF.Cos(MathF.PI / 6f) + 1f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = MathF.Abs(x + 0.5f - w / 2f), dy = MathF.Abs(y + 0.5f - h / 2f);
            bool inside = dx <= r * MathF.Cos(MathF.PI / 6f) && dx * 0.5f + dy * MathF.Cos(MathF.PI / 6f) <= r * MathF.Cos(MathF.PI / 6f);
            if (inside) Put(s.pixels, y * w + x, c, 1f);
        }
        return s;
    }

    public static Sprite Disc(string id, Color c, float radiusUnits)
    {
        int size = Math.Max(8, (int)(radiusUnits * 2 * 128));
        var s = new Sprite(id, size, size, null, 128f);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            float a = Math.Clamp(r - d, 0f, 1f);
            if (a > 0) Put(s.pixels, y * size + x, c, a);
        }
        return s;
    }

    public static Sprite Ring(string id, Color c)
    {
        const int size = 256;
        var s = new Sprite(id, size, size, null, 128f);
        float r = size / 2f - 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
            float a = Math.Clamp(1.5f - MathF.Abs(d - r), 0f, 1f);
            if (a > 0) Put(s.pixels, y * size + x, c, a);
        }
        return s;
    }

    private static void Put(byte[] px, int i, Color c, float coverage)
    {
        px[i * 4] = c.R8;
        px[i * 4 + 1] = c.G8;
        px[i * 4 + 2] = c.B8;
        px[i * 4 + 3] = (byte)MathF.Round(Math.Clamp(c.a * coverage, 0f, 1f) * 255f);
    }
}
