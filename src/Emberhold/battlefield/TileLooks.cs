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
        hover.buffTile = Overlay(go, "buffTile", Art.Hexagon, new Color(1f, 1f, 1f, 0.28f), 1);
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
        // The player may carry every bonfire to another tile.
        fire.isPickable = true;
        return go;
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

    private static AnimationController? portalSwirl;

    private static AnimationController PortalSwirl => portalSwirl ??= new AnimationController { name = "PortalSwirl" }
        .AddState(new AnimationState
        {
            name = "Idle",
            length = 6f,
            loop = true,
            pose = static t => new Pose(Vector2.Zero, new Vector2(1f + 0.06f * MathF.Sin(t * MathF.Tau), 1f + 0.06f * MathF.Sin(t * MathF.Tau)), t * 360f),
        });
}
