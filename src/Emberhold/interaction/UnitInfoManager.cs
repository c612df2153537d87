using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Holds the unit the info panel shows, marks it on the field with a ring, and steps through the placed
/// units. Things to be aware of:
/// - The arrows move the view for a look (a peek of <see cref="CameraFit"/>); closing the panel, by the
///   close button or because its unit is gone, puts the view back where it was.
/// - The panel closes by itself once its unit is sold, exchanged away or otherwise removed.
/// </summary>
public sealed class UnitInfoManager : Behaviour
{
    private static readonly WorldLocal<UnitInfoManager?> instanceSlot = new(static () => null);
    public static UnitInfoManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public UnitInfoUI? ui;
    public UnitComponent? current;
    /// <summary>The mark under <see cref="current"/>; hidden while no unit is shown.</summary>
    public GameObject? ring;

    /// <summary>World units across the ring at rest (a tile is 1).</summary>
    public const float RING_SIZE = 0.92f;

    protected override void Awake()
    {
        instance = this;
        SetUnit(null);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Makes the ring (the scene calls it once; tests may leave it out).</summary>
    public void BuildRing()
    {
        if (ring is not null) return;
        ring = new GameObject("SelectionRing");
        SpriteRenderer sr = ring.AddComponent<SpriteRenderer>();
        sr.sprite = Art.SelectionRing;
        sr.color = ColorConst.LIGHT_YELLOW;
        // Over the tiles and the range rings, under the units.
        sr.sortingLayer = SortingLayer.GroundDecor;
        sr.sortingOrder = 10;
        ring.SetActive(current is not null);
    }

    public void SetUnit(UnitComponent? component)
    {
        bool closing = current is not null && component is null;
        current = component;
        ui?.SetUnit(component);
        if (ring is not null && ring.activeSelf != (component is not null)) ring.SetActive(component is not null);
        FollowRing();
        if (closing && Camera.main?.GetComponent<CameraFit>() is { } fit) fit.EndPeek();
    }

    public void ClearUnit() => SetUnit(null);

    protected override void LateUpdate()
    {
        if (current is null) return;
        // Sold, exchanged away, removed: the panel must not go on showing a unit that no longer exists.
        if (current.IsDestroyed || !current.gameObject.activeInHierarchy)
        {
            ClearUnit();
            return;
        }
        FollowRing();
    }

    private void FollowRing()
    {
        if (ring is null || current is null || current.IsDestroyed) return;
        Vector3 p = current.transform.position;
        ring.transform.position = new Vector3(p.X, p.Y, 0f);
        // A slow breath, on real time so the mark still shows its life while paused.
        float k = RING_SIZE * (1f + 0.05f * MathF.Sin(Time.unscaledTime * 4f));
        ring.transform.localScale = new Vector3(k, k, 1f);
    }

    /// <summary>1 steps to the previous unit of the roster's list, −1 to the next, wrapping at both ends; the view follows.</summary>
    public void MoveUnit(int dir)
    {
        if (current is null || UnitManager.instance is not { IsDestroyed: false } um) return;
        List<UnitComponent> all = um.GetUnitsAll();
        int i = all.IndexOf(current);
        if (i < 0) return;
        int n = all.Count;
        int next = ((i - dir) % n + n) % n;
        UnitComponent unit = all[next];
        SetUnit(unit);
        if (Camera.main?.GetComponent<CameraFit>() is { } fit) fit.BeginPeek();
        CameraManager.instance?.SetTarget(unit.transform.position);
    }
}
