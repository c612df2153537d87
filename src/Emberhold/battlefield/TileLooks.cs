using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>The four tile templates and the bonfire placeholders the map is built from.</summary>
public static class TileLooks
{
    // Trigger areas: an enemy (radius 0.05) touches a path tile 0.15 from its centre, so the snap to the
    // centre on contact is short; player tiles reach 0.45 so an enemy standing on a tile that turns into
    // player ground is sent back at once, while one walking the path (0.87 away at the closest) never is.
    public const float EnemyTileTrigger = 0.1f;
    public const float PlayerTileTrigger = 0.45f;

    public static Template PlayerTile() => new("PlayerTile", () =>
    {
        var go = new GameObject("PlayerTile") { tag = "PlayerTile" };
        Ground(go, Art.TileGrass, 3);
        Trigger(go, PlayerTileTrigger).receivesPointer = true; // hover outline and bonfire-area preview
        go.AddComponent<PlayerTileComponent>();
        var hover = go.AddComponent<GrassBorderMouseOverUI>();
        hover.border = Overlay(go, "border", Art.HexOutline, Color.white, 2);
        hover.buffTile = Overlay(go, "buffTile", Art.BuffArea, Color.white, 1);
        (hover.buffCanvas, hover.buffText) = BuffPopup(go);
        return go;
    });

    public static Template EnemyTile() => new("EnemyTile", () =>
    {
        var go = new GameObject("EnemyTile") { tag = "EnemyTile" };
        Ground(go, Art.TilePath, 2);
        Trigger(go, EnemyTileTrigger);
        var portal = new GameObject("Portal", go.transform);
        var sr = portal.AddComponent<SpriteRenderer>();
        sr.sprite = Art.Portal;
        sr.sortingLayer = SortingLayer.GroundDecor;
        portal.AddComponent<Animator>().runtimeAnimatorController = PortalSwirl;
        portal.SetActive(false);
        return go;
    });

    public static Template BoundaryTile() => new("BoundaryTile", () =>
    {
        var go = new GameObject("BoundaryTile");
        Ground(go, Art.TileRock, 1);
        return go;
    });

    public static Template FogTile() => new("FogTile", () =>
    {
        var go = new GameObject("FogTile");
        Ground(go, Art.TileFog, 0);
        return go;
    });

    /// <summary>A bonfire: "all", "warrior", "archer" or "magician".</summary>
    public static Template Bonfire(string kind) => new("FirePlace." + kind, () =>
    {
        var go = new GameObject("FirePlace");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Art.Bonfire(kind);
        sr.sortingLayer = SortingLayer.Units;
        go.AddComponent<Animator>().runtimeAnimatorController = Art.BonfireLook(kind);
        FirePlace fire = go.AddComponent<FirePlace>();
        fire.unitType = kind;
        // Class bonfires from reward cards can be carried to their units; the first one stays at the centre.
        fire.isPickable = kind != UnitTypes.ALL;
        fire.glow = Glow(go, kind);
        // Brighter than the default so the pulse reads on grass at the default zoom.
        fire.glowMaxAlpha = 0.3f;
        return go;
    });

    /// <summary>The bonfire's pulsing glow in its class's buff colour: a soft disc and a thin ring, half a unit across at scale 1.</summary>
    private static GameObject Glow(GameObject fire, string kind)
    {
        Color c = kind switch
        {
            UnitTypes.WARRIOR => ColorConst.RED_BUFF,
            UnitTypes.ARCHER => ColorConst.GREEN_BUFF,
            UnitTypes.MAGICIAN => ColorConst.BLUE_BUFF,
            _ => ColorConst.LIGHT_YELLOW,
        };
        var glow = new GameObject("Glow", fire.transform);
        var disc = glow.AddComponent<SpriteRenderer>();
        disc.sprite = Art.SoftCircle;
        disc.color = c.WithAlpha(0.15f);
        disc.sortingLayer = SortingLayer.GroundDecor;
        disc.sortingOrder = 5;
        disc.size = new Vector2(0.5f, 0.5f);
        var ring = new GameObject("Ring", glow.transform);
        var rr = ring.AddComponent<SpriteRenderer>();
        rr.sprite = Art.Ring;
        rr.color = c.WithAlpha(0.15f);
        rr.sortingLayer = SortingLayer.GroundDecor;
        rr.sortingOrder = 6;
        rr.size = new Vector2(0.5f, 0.5f);
        return glow;
    }

