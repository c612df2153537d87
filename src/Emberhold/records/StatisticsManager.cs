using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The counters of the run in progress. One set per world: they outlive scene loads and are reset only by
/// <see cref="Clear"/>, which loading "Main" calls. Records share the live damage map until the next Clear.
/// </summary>
public sealed class StatisticsManager : Behaviour
{
    private static readonly WorldLocal<int> stageSlot = new(static () => 1);
    private static readonly WorldLocal<int> enemyCountSlot = new(static () => 0);
    private static readonly WorldLocal<int> rollCountSlot = new(static () => 0);
    private static readonly WorldLocal<Dictionary<UnitType, float>> damagesSlot = new(NewDamages);

    public static int stage { get => stageSlot.Value; set => stageSlot.Value = value; }
    public static int enemyCount { get => enemyCountSlot.Value; set => enemyCountSlot.Value = value; }
    public static int rollCount { get => rollCountSlot.Value; set => rollCountSlot.Value = value; }
    public static Dictionary<UnitType, float> damages { get => damagesSlot.Value; set => damagesSlot.Value = value; }

    private static Dictionary<UnitType, float> NewDamages() => new()
    {
        [UnitType.WARRIOR] = 0f,
        [UnitType.ARCHER] = 0f,
        [UnitType.MAGICIAN] = 0f,
    };

    public static void SetStage(int s) => stage = s;

    /// <summary>One kill; the enemy is not inspected.</summary>
    public static void AddEnemy(EnemyComponent? enemy = null) => enemyCount++;

    /// <summary>Credits damage to a class; NONE (skills) is dropped.</summary>
    public static void AddDamage(float damage, UnitType type)
    {
        Dictionary<UnitType, float> d = damages;
        if (type == UnitType.NONE || !d.ContainsKey(type)) return;
        d[type] += damage;
    }

    /// <summary>A fresh map replaces the old one, so records taken earlier keep their figures.</summary>
    public static void Clear()
    {
        damages = NewDamages();
        stage = 1;
        enemyCount = 0;
        rollCount = 0;
    }

    /// <summary>A new record over the live damage map (shared, not copied).</summary>
    public static Record GetRecord()
    {
        float total = damages[UnitType.WARRIOR] + damages[UnitType.ARCHER] + damages[UnitType.MAGICIAN];
        return new Record(stage, enemyCount, damages, total, null);
    }

    /// <summary>0 for no units, otherwise the mean of the selector over them.</summary>
    public static double GetAverageUnitLevel(UnitComponent[] unitComponents, Func<UnitComponent, int> selector)
    {
        if (unitComponents.Length == 0) return 0;
        double sum = 0;
        foreach (UnitComponent u in unitComponents) sum += selector(u);
        return sum / unitComponents.Length;
    }

    /// <summary>The run as flat text for the level-end analytics event; needs the shop (run end, "Main").</summary>
    public static Dictionary<string, string> GetRecordDict()
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        UnitManager? um = UnitManager.instance is { IsDestroyed: false } live ? live : null;
        string Average(UnitType t) => GetAverageUnitLevel(um?.GetUnits(t) ?? Array.Empty<UnitComponent>(), static u => u.stat.level).ToString(inv);
        return new Dictionary<string, string>
        {
            ["stage"] = stage.ToString(inv),
            ["gold"] = (um?.gold ?? 0).ToString(inv),
            ["level_w"] = (um?.warriorLevel ?? 1).ToString(inv),
            ["level_a"] = (um?.archerLevel ?? 1).ToString(inv),
            ["level_m"] = (um?.magicianLevel ?? 1).ToString(inv),
            ["level_av_w"] = Average(UnitType.WARRIOR),
            ["level_av_a"] = Average(UnitType.ARCHER),
            ["level_av_m"] = Average(UnitType.MAGICIAN),
            ["rolls"] = rollCount.ToString(inv),
            ["enemyCount"] = enemyCount.ToString(inv),
        };
    }
}
