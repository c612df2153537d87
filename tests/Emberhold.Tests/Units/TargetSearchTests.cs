using Emberhold.Engine;

namespace Emberhold.Tests.Units;

/// <summary>The search answers from the enemy buckets instead of its circle query: results must match the plain rule.</summary>
public class TargetSearchTests : UnitFixture
{
    /// <summary>The search as the rule states it, with a fresh query every time.</summary>
    private static List<GameObject> Reference(UnitComponent u, List<GameObject> previous, int max)
    {
        var t = new List<GameObject>(previous);
        Vector3 p = u.transform.position;
        t.RemoveAll(g => g.IsDestroyed || !g.activeInHierarchy || MathF.Sqrt((g.transform.position.X - p.X) * (g.transform.position.X - p.X) + (g.transform.position.Y - p.Y) * (g.transform.position.Y - p.Y)) > u.stat.attackRange);
        if (t.Count >= max) return t;
        foreach (Collider2D c in Physics2D.OverlapCircleAll(new Vector2(p.X, p.Y), u.stat.attackRange))
        {
            if (c.gameObject.CompareTag("Enemy") && !t.Contains(c.gameObject)) t.Add(c.gameObject);
            if (t.Count >= max) break;
        }
        return t;
    }

    // Alive (an enemy below 1 health dies on its next frame) and moved only by the test.
    private static EnemyComponent Standing(GameObject go)
    {
        EnemyComponent e = go.GetComponent<EnemyComponent>()!;
        e.stat.speed = 0f;
        e.shield = e.armor = e.hp = 1e6f;
        return e;
    }

    [Fact]
    public void Searches_with_the_enemy_buckets_equal_fresh_queries_while_enemies_come_move_switch_off_and_go()
    {
        BuildScene(tiles: false);
        var emGo = new GameObject("EnemyManager");
        var monsters = new GameObject("MonsterManager", emGo.transform);
        var bosses = new GameObject("BossManager", emGo.transform);
        emGo.AddComponent<EnemyManager>();
        var pool = new GameObject("EnemyPool", emGo.transform);
        pool.SetActive(false);
        Step();
        GameRandom.InitState(9);
        var enemies = new List<EnemyComponent>();
        Template t = EnemyLooks.Enemy(null, null);
        for (int i = 0; i < 120; i++)
        {
            GameObject go = World.Instantiate(t, new Vector3(GameRandom.Range(-6f, 6f), GameRandom.Range(-6f, 6f), 0), 0f, (i % 10 == 0 ? bosses : monsters).transform);
            if (i % 10 == 0) go.transform.localScale = new Vector3(2, 2, 2);
            enemies.Add(Standing(go));
        }
        var units = new List<UnitComponent>();
        for (int i = 0; i < 25; i++)
            units.Add(MakeUnit<MagicianComponent>(new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(-5f, 5f), 0), 1,
                Levels(1, range: GameRandom.Range(0.5f, 3f), targets: 1 + i % 8)));
        foreach (UnitComponent u in units) u.isAttacking = false; // searches driven by hand below

        for (int frame = 0; frame < 40; frame++)
        {
            foreach (EnemyComponent e in enemies)
                if (!e.IsDestroyed) e.transform.position += new Vector3(GameRandom.Range(-0.3f, 0.3f), GameRandom.Range(-0.3f, 0.3f), 0);
            if (frame % 7 == 3) Object.Destroy(enemies[frame].gameObject);
            if (frame % 5 == 1) Standing(World.Instantiate(t, new Vector3(GameRandom.Range(-3f, 3f), GameRandom.Range(-3f, 3f), 0), 0f, monsters.transform));
            // Switched off and on, a collider turned off, one sent far off: counts stay, answers change.
            EnemyComponent some = enemies[(frame * 7 + 5) % enemies.Count];
            if (!some.IsDestroyed) some.gameObject.SetActive(frame % 3 != 0);
            if (enemies[(frame * 11 + 2) % enemies.Count].GetComponent<Collider2D>() is { } c) c.enabled = frame % 4 != 1;
            if (frame % 9 == 4) Object.Destroy(enemies[frame + 80].GetComponent<Collider2D>()!); // an enemy no query sees
            if (frame % 6 == 2 && !enemies[frame + 40].IsDestroyed) enemies[frame + 40].transform.position = new Vector3(40, 40, 0);
            // Put away switched off and handed out again as a new enemy, as the enemy manager does.
            EnemyComponent pooled = enemies[frame / 4 + 60];
            if (frame % 4 == 0) pooled.transform.SetParent(pool.transform, true);
            if (frame % 4 == 2)
            {
                pooled.transform.SetParent(monsters.transform, true);
                pooled.transform.position = new Vector3(GameRandom.Range(-3f, 3f), GameRandom.Range(-3f, 3f), 0);
                World.Renew(pooled.gameObject);
            }
            for (int k = 0; k < units.Count; k++)
            {
                UnitComponent u = units[k];
                if ((frame + k) % 2 == 0) u.targets.Clear(); // a fresh search, not only a top-up
                List<GameObject> expected = Reference(u, u.targets, u.stat.maxTagetNum);
                Assert.Equal(expected, u.FindEnemies(u.stat.maxTagetNum));
                // Enemies walk between the units' searches of a frame (each a step at most).
                EnemyComponent walker = enemies[(frame + k * 4) % enemies.Count];
                if (!walker.IsDestroyed) walker.transform.position += new Vector3(GameRandom.Range(-0.3f, 0.3f), GameRandom.Range(-0.3f, 0.3f), 0);
                // And come between them.
                if (k == 12 && frame % 3 == 0)
                    Standing(World.Instantiate(t, new Vector3(GameRandom.Range(-3f, 3f), GameRandom.Range(-3f, 3f), 0), 0f, monsters.transform));
            }
            Step();
        }
    }

    private static class Object
    {
        public static void Destroy(EngineObject o) => EngineObject.Destroy(o);
    }
}
