/*
 * Adds the battlefield's state to a run's JSON report and supplies the checks that can end the
 * run. Register hooks both into Game's lists and adds a DecadeLog object to the scene layout.
 * Write reads the live managers when called and leaves out the sections of a manager that is
 * absent or destroyed, while the statistics section is written regardless.
 */
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The battlefield's part of the run report and its stop conditions (--until-stage, --until-gameover).
/// Everything written is game state, so a seeded run writes the same report every time.
/// </summary>
public static class BattleReport
{
    public static void Register()
    {
        // An unset untilStage fails the int pattern, so it never stops the run. With 5, the check
        // holds at stage 5 and at any later stage.
        Game.stopChecks.Add(static o => o.untilStage is int s && Live() is { } sm && sm.stage >= s);
        Game.stopChecks.Add(static o => o.untilGameOver && Live() is { isGameOver: true });
        Game.reportWriters.Add(Write);
        Game.reportWriters.Add(DecadeLog.Write);
        // Removing first keeps a single entry if Register runs again. This relies on the delegate
        // being held in a field, so that both calls pass the same instance.
        MainScene.extraLayout.Remove(addDecadeLog);
        MainScene.extraLayout.Add(addDecadeLog);
    }

    private static readonly Action<GameObject> addDecadeLog = static _ => new GameObject("DecadeLog").AddComponent<DecadeLog>();

    /// <summary>
    /// Looked up on each call rather than stored, so the checks follow the current scene's manager
    /// and treat a destroyed one as none.
    /// </summary>
    private static StageManager? Live() => StageManager.instance is { IsDestroyed: false } sm ? sm : null;

    public static void Write(JsonObject o)
    {
        if (Live() is { } sm)
        {
            o["stage"] = sm.stage;
            o["stageTimer"] = Round(sm.stageTimer);
            o["feverCount"] = sm.feverCount;
            o["isGameOver"] = sm.isGameOver;
            o["enemyNum"] = sm.enemyNum;
            o["maxEnemyNum"] = sm.maxEnemyNum;
        }
        if (EnemyManager.instance is { IsDestroyed: false } em)
        {
            o["remainingEnemyNum"] = em.remainingEnemyNum;
            var list = new JsonArray();
            // Monsters come before bosses, each group in child order, so the order of the list is
            // stable.
            AddEnemies(list, em.monsterManager);
            AddEnemies(list, em.bossManager);
            o["enemies"] = list;
        }
        if (TileManager.instance is { IsDestroyed: false } tm)
        {
            // Without a portal the key is still written, with a JSON null; a missing tile
            // container counts as 0.
            GameObject? portal = tm.portalTile;
            o["tiles"] = new JsonObject
            {
                ["player"] = tm.playerTileManager?.childCount ?? 0,
                ["enemy"] = tm.enemyTileManager?.childCount ?? 0,
                ["boundary"] = tm.boundaryTileManager?.childCount ?? 0,
                ["fog"] = tm.fogTileManager?.childCount ?? 0,
                ["occupied"] = Occupied(tm),
                ["portal"] = portal is null ? null : new JsonArray(Round(portal.transform.position.X), Round(portal.transform.position.Y)),
            };
            o["limits"] = new JsonObject
            {
                ["xLower"] = Round(tm.xLowerLimit),
                ["xUpper"] = Round(tm.xUpperLimit),
                ["yLower"] = Round(tm.yLowerLimit),
                ["yUpper"] = Round(tm.yUpperLimit),
            };
        }
        o["statistics"] = new JsonObject
        {
            ["stage"] = StatisticsManager.stage,
            ["enemyCount"] = StatisticsManager.enemyCount,
            ["rollCount"] = StatisticsManager.rollCount,
            ["damages"] = new JsonObject
            {
                ["WARRIOR"] = Round(StatisticsManager.damages[UnitType.WARRIOR]),
                ["ARCHER"] = Round(StatisticsManager.damages[UnitType.ARCHER]),
                ["MAGICIAN"] = Round(StatisticsManager.damages[UnitType.MAGICIAN]),
            },
        };
    }

    /// <summary>
    /// Counts only direct children that carry a PlayerTileComponent marked occupied; other children
    /// are passed over.
    /// </summary>
    private static int Occupied(TileManager tm)
    {
        int n = 0;
        Transform? c = tm.playerTileManager;
        if (c is null) return 0;
        for (int i = 0; i < c.childCount; i++)
            if (c.GetChild(i).gameObject.GetComponent<PlayerTileComponent>() is { isOccupied: true }) n++;
        return n;
    }

    /// <summary>
    /// Children without an EnemyComponent are skipped, so the list can be shorter than the
    /// container's child count.
    /// </summary>
    private static void AddEnemies(JsonArray list, Transform? container)
    {
        if (container is null) return;
        for (int i = 0; i < container.childCount; i++)
        {
            GameObject go = container.GetChild(i).gameObject;
            if (go.GetComponent<EnemyComponent>() is not { } e) continue;
            Vector3 p = go.transform.position;
            list.Add(new JsonObject
            {
                ["x"] = Round(p.X),
                ["y"] = Round(p.Y),
                ["shield"] = Round(e.shield),
                ["armor"] = Round(e.armor),
                ["hp"] = Round(e.hp),
                ["isBoss"] = e.stat.isBoss,
            });
        }
    }

    /// <summary>
    /// Widening a float to double exposes its binary error; rounding to four decimals removes it,
    /// so 0.1f is written as 0.1 and not 0.10000000149.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 4);
}
