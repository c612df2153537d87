using Emberhold.Engine;
using System.Text.Json;

namespace Emberhold;

/// <summary>
/// The tutorial's content: one help text per step (index = step) and the wave it sends, read from the
/// embedded data files once, checked like every data file.
/// </summary>
public static class TutorialData
{
    public const string StepsFile = "data/tutorialSteps.json";
    public const string StageFile = "data/tutorialStage.json";
    /// <summary>Steps 0 to 11 each show a text.</summary>
    public const int STEP_TEXTS = 12;

    public sealed class Loaded
    {
        public ToolTipData[] steps = Array.Empty<ToolTipData>();
        public StageData[] stages = Array.Empty<StageData>();
    }

    // The wave names the world's own enemy data (the spawner writes into it), so each world reads its own.
    private static readonly WorldLocal<Loaded?> loaded = new(static () => null);
    private static readonly Lazy<(string steps, string stage)> texts = new(static () => (DataFile.ReadResource(StepsFile), DataFile.ReadResource(StageFile)));

    public static Loaded Data
    {
        get
        {
            ref Loaded? l = ref loaded.In(World.Current);
            return l ??= Load(texts.Value.steps, texts.Value.stage, BattleData.Data.enemies);
        }
    }

    public static void LoadAll() => _ = Data;

    public static Loaded Load(string stepsText, string stageText, IReadOnlyDictionary<string, EnemyStat> enemies)
    {
        var d = new Loaded();
        JsonElement[] steps = DataFile.Objects(StepsFile, stepsText, STEP_TEXTS);
        d.steps = new ToolTipData[steps.Length];
        for (int i = 0; i < steps.Length; i++)
            d.steps[i] = new ToolTipData(DataFile.String(StepsFile, i, steps[i], "title"), DataFile.String(StepsFile, i, steps[i], "desc"));

        JsonElement[] waves = DataFile.Objects(StageFile, stageText, 1);
        d.stages = new StageData[waves.Length];
        for (int i = 0; i < waves.Length; i++)
        {
            JsonElement o = waves[i];
            string kind = DataFile.String(StageFile, i, o, "enemy");
            if (!enemies.TryGetValue(kind, out EnemyStat? stat)) throw new DataFileException(StageFile, $"[{i}].enemy", $"no enemy kind named \"{kind}\" in {BattleData.EnemiesFile}");
            if (stat.isBoss) throw new DataFileException(StageFile, $"[{i}].enemy", $"\"{kind}\" is a boss");
            d.stages[i] = new StageData
            {
                enemyStat = stat,
                enemyCount = DataFile.Int(StageFile, i, o, "enemyCount", null, 1, 1000),
                stageTime = DataFile.Float(StageFile, i, o, "stageTime", null, 1f, 3600f),
                maxEnemyNum = DataFile.Int(StageFile, i, o, "maxEnemyNum", null, 1, 100_000),
            };
        }
        return d;
    }
}
