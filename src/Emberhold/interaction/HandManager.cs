using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Carries units and bonfires: press on an item to take it, drag, release to put it down on a tile, or
/// release a unit over the held slot to place, sell or exchange it. Things to be aware of:
/// - Distances are in the x–y plane; the pointer is the screen position through the main camera, z 0.
/// - A bonfire under the point always wins over a unit; between units the nearer centre wins, ties go to
///   warriors, then archers, then magicians.
/// - A release is judged where the pointer is on that frame, and the unit waiting in the held slot is
///   never a drop target (it stands on no tile): occupancy changes only through the dropped item.
/// - After a refused exchange the unit is put down as after any other drop (the free tile nearest the
///   pointer); the notice says "Not enough gold" and the hand itself stays silent.
/// - A drop that finds no tile near the pointer (far off the map) takes the free tile nearest to where
///   the item was taken, so nothing is ever left off the map.
/// </summary>
public class HandManager : Behaviour
{
    private static readonly WorldLocal<HandManager?> instanceSlot = new(static () => null);
    public static HandManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public Pickable? itemOnHand;
    public UnitOnHoldUI? unitOnHold;
    public Text? exchangeOrBuyText;
    public GameObject? wm;
    public GameObject? am;
    public GameObject? mm;

    private GameObject? firePlaceManager;
    // Where the carried item was taken, for a drop that finds no tile near the pointer.
    private Vector3 pickedFrom;

