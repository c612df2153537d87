using BenchmarkDotNet.Attributes;
using Emberhold;
using Emberhold.Engine;

namespace Emberhold.Bench;

internal static class BattleSetup
{
    public const float Frame = 1f / 60f;

    public static void Fresh()
    {
        World.Fresh();
        GameRandom.InitState(12345);
        PlayerPrefs.store = new MemoryPreferenceStore();
    }

    public static TileManager Map()
    {
        Fresh();
        World.BeginBuild();
        TileManager tm = MainScene.BuildTileManager();
        World.EndBuild();
        return tm;
    }

    /// <summary>The map as it stands at the start of stage s (one expansion per stage after the first).</summary>
    public static TileManager MapAtStage(int s)
    {
        TileManager tm = Map();
        tm.InitTileMap();
        World.Current.Step(Frame);
        for (int i = 2; i <= s; i++)
        {
            tm.ExpandTileMap();
            World.Current.Step(Frame);
        }
        return tm;
    }
}

/// <summary>Building the stage-1 map with the default limits (budget: 5 ms).</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(30)]
[WarmupCount(5)]
public class TileMapInitBench
{
    private TileManager tm = null!;

    [IterationSetup]
    public void Setup() => tm = BattleSetup.Map();

    [Benchmark]
    public void InitTileMap() => tm.InitTileMap();
}

/// <summary>One expansion of the map at stage 200 (budget: 0.5 ms).</summary>
[MemoryDiagnoser]
[InvocationCount(16)]
[IterationCount(15)]
[WarmupCount(2)]
public class TileMapExpandBench
{
    private TileManager tm = null!;

    [IterationSetup]
    public void Setup() => tm = BattleSetup.MapAtStage(200);

    [Benchmark]
    public void ExpandTileMap() => tm.ExpandTileMap();
}

/// <summary>Position queries on a small and a fog-heavy map: their cost must not follow the fog.</summary>
[MemoryDiagnoser]
public class TileQueryBench
{
    private TileManager tm = null!;

    [Params(1, 200)]
    public int stage;
    private readonly List<GameObject> scratch = new(8);
    private Vector3[] fogProbes = Array.Empty<Vector3>();
    private Vector3[] pathProbes = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        tm = BattleSetup.MapAtStage(stage);
        // Probes that always find something, so both maps answer the same kind of question.
        fogProbes = Sample(tm.fogTileManager!);
        pathProbes = Sample(tm.enemyTileManager!);
    }

    private static Vector3[] Sample(Transform layer)
    {
        var rng = new Random(3);
        var probes = new Vector3[256];
        for (int i = 0; i < probes.Length; i++) probes[i] = layer.GetChild(rng.Next(layer.childCount)).position;
        return probes;
    }

    [Benchmark(OperationsPerInvoke = 256)]
    public int OverlapFog()
    {
        int n = 0;
        foreach (Vector3 p in fogProbes) if (tm.GetOverlapFogTile(p) is not null) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = 256)]
    public int AdjacentEnemy()
    {
        int n = 0;
        foreach (Vector3 p in pathProbes)
        {
            tm.GetAdjacentEnemyTiles(p, scratch);
            n += scratch.Count;
        }
        return n;
    }
}

/// <summary>
/// One frame of the run with 500 living enemies walking the ring of a stage-50 map: movement, tile
/// contacts and path decisions, the stage loop and the HUD (budget: 1 ms, no allocation).
/// </summary>
[MemoryDiagnoser]
public class EnemyWalkBench
{
    private StageManager sm = null!;

    [GlobalSetup]
    public void Setup()
    {
        BattleSetup.Fresh();
        PlayerPrefs.SetString(PrefKey.TUTORIAL_DONE, "True");
        SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.LoadImmediately(MainScene.Name);
        World.Current.Step(BattleSetup.Frame);
        sm = StageManager.instance!;
        TileManager tm = TileManager.instance!;
        for (int i = 2; i <= 50; i++)
        {
            tm.ExpandTileMap();
            World.Current.Step(BattleSetup.Frame);
        }
        // A stage that lasts: the limit out of reach, the clock wound back whenever it runs low.
        var stage = new StageData { enemyStat = sm.stages[0].enemyStat, enemyCount = 3, stageTime = 30f, maxEnemyNum = 100_000 };
        sm.currentStage = stage;
        sm.maxEnemyNum = stage.maxEnemyNum;
        EnemyManager em = EnemyManager.instance!;
        while (em.LivingCount < 500)
        {
            em.SpawnSingleEnemy(em.enemyPrefab, stage);
            for (int f = 0; f < 7; f++) Frame();
        }
        // Warm the clock's texts and the contact sets over a whole lap.
        for (int f = 0; f < 60 * 40; f++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (sm.stageTimer < 1f) sm.stageTimer = 30f;
        World.Current.Step(BattleSetup.Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (sm.isGameOver || sm.enemyNum != 500) throw new InvalidOperationException($"the field changed: {sm.enemyNum} enemies, game over {sm.isGameOver}");
    }
}
