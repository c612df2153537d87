/*
 * Keeps one unit pinned to a holder on the screen: SetUnit stores the reference, each fixed step
 * moves and rescales the unit, and RemoveUnit or the unit's destruction empties the slot.
 */
using Emberhold.Engine;

namespace Emberhold;

/// <summary>The held slot: the one bought unit that waits at the side of the screen.</summary>
public class UnitOnHold : Behaviour
{
    private static readonly WorldLocal<UnitOnHold?> instanceSlot = new(static () => null);
    public static UnitOnHold? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public UIRect? unitHolder;
    public UnitComponent? unitOnHold;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer holder may have registered itself in Awake already, so only this object's own
        // entry is cleared.
        if (instance == this) instance = null;
    }

    protected override void Start() => unitHolder = SceneRefs.UnitHolder();

    protected override void FixedUpdate()
    {
        if (unitOnHold is null) return;
        if (unitOnHold.IsDestroyed)
        {
            unitOnHold = null;
            return;
        }
        if (unitHolder is not null) unitOnHold.transform.position = unitHolder.worldPosition;
        // Scale follows the camera's zoom: size 4, also the fallback without a camera, gives 2;
        // size 6 gives 3.
        float s = (Camera.main?.orthographicSize ?? 4f) * 0.5f;
        unitOnHold.transform.localScale = new Vector3(s, s, s);
    }

    public void SetUnit(UnitComponent unit) => unitOnHold = unit;

    public UnitComponent? GetUnitOnHold() => unitOnHold is { IsDestroyed: false } u ? u : null;

    /// <summary>Empties the slot; the unit itself stays (scale 1).</summary>
    public void RemoveUnit()
    {
        if (unitOnHold is { IsDestroyed: false } u) u.transform.localScale = Vector3.One;
        unitOnHold = null;
    }

    /// <summary>
    /// Leaves the reference set; FixedUpdate drops it once the unit counts as destroyed.
    /// </summary>
    public void DestroyUnit() => unitOnHold?.OnDie();
}
