using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Emberhold.Engine;

namespace Emberhold.Bench;

/// <summary>
/// The late field: the real map grown to 150 player tiles, a unit of every class and level band on each,
/// and 500 enemies walking the path. Enemies are made without damage numbers or coins (those belong to
/// the enemies' own budget) and with layers too deep to die, so every frame is steady play: units keep
/// or search their targets, volleys land, the hand and the shop run their per-frame checks.
/// </summary>
public static class UnitsBenchScene
{
    public const int Units = 150;
    public const int Enemies = 500;
    public const float Frame = 1f / 60f;

    public static void Build(bool enemiesInRange = true, bool popups = false)
    {
        World.Fresh();
        GameRandom.InitState(11);
        EventSystem.Install();
        World.BeginBuild();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(-6, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 9f;
        new GameObject("UnitManager").AddComponent<UnitManager>();
        new GameObject("DamagePopupManager");
        var emGo = new GameObject("EnemyManager");
        new GameObject("MonsterManager", emGo.transform);
        new GameObject("BossManager", emGo.transform);
        emGo.AddComponent<EnemyManager>();
        TileManager tm = MainScene.BuildTileManager();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        UnitManager um = ShopLayout.Build(canvas);
        World.EndBuild();
        World.Current.Step(Frame);
        tm.InitTileMap();
        World.Current.Step(Frame);
        while (tm.playerTileManager!.childCount < Units + 1)
        {
            tm.ExpandTileMap();
            World.Current.Step(Frame);
        }

        // Enemies spread along the path (or, for the idle case, far outside everyone's reach).
        Template enemy = popups ? EnemyLooks.Enemy(EnemyLooks.Popup(), EnemyLooks.Coin()) : EnemyLooks.Enemy(null, null);
        Transform path = tm.enemyTileManager!;
        Transform monsters = EnemyManager.instance!.monsterManager!;
        for (int i = 0; i < Enemies; i++)
        {
            Vector3 at = enemiesInRange ? path.GetChild(i % path.childCount).position : new Vector3(200 + i, 200, 0);
            GameObject go = World.Instantiate(enemy, at, 0f, monsters);
            EnemyComponent e = go.GetComponent<EnemyComponent>()!;
            e.shield = e.armor = e.hp = 1e30f;
            e.stat.maxShield = e.stat.maxArmor = e.stat.maxHp = 1e30f;
            e.stat.speed = 0.8f;
        }

        // A unit on every free tile, all classes and levels.
        // A unit on every free tile, all classes and levels: bought (set-up runs while held), then put down.
        Template[] kinds = { um.warriorPrefab!, um.archerPrefab!, um.magicianPrefab! };
        var placed = new List<(UnitComponent unit, PlayerTileComponent tile)>();
        foreach (Transform t in tm.playerTileManager.Children)
        {
            PlayerTileComponent tile = t.gameObject.GetComponent<PlayerTileComponent>()!;
            if (tile.isOccupied) continue;
            GameObject go = World.Instantiate(kinds[placed.Count % 3], t.position);
            UnitComponent u = go.GetComponent<UnitComponent>()!;
            um.PlaceNewUnitOnUnitManager(u);
            u.InitStat(1 + placed.Count % 10);
            placed.Add((u, tile));
        }
        World.Current.Step(Frame);
        foreach ((UnitComponent u, PlayerTileComponent tile) in placed)
        {
            u.OnPickDown(tile.transform.position);
            u.transform.localScale = Vector3.One;
            tile.isOccupied = true;
        }
        // Warm up: starts, first searches, a few volleys, the JIT.
        for (int i = 0; i < 240; i++) World.Current.Step(Frame);
        int hitting = 0;
        foreach ((UnitComponent u, _) in placed) if (u.totalDamages > 0f) hitting++;
        if (enemiesInRange && hitting == 0) throw new InvalidOperationException("bench scene: no unit is hitting anything");
        hitCount = hitting;
    }

    /// <summary>Shown effects and projectiles, and shown damage numbers.</summary>
    public static (int effects, int popups) InFlight()
    {
        int fx = 0, popups = 0;
        if (EffectManager.instance is { } m)
            foreach (Transform t in m.transform.Children) if (t.gameObject.activeSelf) fx++;
        if (GameObject.Find("DamagePopupManager") is { } d)
            foreach (Transform t in d.transform.Children) if (t.gameObject.activeSelf) popups++;
        return (fx, popups);
    }

    /// <summary>Units that landed hits during the warm-up (a check that the scene fights).</summary>
    public static int hitCount;
}

[MemoryDiagnoser]
public class UnitsBench
{
    [Params(true, false)]
    public bool enemiesInRange;

    [GlobalSetup]
    public void Setup() => UnitsBenchScene.Build(enemiesInRange);

    /// <summary>One frame of simulation with 150 placed units and 500 enemies.</summary>
    [Benchmark]
    public void Frame() => World.Current.Step(UnitsBenchScene.Frame);

    [GlobalCleanup]
    public void Cleanup() => World.Fresh();
}
