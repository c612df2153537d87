using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The counters of the run in progress. Process-wide: they outlive scene loads and are reset only by
/// <see cref="Clear"/>, which loading "Main" calls. Records share the live damage map until the next Clear.
/// </summary>
public sealed class StatisticsManager : Behaviour
{
    public static int stage = 1;
    public static int enemyCount;
    public static int rollCount;
    public static Dictionary<UnitType, float> damages = NewDamages();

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
        if (type == UnitType.NONE || !damages.ContainsKey(type)) return;
        damages[type] += damage;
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
