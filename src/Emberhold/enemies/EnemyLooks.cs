using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>The enemy template, its looks, the damage number and the gold coin.</summary>
public static class EnemyLooks
{
    // The enemy's own area: small, so it touches a path tile only near its centre (see TileLooks).
    public const float BodyRadius = 0.05f;

    /// <summary>Looks for normal enemies and for bosses: the painted creatures with their walk.</summary>
    public static AnimationController[] Normal => Art.EnemyLooks;

    public static AnimationController[] Bosses => Art.BossLooks;

    /// <summary>
    /// The enemy. In a world nobody watches (<see cref="Application.looksShown"/> off: a replay being
    /// checked) it is built without its shadow, walk animator and layer bars: no rule reads them (the layers
    /// live in the enemy's fields), and late in a run they are a hundred animators in the frame loop and
    /// eight objects more to renew on every reuse. Enemies are reused, never rebuilt, so a world that turned
    /// its looks on later would keep still enemies without bars: only a world never shown may start without.
    /// </summary>
    public static Template Enemy(Template? popup, Template? coin) => new("Enemy", () =>
    {
        var go = new GameObject("Enemy") { tag = "Enemy" };
        var col = go.AddComponent<Collider2D>();
        col.radius = BodyRadius;
        // Solid, so enemies never raise contacts with each other; the tile areas are the triggers.
        col.isTrigger = false;
        col.receivesPointer = false;
        go.AddComponent<Rigidbody2D>();

        var body = new GameObject("Body", go.transform);
        // PERF: the shadow, the walk and the bars are left out where nobody watches (see above).
        if (Application.looksShown) Shadow(body.transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.sprite = Art.Enemy(0, false);
        sr.sortingLayer = SortingLayer.Enemies;
        if (Application.looksShown) body.AddComponent<Animator>();

        if (Application.looksShown) BuildBars(go.transform);
        var e = go.AddComponent<EnemyComponent>();
        e.damamgePopUpPrefab = popup;
        e.goldPrefab = coin;
        return go;
    });

    private static void Shadow(Transform body)
    {
        var shadow = new GameObject("Shadow", body);
        shadow.transform.localPosition = new Vector3(0f, -0.22f, 0f);
        var ssr = shadow.AddComponent<SpriteRenderer>();
        ssr.sprite = Art.Shadow;
        ssr.sortingLayer = SortingLayer.GroundDecor;
        ssr.size = new Vector2(0.5f, 0.22f);
    }

    // Bar colours: shield steel-blue, armour bronze, health red — and pale, middle, dark, so the layers
    // still part for a red–green colour-blind player, for whom bronze and red are one hue.
    internal static readonly Color ShieldColor = Color.FromBytes(168, 204, 240);
    internal static readonly Color ArmorColor = Color.FromBytes(184, 118, 48);
    internal static readonly Color HpColor = Color.FromBytes(134, 24, 30);

    /// <summary>The least height, in window pixels, of the numbers on the bars.</summary>
    public const float BAR_TEXT_PIXELS = 12f;

    private static void BuildBars(Transform enemy)
    {
        var hpui = new GameObject("HPUI", enemy);
        hpui.transform.localPosition = new Vector3(0f, 0.44f, 0f);
        var canvas = hpui.AddComponent<Canvas>();
        canvas.renderMode = CanvasMode.WorldSpace;
        canvas.worldUnitsPerPixel = 0.01f;
        canvas.sortingLayer = SortingLayer.Effects;
        // The numbers keep a readable size on a far-out late map, a little past the bar if need be.
        canvas.minTextPixels = BAR_TEXT_PIXELS;
        hpui.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 22f));
        Group(hpui.transform, "HpUI", HpColor);
        Group(hpui.transform, "ArmorUI", ArmorColor);
        Group(hpui.transform, "ShieldUI", ShieldColor);
    }

    private static void Group(Transform parent, string name, Color fill)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UIRect>().Stretch();
        var slider = g.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 1f;
        slider.interactable = false;
        slider.showHandle = false;
        slider.raycastTarget = false;
        slider.fillColor = fill;
        slider.backgroundColor = Color.FromBytes(16, 18, 26, 210);
        var label = new GameObject("Text", g.transform);
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<Text>();
        // As large as the bar allows: the numbers must read on a zoomed-out late map.
        text.fontSize = 21f;
        text.bold = true;
        text.alignment = TextAnchor.MiddleCenter;
        text.outlineWidth = 1.5f;
        text.outlineColor = Color.FromBytes(10, 10, 14);
        text.wrap = false;
    }

    public static Template Popup() => new("DamagePopup", () =>
    {
        var go = new GameObject("DamagePopup");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasMode.WorldSpace;
        canvas.worldUnitsPerPixel = 0.01f;
        canvas.sortingLayer = SortingLayer.Effects;
        canvas.sortingOrder = 5;
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 40f));
        var label = new GameObject("Text", go.transform);
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<Text>();
        // Sized to read at the zoom of a late, wide map (about 14 px tall at 1080p) and no wider than a
        // few enemies; the edge follows the number's colour (see EdgeNumber).
        text.fontSize = 34f;
        text.bold = true;
        text.outlineWidth = DarkEdgeWidth;
        text.outlineColor = DarkEdge;
        text.wrap = false;
        // A small jitter: numbers on one enemy are kept apart by lifting them, not by scattering them.
        go.AddComponent<DamagePopup>().positionNoise = 0.12f;
        return go;
    });

    private const float DarkEdgeWidth = 2.5f;
    private const float PaleEdgeWidth = 1.5f;
    private static readonly Color DarkEdge = Color.FromBytes(12, 10, 10);
    private static readonly Color PaleEdge = Color.FromBytes(255, 246, 228, 235);

    /// <summary>
    /// The edge round a damage number, after its colour is set. The class colours are mid-dark: a dark edge
    /// lets them sink into dirt and slate, so they get a thin pale one (thin, or it drowns the hue at this
    /// size); white numbers keep the dark edge.
    /// </summary>
    public static void EdgeNumber(DamagePopup popup)
    {
        if (popup.text is not { } label) return;
        Color c = label.color;
        bool light = c.r + c.g + c.b > 2.2f;
        label.outlineColor = light ? DarkEdge : PaleEdge;
        label.outlineWidth = light ? DarkEdgeWidth : PaleEdgeWidth;
        popup.edgeAlpha = label.outlineColor.a;
    }

    public static Template Coin() => new("GoldEarn", () =>
    {
        var go = new GameObject("GoldEarn");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Art.GoldCoin;
        sr.sortingLayer = SortingLayer.Effects;
        // Over the numbers, and large enough (rim and glow included) to pick out on dirt at a late zoom.
        sr.sortingOrder = 6;
        sr.size = new Vector2(0.52f, 0.52f);
        go.AddComponent<GoldEarn>().goldClip = Content.Sounds.Get(Content.CombatSounds.GoldEarn);
        go.AddComponent<Rotate>();
        return go;
    });
}
