using Emberhold.Engine;

namespace Emberhold;

/// <summary>Lasting range buffs per class, applied to a unit's own copy of its stats whenever they are built.</summary>
public class BuffManager : Behaviour
{
    private static readonly WorldLocal<BuffManager?> instanceSlot = new(static () => null);
    public static BuffManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public List<BuffData> warriorBuffs = new();
    public List<BuffData> archerBuffs = new();
    public List<BuffData> magicianBuffs = new();
    private readonly List<UnitComponent> scratch = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private List<BuffData>? ListOf(UnitType type) => type switch
    {
        UnitType.WARRIOR => warriorBuffs,
        UnitType.ARCHER => archerBuffs,
        UnitType.MAGICIAN => magicianBuffs,
        _ => null,
    };

    /// <summary>Multiplies the range by (1 + rangeToAdd) for every buff of the class, in place.</summary>
    public void ApplyBuff(UnitStat stat, UnitType type)
    {
        if (ListOf(type) is not { } list) return;
        for (int i = 0; i < list.Count; i++) stat.attackRange *= 1f + list[i].rangeToAdd;
    }

    public void AddBuff(BuffData data, UnitType unitType)
    {
        if (ListOf(unitType) is not { } list) return;
        list.Add(data);
        if (UnitManager.instance is not { } um) return;
        um.GetUnits(unitType, scratch);
        for (int i = 0; i < scratch.Count; i++) scratch[i].UpdateStat(list);
        scratch.Clear();
    }

    /// <summary>Developer aid: a 0.1 range buff for archers, magicians and warriors.</summary>
    public void Test()
    {
        AddBuff(new BuffData(0.1f), UnitType.ARCHER);
        AddBuff(new BuffData(0.1f), UnitType.MAGICIAN);
        AddBuff(new BuffData(0.1f), UnitType.WARRIOR);
    }
}