    public const string BUFF_CONFIRM_TEXT = "BUFFED!";

    /// <summary>The put-down confirmation over a tile: a small hidden label above the tile's centre.</summary>
    private static (GameObject canvas, Text text) BuffPopup(GameObject tile)
    {
        var go = new GameObject("buffCanvas", tile.transform);
        go.transform.localPosition = new Vector3(0f, 0.28f, 0f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasMode.WorldSpace;
        canvas.worldUnitsPerPixel = 0.01f;
        canvas.sortingLayer = SortingLayer.Effects;
        canvas.sortingOrder = 8;
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 36f));
        var label = new GameObject("buffText", go.transform);
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<Text>();
        text.text = BUFF_CONFIRM_TEXT;
        text.fontSize = 26f;
        text.bold = true;
        text.color = Color.FromBytes(255, 226, 150);
        text.outlineWidth = 2f;
        text.outlineColor = Color.FromBytes(40, 18, 8);
        text.wrap = false;
        label.AddComponent<Animator>().runtimeAnimatorController = PopupRise;
        label.AddComponent<ReplayOnEnable>();
        go.SetActive(false);
        return (go, text);
    }

    private static AnimationController? popupRise;

    // Each showing restarts the rise (the label's object is re-enabled), so a repeat confirmation is seen.
    private static AnimationController PopupRise => popupRise ??= new AnimationController { name = "BuffPopup" }
        .AddState(new AnimationState
        {
            name = "Rise",
            length = 1f,
            loop = false,
            pose = static t => new Pose(new Vector2(0f, -18f * t), new Vector2(1f + 0.25f * MathF.Max(0f, 1f - t * 6f), 1f + 0.25f * MathF.Max(0f, 1f - t * 6f)), 0f),
        });

    /// <summary>Meadows differ a little from tile to tile, the same way on every run.</summary>
    internal static void VaryGrass(GameObject tile)
    {
        if (tile.GetComponent<SpriteRenderer>() is not { } sr) return;
        (int a, int b) = HexGrid.Nearest(tile.transform.position);
        sr.sprite = Art.TileGrassVariant((a * 7 + b * 13) & 0xFFFF);
    }

    /// <summary>Fog thins with distance from the centre, so the map sits in a soft vignette.</summary>
    internal static void ShadeFog(GameObject fog)
    {
        if (fog.GetComponent<SpriteRenderer>() is not { } sr) return;
        float d = HexGrid.Distance(fog.transform.position, Vector3.Zero);
        sr.color = sr.color.WithAlpha(Math.Clamp(1.3f - d / 8f, 0.1f, 1f));
    }

    private static void Ground(GameObject go, Sprite sprite, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingLayer = SortingLayer.Ground;
        sr.sortingOrder = order;
        // Slightly oversized so fractional zoom never opens seams between neighbours.
        sr.size = new Vector2(1.02f, 1.02f * 2f / 1.7320508f);
    }

    private static Collider2D Trigger(GameObject go, float radius)
    {
        var c = go.AddComponent<Collider2D>();
        c.radius = radius;
        c.isTrigger = true;
        c.receivesPointer = false;
        return c;
    }

    /// <summary>A hidden tile-sized overlay drawn over the ground (hover outline, buff area tint).</summary>
    private static GameObject Overlay(GameObject tile, string name, Sprite sprite, Color color, int order)
    {
        var o = new GameObject(name, tile.transform);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = color;
        sr.sortingLayer = SortingLayer.GroundDecor;
        sr.sortingOrder = order;
        sr.size = new Vector2(1f, 2f / 1.7320508f);
        o.SetActive(false);
        return o;
    }

    private static readonly Lazy<AnimationController> portalSwirl = new(static () => new AnimationController { name = "PortalSwirl" }
        .AddState(new AnimationState
        {
            name = "Idle",
            length = 6f,
            loop = true,
            pose = static t => new Pose(Vector2.Zero, new Vector2(1f + 0.06f * MathF.Sin(t * MathF.Tau), 1f + 0.06f * MathF.Sin(t * MathF.Tau)), t * 360f),
        }));

    private static AnimationController PortalSwirl => portalSwirl.Value;
}

/// <summary>Starts the object's animation over each time it is shown (popups that are shown again and again).</summary>
public sealed class ReplayOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<Animator>() is { runtimeAnimatorController: { } c } a) a.Play(c.defaultState);
    }
}
