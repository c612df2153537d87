using Emberhold.Engine;

namespace Emberhold;

/// <summary>Holds the unit the info panel shows, and steps through the placed units.</summary>
public sealed class UnitInfoManager : Behaviour
{
    private static readonly WorldLocal<UnitInfoManager?> instanceSlot = new(static () => null);
    public static UnitInfoManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public UnitInfoUI? ui;
    public UnitComponent? current;

    protected override void Awake()
    {
        instance = this;
        SetUnit(null);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetUnit(UnitComponent? component)
    {
        current = component;
        ui?.SetUnit(component);
    }

    public void ClearUnit() => SetUnit(null);

    /// <summary>1 steps to the previous unit of the roster's list, −1 to the next, wrapping at both ends.</summary>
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
        CameraManager.instance?.SetTarget(unit.transform.position);
    }
}
