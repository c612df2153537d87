using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The units' badges (painted here: a disc in the level's colour with its number) and the level colours.
/// The body looks come from the art set (<see cref="Content.Art.UnitLook"/>).
/// </summary>
public static class UnitLooks
{
    /// <summary>Entry k − 1 for level k: grey, green, blue, violet (plain), then gold to white (epic).</summary>
    public static readonly Color[] levelColors =
    {
        Color.FromBytes(200, 200, 200),
        Color.FromBytes(120, 205, 110),
        Color.FromBytes(95, 165, 255),
        Color.FromBytes(185, 115, 240),
        Color.FromBytes(255, 200, 60),
        Color.FromBytes(255, 150, 40),
        Color.FromBytes(255, 95, 60),
        Color.FromBytes(235, 65, 145),
        Color.FromBytes(90, 230, 255),
        Color.FromBytes(255, 255, 255),
    };

    // Painted once for every world (thread-safe to make, never changed after).
    private static readonly Lazy<Sprite[]> rankImages = new(MakeRankImages);
    private static readonly Lazy<AnimationController[]> rankControllers = new(MakeRankControllers);

    /// <summary>Still badges for levels 1 to 4.</summary>
    public static Sprite[] RankImages() => rankImages.Value;

    /// <summary>Animated badges (a pulsing gold rim) for levels 5 to 10.</summary>
    public static AnimationController[] RankControllers() => rankControllers.Value;

    private static Sprite[] MakeRankImages()
    {
        var images = new Sprite[4];
        for (int k = 1; k <= 4; k++) images[k - 1] = Badge(k, 0f);
        return images;
    }

    private static AnimationController[] MakeRankControllers()
    {
        var rankControllers = new AnimationController[6];
        for (int k = 5; k <= 10; k++)
        {
            var frames = new[] { Badge(k, 0.35f), Badge(k, 0.7f), Badge(k, 1f), Badge(k, 0.7f) };
            rankControllers[k - 5] = new AnimationController { name = $"rank.{k}" }
                .AddState(new AnimationState { name = "Pulse", frames = frames, length = k >= 9 ? 0.8f : 1.2f, loop = true });
        }
        return rankControllers;
    }

    /// <summary>A badge: dark disc, a rim in the level colour (gold glow for epics); the number is a text on it.</summary>
    private static Sprite Badge(int level, float glow)
    {
        const int size = 56;
        var s = new Sprite($"badge.{level}.{glow:0.00}", size, size, null, 128f);
        Color rim = levelColors[level - 1];
        Color gold = Color.FromBytes(255, 214, 90);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            Color px = Color.clear;
            if (d <= 21f) px = Color.FromBytes(22, 20, 28, 235);
            if (d > 18f && d <= 22f) px = rim;
            if (glow > 0f && d > 22f && d <= 27f) px = gold.WithAlpha(glow * (1f - (d - 22f) / 5f));
            float edge = Math.Clamp(27.5f - d, 0f, 1f);
            Put(s.pixels, y * size + x, px, edge);
        }
        return s;
    }

    /// <summary>The level badge above a unit: the disc (still or pulsing, see <see cref="LevelUI"/>) and its number.</summary>
    public static LevelUI LevelBadge(Transform unit)
    {
        var badge = new GameObject("Level", unit);
        badge.transform.localPosition = new Vector3(0.3f, 0.36f, 0f);
        SpriteRenderer br = badge.AddComponent<SpriteRenderer>();
        br.sortingLayer = SortingLayer.Units;
        br.sortingOrder = 5;
        badge.AddComponent<Animator>();
        LevelUI level = badge.AddComponent<LevelUI>();
        level.rankImages = RankImages();
        level.rankControllers = RankControllers();
        level.levelText = BadgeNumber(badge.transform);
        return level;
    }

    /// <summary>The badge's number: a small world-space label drawn over the disc in the UI font.</summary>
    public static Text BadgeNumber(Transform badge)
    {
        var go = new GameObject("Number", badge);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasMode.WorldSpace;
        canvas.worldUnitsPerPixel = 0.01f;
        canvas.sortingLayer = SortingLayer.Units;
        canvas.sortingOrder = 6;
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 32f));
        var label = new GameObject("Text", go.transform);
        label.AddComponent<UIRect>().Stretch();
        Text t = label.AddComponent<Text>();
        t.fontSize = 27f;
        t.bold = true;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrap = false;
        t.richText = false;
        t.outlineWidth = 1.5f;
        t.outlineColor = Color.FromBytes(10, 10, 14);
        return t;
    }

    private static void Put(byte[] px, int i, Color c, float coverage)
    {
        px[i * 4] = c.R8;
        px[i * 4 + 1] = c.G8;
        px[i * 4 + 2] = c.B8;
        px[i * 4 + 3] = (byte)MathF.Round(Math.Clamp(c.a * coverage, 0f, 1f) * 255f);
    }
}