    protected override void Awake()
    {
        instance = this;
        wm = GameObject.Find("WarriorManager");
        am = GameObject.Find("ArcherManager");
        mm = GameObject.Find("MagicianManager");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update() => Relocate();

    public UnitComponent? GetUnitOnHand() => itemOnHand as UnitComponent is { IsDestroyed: false } u ? u : null;

    public FirePlace? GetFirePlaceOnHand() => itemOnHand as FirePlace is { IsDestroyed: false } f ? f : null;

    public void SetUnit(UnitComponent component)
    {
        itemOnHand = component;
        if (component.isNew || exchangeOrBuyText is null) return;
        exchangeOrBuyText.text = component.stat.isEpic() ? "Exchange" : "Sell";
        exchangeOrBuyText.gameObject.SetActive(true);
    }

    public void SetFirePlace(FirePlace firePlace) => itemOnHand = firePlace;

    public void ClearUnit()
    {
        itemOnHand = null;
        exchangeOrBuyText?.gameObject.SetActive(false);
    }

    /// <summary>The per-frame input step.</summary>
    public void Relocate()
    {
        // After game over the hand is frozen as it was: nothing is taken, dropped, sold or exchanged.
        if (StageManager.RunOver) return;
        // A tap brings the press and its release in one frame: take, then put down, in that order.
        bool upFirst = Input.ReleasedBeforePress(0);
        if (upFirst) Drop();
        if (Input.GetMouseButtonDown(0)) PickUnit();
        if (Input.GetMouseButtonUp(0) && !upFirst) Drop();
        UpdatePickablePosition();
    }

    private void Drop()
    {
        if (itemOnHand is null) return;
        // Judge the release where the pointer is now; the item was last moved on the previous frame.
        FollowPointer();
        if (GetUnitOnHand() is { } unit) ReleaseUnit(unit);
        else if (GetFirePlaceOnHand() is { } fire) ReleaseFirePlace(fire);
        else ClearUnit();
    }

    /// <summary>The pointer in world coordinates, z 0.</summary>
    public static Vector3 PointerPosition()
    {
        if (Camera.main is not { } cam) return Vector3.Zero;
        Vector3 w = cam.ScreenToWorldPoint(Input.mousePosition);
        return new Vector3(w.X, w.Y, 0f);
    }

    private static TileManager? Tiles => TileManager.instance;

    private static bool AllOccupied => Tiles is not { } tm || tm.IsAllOccupied();

    public void PickUnit()
    {
        if (Time.timeScale == 0f) return;
        // A press on the skill icon takes the strike, not what lies on the field under the icon.
        if (EventSystem.current?.GetComponent<SkillMouseOverUI>() is not null) return;
        Vector3 p = PointerPosition();
        if (itemOnHand is not null) return;
        Pickable? item = CheckUnitInClickPosition(p, null);
        if (item is null || !item.IsPickable()) return;
        if (item is UnitComponent unit)
        {
            if (!UnitInClickRange(p, unit.gameObject)) return;
            if (unit.isNew)
            {
                if (AllOccupied)
                {
                    Feedback.NoFreeTile(p);
                    return;
                }
                UnitOnHold.instance?.RemoveUnit();
                // The slot is empty now, so the next purchase trades nothing in.
                UnitManager.instance?.SetBuyCost();
            }
            else
            {
                FreeTileUnder(unit.transform.position);
            }
            pickedFrom = unit.transform.position;
            unit.OnPickUp();
            SetUnit(unit);
            if (!unit.isNew && UnitInfoManager.instance is { IsDestroyed: false } info) info.SetUnit(unit);
        }
        else if (item is FirePlace fire)
        {
            pickedFrom = fire.transform.position;
            FreeTileUnder(fire.transform.position);
            fire.OnPickUp();
            itemOnHand = fire;
        }
    }

    /// <summary>Takes a given unit in hand without a search (for controls).</summary>
    public void PickUnit(UnitComponent? newUnit)
    {
        if (newUnit is null || newUnit.IsDestroyed) return;
        newUnit.transform.localScale = Vector3.One;
        newUnit.SetAttacking(false);
        pickedFrom = newUnit.transform.position;
        if (!newUnit.isNew) FreeTileUnder(newUnit.transform.position);
        SetUnit(newUnit);
    }

    private static void FreeTileUnder(Vector3 position)
    {
        if (Tiles?.GetNearestPlayerTile(position, false)?.GetComponent<PlayerTileComponent>() is { } tile) tile.isOccupied = false;
    }

    public void ReleaseUnit(UnitComponent? unitOnHand)
    {
        if (unitOnHold is not null && isOverUnitOnHold(unitOnHand, unitOnHold.rect))
        {
            if (unitOnHand is null || unitOnHand.IsDestroyed) return;
            UnitManager? um = UnitManager.instance;
            if (unitOnHand.isNew)
            {
                // Put back on the slot: the roster places it, but that is not the put-down the tutorial asks for.
                um?.PlaceUnit(unitOnHand);
                ClearUnit();
            }
            else if (!unitOnHand.stat.isEpic())
            {
                int refund = unitOnHand.stat.price / 2;
                um?.Sell(unitOnHand);
                ClearUnit();
                if (um is not null) Feedback.Sold(refund, pickedFrom);
            }
            else if (um is not null && um.RerollUnit())
            {
                ClearUnit();
            }
            else
            {
                Feedback.ExchangeRefusal why = um?.WhyNoExchange() ?? Feedback.ExchangeRefusal.NotEnoughGold;
                DialogHelper.instance?.AddNotice(new DialogData(Notice.NOT_ENOUGH_GOLD, null), -1);
                // The notice above is the same whatever the cause; the real one follows when it is another.
                Feedback.Refused(Feedback.ExchangeHelp(why), post: why != Feedback.ExchangeRefusal.NotEnoughGold);
                // Neither sold nor exchanged: it goes down like any other drop rather than sticking to the pointer.
                PlacePickable(unitOnHand);
                TutorialGate.UnitPlaced();
            }
            return;
        }
        if (unitOnHand is null) return;
        PlacePickable(unitOnHand);
        TutorialGate.UnitPlaced();
    }

    public void ReleaseFirePlace(FirePlace firePlace)
    {
        PlacePickable(firePlace);
        TutorialGate.FirePlaced();
    }

    /// <summary>Puts an item down on the free tile nearest to the pointer, moving aside an item already there.</summary>
    public void PlacePickable(Pickable pickable)
    {
        Vector3 p = PointerPosition();
        if (AllOccupied)
        {
            Feedback.NoFreeTile(p);
            return;
        }
        TileManager tm = Tiles!;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || tm.GetNearestPlayerTile(p, true) is null) p = pickedFrom;
        Pickable? other = CheckUnitInClickPosition(p, pickable);
        if (other is not null && other != pickable && UnitInClickRange(p, other.getGameObject()) && other.IsPickable())
        {
            FreeTileUnder(other.getGameObject().transform.position);
            if (tm.GetNearestPlayerTile(p, true) is { } first)
            {
                pickable.OnPickDown(first.transform.position);
                Occupy(tm.GetNearestPlayerTile(pickable.getGameObject().transform.position, true));
            }
            if (tm.GetNearestPlayerTile(p, true) is { } second)
            {
                other.OnPickDown(second.transform.position);
                Occupy(tm.GetNearestPlayerTile(other.getGameObject().transform.position, true));
            }
        }
        else if (tm.GetNearestPlayerTile(p, true) is { } tile)
        {
            pickable.OnPickDown(tile.transform.position);
            Occupy(tile);
        }
        Feedback.Landed(pickable.getGameObject().transform.position);
        ClearUnit();
        UnitManager.instance?.SetBuyCost();
    }

