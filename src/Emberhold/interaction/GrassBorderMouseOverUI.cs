/*
 * Shows feedback on one player tile through parts that switch independently: the hover border, the
 * buff tint and the timed confirmation. FirePlace.CheckBuffArea drives the last two, calling
 * ShowBuffTile every frame of a carry, then at put-down clearing the tint and calling
 * ShowBuffConfirm where a matching unit stands. Awake looks up the renderers and tile those calls
 * use.
 */
using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The hover handler of a player tile: a white outline over a free tile, red over an occupied one; a
/// tinted overlay while a carried bonfire reaches it, and a short confirmation after a put-down.
/// </summary>
public class GrassBorderMouseOverUI : BorderMouseOverUI
{
    public SpriteRenderer? borderRenderer;
    public GameObject? buffTile;
    public SpriteRenderer? buffRenderer;
    public GameObject? buffCanvas;
    public Text? buffText;
    public PlayerTileComponent? tile;
    public Coroutine? buffCoroutine;

    protected override void Awake()
    {
        base.Awake();
        borderRenderer = border?.GetComponent<SpriteRenderer>();
        buffRenderer = buffTile?.GetComponent<SpriteRenderer>();
        tile = GetComponent<PlayerTileComponent>();
    }

    public void ShowBuffTile(string unitType, bool enable)
    {
        if (buffRenderer is not null)
        {
            // Only the hue changes, the overlay keeps its own alpha; an unknown class leaves the
            // previous colour.
            if (unitType == UnitTypes.ALL) buffRenderer.color = ColorConst.LIGHT_YELLOW.WithAlpha(buffRenderer.color.a);
            else if (UnitTypes.TryGetClass(unitType, out UnitType cls)) buffRenderer.color = ColorConst.BuffOf(cls).WithAlpha(buffRenderer.color.a);
        }
        if (buffTile is not null && buffTile.activeSelf != enable) buffTile.SetActive(enable);
    }

    public void ShowBuffConfirm()
    {
        // The handle is never cleared, so isRunning tells a live flash from a finished one.
        // Without the stop, a flash restarted at 0.6 s would be hidden by the old coroutine 0.4 s
        // later.
        if (buffCoroutine is { isRunning: true })
        {
            StopCoroutine(buffCoroutine);
            buffCanvas?.SetActive(false);
            buffText?.gameObject.SetActive(false);
        }
        buffCoroutine = StartCoroutine(ShowBuffConfirmInternal());
    }

    public IEnumerator ShowBuffConfirmInternal()
    {
        buffCanvas?.SetActive(true);
        buffText?.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        buffCanvas?.SetActive(false);
        buffText?.gameObject.SetActive(false);
    }

    public override void OnMouseOverInternal(bool isOver)
    {
        // Occupancy is read only at this call, so a later change does not recolour a border
        // already showing.
        if (isOver && borderRenderer is not null)
            borderRenderer.color = tile is { isOccupied: true } ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);
        border?.SetActive(isOver);
    }
}
