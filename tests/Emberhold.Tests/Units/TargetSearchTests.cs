/*
 * Checks UnitComponent.FindEnemies against a plain restatement of its targeting rule, over a crowd
 * that changes from frame to frame. Each frame moves the surviving enemies, sometimes destroys or
 * spawns one, then asks Reference and FindEnemies for each unit's targets and compares the lists
 * in order. The previous targets feed both answers, so a mismatch in one frame would carry into
 * later ones.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Units;

/// <summary>The search skips its circle query only when the query could add nothing: results must match the plain rule.</summary>
public class TargetSearchTests : UnitFixture
{
    /// <summary>The search as the rule states it, with a fresh query every time.</summary>
    private static List<GameObject> Reference(UnitComponent u, List<GameObject> previous, int max)
    {
        // Copies the list because the unit refills its own targets list in place, and the expected
        // answer must not touch it.
        var t = new List<GameObject>(previous);
        Vector3 p = u.transform.position;
        // Kept targets are judged by centre distance in the plane, and only a distance strictly
        // above the range drops one.
        t.RemoveAll(g => g.IsDestroyed || MathF.Sqrt((g.transform.position.X - p.X) * (g.transform.position.X - p.X) + (g.transform.position.Y - p.Y) * (g.transform.position.Y - p.Y)) > u.stat.attackRange);
        if (t.Count >= max) return t;
        // New targets come in query order, which matters because the lists are compared element by
        // element.
        foreach (Collider2D c in Physics2D.OverlapCircleAll(new Vector2(p.X, p.Y), u.stat.attackRange))
        {
            // A kept target can turn up in the query again, so Contains stops it from taking two
            // places.
            if (c.gameObject.CompareTag("Enemy") && !t.Contains(c.gameObject)) t.Add(c.gameObject);
            if (t.Count >= max) break;
        }
        return t;
    }

    [Fact]
    public void Searches_with_the_enemy_buckets_equal_fresh_queries_while_enemies_come_move_and_go()
    {
        BuildScene(tiles: false);
        var emGo = new GameObject("EnemyManager");
        var monsters = new GameObject("MonsterManager", emGo.transform);
        var bosses = new GameObject("BossManager", emGo.transform);
        emGo.AddComponent<EnemyManager>();
        Step();
        GameRandom.InitState(9);
        var enemies = new List<EnemyComponent>();
        Template t = EnemyLooks.Enemy(null, null);
        for (int i = 0; i < 120; i++)
        {
            // Indexes 0, 10, 20 and so on go under the boss container, giving 12 bosses and 108
            // monsters.
            GameObject go = World.Instantiate(t, new Vector3(GameRandom.Range(-6f, 6f), GameRandom.Range(-6f, 6f), 0), 0f, (i % 10 == 0 ? bosses : monsters).transform);
            if (i % 10 == 0) go.transform.localScale = new Vector3(2, 2, 2);
            enemies.Add(go.GetComponent<EnemyComponent>()!);
        }
        var units = new List<UnitComponent>();
        for (int i = 0; i < 25; i++)
            units.Add(MakeUnit<MagicianComponent>(new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(-5f, 5f), 0), 1,
                Levels(1, range: GameRandom.Range(0.5f, 3f), targets: 1 + i % 4)));
        foreach (UnitComponent u in units) u.isAttacking = false; // searches driven by hand below

        for (int frame = 0; frame < 40; frame++)
        {
            foreach (EnemyComponent e in enemies)
                if (!e.IsDestroyed) e.transform.position += new Vector3(GameRandom.Range(-0.3f, 0.3f), GameRandom.Range(-0.3f, 0.3f), 0);
            // Hits frames 3, 10, 17, 24, 31 and 38; index 10 is a boss, so both containers lose
            // members.
            if (frame % 7 == 3) Object.Destroy(enemies[frame].gameObject);
            // Newcomers are not added to the enemies list, so the loop above never moves them.
            if (frame % 5 == 1) World.Instantiate(t, new Vector3(GameRandom.Range(-3f, 3f), GameRandom.Range(-3f, 3f), 0), 0f, monsters.transform);
            foreach (UnitComponent u in units)
            {
                // Must run before FindEnemies, which overwrites the targets that Reference starts
                // from.
                List<GameObject> expected = Reference(u, u.targets, u.stat.maxTagetNum);
                Assert.Equal(expected, u.FindEnemies(u.stat.maxTagetNum));
            }
            Step();
        }
    }

    private static class Object
    {
        public static void Destroy(GameObject g) => EngineObject.Destroy(g);
    }
}
