using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The stage list, the boss stages and the enemy kinds, read from the embedded data files once and shared
/// (like editor assets: what the game writes into them is seen by every later reader). Things to be
/// aware of:
/// - Normal stages are indexed by decade (11 entries: stages 1–10, 11–20, … 101 and up).
/// - Of two or more boss stages the last is never drawn; keep it as a spare of the others.
/// </summary>
public static class BattleData
{
    public const string EnemiesFile = "data/enemies.json";
    public const string StagesFile = "data/stages.json";
    public const string BossStagesFile = "data/bossStages.json";

    // The spawner writes the chosen look into a stage's enemy data, so each world reads its own copy.
    private static readonly WorldLocal<Loaded?> loaded = new(static () => null);
    private static readonly Lazy<(string enemies, string stages, string bossStages)> texts =
        new(static () => (DataFile.ReadResource(EnemiesFile), DataFile.ReadResource(StagesFile), DataFile.ReadResource(BossStagesFile)));

    public sealed class Loaded
    {
        public readonly Dictionary<string, EnemyStat> enemies = new(StringComparer.Ordinal);
        public StageData[] stages = Array.Empty<StageData>();
        public StageData[] bossStages = Array.Empty<StageData>();
    }

    public static Loaded Data
    {
        get
        {
            ref Loaded? l = ref loaded.In(World.Current);
            return l ??= Load(texts.Value.enemies, texts.Value.stages, texts.Value.bossStages);
        }
    }

    /// <summary>Reads and checks all three files now (start-up); throws <see cref="DataFileException"/>.</summary>
    public static void LoadAll() => _ = Data;

    public static Loaded Load(string enemiesText, string stagesText, string bossStagesText)
    {
        var d = new Loaded();
        JsonElement[] kinds = DataFile.Objects(EnemiesFile, enemiesText, 1);
        for (int i = 0; i < kinds.Length; i++)
        {
            JsonElement o = kinds[i];
            var e = new EnemyStat
            {
                name = DataFile.String(EnemiesFile, i, o, "name"),
                maxShield = DataFile.Float(EnemiesFile, i, o, "maxShield", 0f, 0f, 1e9f),
                maxArmor = DataFile.Float(EnemiesFile, i, o, "maxArmor", 0f, 0f, 1e9f),
                maxHp = DataFile.Float(EnemiesFile, i, o, "maxHp", 0f, 0f, 1e9f),
                speed = DataFile.Float(EnemiesFile, i, o, "speed", 1f, 0f, 100f),
                isBoss = DataFile.Bool(EnemiesFile, i, o, "isBoss", false),
            };
            if (!d.enemies.TryAdd(e.name, e)) throw new DataFileException(EnemiesFile, $"[{i}].name", $"\"{e.name}\" is used twice");
        }
        d.stages = Stages(StagesFile, stagesText, 11, d.enemies, boss: false);
        d.bossStages = Stages(BossStagesFile, bossStagesText, 1, d.enemies, boss: true);
        return d;
    }

    private static StageData[] Stages(string file, string text, int minCount, Dictionary<string, EnemyStat> enemies, bool boss)
    {
        JsonElement[] entries = DataFile.Objects(file, text, minCount);
        var list = new StageData[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            JsonElement o = entries[i];
            string kind = DataFile.String(file, i, o, "enemy");
            if (!enemies.TryGetValue(kind, out EnemyStat? stat)) throw new DataFileException(file, $"[{i}].enemy", $"no enemy kind named \"{kind}\" in {EnemiesFile}");
            if (stat.isBoss != boss) throw new DataFileException(file, $"[{i}].enemy", boss ? $"\"{kind}\" is not a boss" : $"\"{kind}\" is a boss");
            // A boss stage has exactly two enemies; a normal one at least three (fewer would never end).
            int count = boss
                ? DataFile.Int(file, i, o, "enemyCount", null, 2, 2)
                : DataFile.Int(file, i, o, "enemyCount", null, 3, 10_000);
            list[i] = new StageData
            {
                enemyStat = stat,
                enemyCount = count,
                stageTime = DataFile.Float(file, i, o, "stageTime", null, 1f, 3600f),
                maxEnemyNum = DataFile.Int(file, i, o, "maxEnemyNum", null, 1, 100_000),
            };
        }
        return list;
    }
}
