using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A bonfire: stands on a player tile and buffs units of its class ("all" for every class) within 2.1.
/// It pulses a glow, and when pickable the hand can carry it to another tile.
/// </summary>
public class FirePlace : Behaviour, Pickable
{
    public const float BUFF_REACH = 2.1f;

    public float glowTimer;
    public float duration = 1.5f;
    public float minRange = 3.5f;
    public float maxRange = 4.5f;
    public bool isPickable;
    public string unitType = "all";
    public GameObject? glow;
    public bool isPickedUp;
    public float glowMaxAlpha = 0.15f;

    private readonly List<SpriteRenderer> glowSprites = new(4);

    protected override void Start()
    {
        glow ??= transform.Find("Glow")?.gameObject;
        glow?.GetComponentsInChildren(glowSprites, true);
    }

    protected override void Update()
    {
        glowTimer += Time.deltaTime;
        float k = Math.Clamp(glowTimer / duration, 0f, 1f);
        if (glow is not null)
        {
            float s = minRange + (maxRange - minRange) * k;
            glow.transform.localScale = new Vector3(s, s, 1f);
            float a = glowMaxAlpha * (1f - glowTimer / duration);
            for (int i = 0; i < glowSprites.Count; i++) glowSprites[i].color = glowSprites[i].color.WithAlpha(a);
        }
        if (glowTimer >= duration) glowTimer = 0f;
        if (isPickedUp) CheckBuffArea(false);
    }

    public bool IsPickable() => isPickable;

    public void OnPickUp()
    {
        transform.localScale = Vector3.One;
        isPickedUp = true;
    }

    public void OnPickDown(Vector3 position)
    {
        transform.position = position;
        CheckBuffArea(true);
        isPickedUp = false;
    }

    public GameObject getGameObject() => gameObject;

    /// <summary>Tints the tiles in reach while carried; on a put-down hides the tints and flashes the buffed units' tiles.</summary>
    public void CheckBuffArea(bool confirm)
    {
        if (TileManager.instance?.playerTileManager is not { } tiles) return;
        Vector3 p = transform.position;
        foreach (Transform c in tiles.Children)
        {
            if (c.gameObject.GetComponent<GrassBorderMouseOverUI>() is not { } grass) continue;
            float d = Vector3.Distance(c.position, p);
            if (d >= BUFF_REACH) grass.ShowBuffTile(unitType, false);
            else if (!confirm) grass.ShowBuffTile(unitType, true);
            else
            {
                grass.ShowBuffTile(unitType, false);
                if (GetUnitInPosition(c.position, unitType) is not null) grass.ShowBuffConfirm();
            }
        }
    }

    /// <summary>The unit standing at <paramref name="position"/> if it is of the class (any for "all").</summary>
    public UnitComponent? GetUnitInPosition(Vector3 position, string type)
    {
        if (HandManager.instance?.CheckUnitInClickPosition(position, this) is UnitComponent unit && (type == "all" || unit.unitType == type))
            return unit;
        return null;
    }
}
