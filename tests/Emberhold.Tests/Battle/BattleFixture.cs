using Emberhold.Engine;
using Emberhold.Tests.Engine;

namespace Emberhold.Tests.Battle;

/// <summary>
/// A fresh world: either the whole "Main" scene (the stage loop runs) or just the map and the spawner,
/// built from the real templates.
/// </summary>
public abstract class BattleTest : EngineTest
{

    /// <summary>Loads "Main" with the tutorial marked done; tweak runs before the first frame.</summary>
    protected StageManager LoadMain(Action<StageManager>? tweak = null)
    {
        prefs.SetString(PrefKey.TUTORIAL_DONE, "True");
        if (!SceneManager.Has(MainScene.Name)) SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.LoadImmediately(MainScene.Name);
        StageManager sm = GameObject.Find("StageManager")!.GetComponent<StageManager>()!;
        tweak?.Invoke(sm);
        return sm;
    }

    /// <summary>Only the tile map, the spawner and the popup container.</summary>
    protected (TileManager tiles, EnemyManager enemies) LoadMap()
    {
        World.BeginBuild();
        TileManager tm = MainScene.BuildTileManager();
        new GameObject("DamagePopupManager");
        EnemyManager em = MainScene.BuildEnemyManager();
        World.EndBuild();
        return (tm, em);
    }

    /// <summary>A stage controller that only answers questions (its loop is off): stage number and stage data.</summary>
    protected static StageManager StageAt(int stage, StageData current)
    {
        var sm = new GameObject("StageManager").AddComponent<StageManager>();
        sm.enabled = false;
        sm.stage = stage;
        sm.currentStage = current;
        StageManager.instance = sm;
        return sm;
    }

    protected static StageData Stage(int enemyCount, float stageTime, int maxEnemyNum = 100, bool boss = false) => new()
    {
        enemyStat = new EnemyStat { name = boss ? "boss" : "enemy", isBoss = boss },
        enemyCount = enemyCount,
        stageTime = stageTime,
        maxEnemyNum = maxEnemyNum,
    };

    protected static Vector3 P(float x, float y) => new(x, y, 0f);

    /// <summary>Runs a routine on a throwaway object.</summary>
    protected static Coroutine Run(System.Collections.IEnumerator routine) =>
        new GameObject("Host").AddComponent<ActionBehaviour>().StartCoroutine(routine);
}