    private static void Occupy(GameObject? tile)
    {
        if (tile?.GetComponent<PlayerTileComponent>() is { } t) t.isOccupied = true;
    }

    /// <summary>Whether the unit's screen point lies inside the held slot's screen rectangle.</summary>
    public bool isOverUnitOnHold(UnitComponent? unit, UIRect? rect)
    {
        if (unit is null || rect is null || Camera.main is not { } cam) return false;
        return rect.ContainsScreenPoint(cam.WorldToScreenPoint(unit.transform.position));
    }

    /// <summary>Within half the target's x scale of its position.</summary>
    public static bool UnitInClickRange(Vector3 position, GameObject target)
    {
        Vector3 q = target.transform.position;
        return Distance2D(position, q) < MathF.Abs(target.transform.localScale.X) * 0.5f;
    }

    private static float Distance2D(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// What lies under <paramref name="position"/>: a bonfire within 0.5 first, else the nearest unit in
    /// click range. With <paramref name="except"/> set (a drop or a bonfire's reach) the unit waiting in
    /// the held slot is left out: it stands on no tile, so nothing can land on it or move it aside.
    /// </summary>
    public Pickable? CheckUnitInClickPosition(Vector3 position, Pickable? except) => Gather(except).At(position);

    private readonly ClickLookup lookup = new();

    /// <summary>
    /// The bonfires and units a click could land on, read once, for asking about many points while
    /// nothing moves (the built-in player weighs every tile). Filled anew by the next call.
    /// </summary>
    public ClickLookup Gather(Pickable? except)
    {
        if (firePlaceManager is null || firePlaceManager.IsDestroyed) firePlaceManager = GameObject.Find("FirePlaceManager");
        lookup.Clear();
        if (firePlaceManager is not null)
        {
            foreach (Transform c in firePlaceManager.transform.Children)
                if (c.gameObject.GetComponent<FirePlace>() is { } fire && !ReferenceEquals(fire, except)) lookup.AddFire(fire, c.position);
        }
        UnitComponent? waiting = except is null ? null : UnitOnHold.instance?.GetUnitOnHold();
        Gather(wm, except, waiting);
        Gather(am, except, waiting);
        Gather(mm, except, waiting);
        return lookup;
    }

    private void Gather(GameObject? container, Pickable? except, UnitComponent? waiting)
    {
        if (container is null) return;
        foreach (Transform c in container.transform.Children)
        {
            GameObject g = c.gameObject;
            if (!g.activeInHierarchy || g.IsDestroying || g.GetComponent<UnitComponent>() is not { } unit) continue;
            if (ReferenceEquals(unit, except) || ReferenceEquals(unit, waiting)) continue;
            lookup.AddUnit(unit, c.position, MathF.Abs(c.localScale.X) * 0.5f);
        }
    }

    /// <summary>A snapshot of click targets: bonfires in sibling order, then units warriors, archers, magicians.</summary>
    public sealed class ClickLookup
    {
        private readonly List<(FirePlace fire, Vector3 at)> fires = new(8);
        private readonly List<(UnitComponent unit, Vector3 at, float range)> units = new(64);

        internal void Clear()
        {
            fires.Clear();
            units.Clear();
        }

        internal void AddFire(FirePlace fire, Vector3 at) => fires.Add((fire, at));

        internal void AddUnit(UnitComponent unit, Vector3 at, float range) => units.Add((unit, at, range));

        /// <summary>The first bonfire within 0.5, else the nearest unit in its click range (the earlier on a tie).</summary>
        public Pickable? At(Vector3 position)
        {
            for (int i = 0; i < fires.Count; i++)
                if (Distance2D(position, fires[i].at) < 0.5f) return fires[i].fire;
            UnitComponent? best = null;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < units.Count; i++)
            {
                (UnitComponent unit, Vector3 at, float range) = units[i];
                float d = Distance2D(position, at);
                if (d < range && d < bestDistance)
                {
                    best = unit;
                    bestDistance = d;
                }
            }
            return best;
        }
    }

    /// <summary>Keeps the carried item under the pointer.</summary>
    public void UpdatePickablePosition()
    {
        if (itemOnHand is null) return;
        GameObject g = itemOnHand.getGameObject();
        if (g.IsDestroyed)
        {
            ClearUnit();
            return;
        }
        itemOnHand.OnPickUp();
        FollowPointer();
    }

    private void FollowPointer()
    {
        if (itemOnHand is null || itemOnHand.getGameObject() is not { IsDestroyed: false } g) return;
        Vector3 p = PointerPosition();
        g.transform.position = new Vector3(p.X, p.Y, 0f);
    }
}
