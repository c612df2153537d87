/*
 * Tests the fixed-step clock, trigger contacts and circle queries of the 2D physics. Small scenes
 * with hand-worked distances cover single rules: steps per second, one enter per contact, and
 * colliders found where they are after a change of their own or of an ancestor. The last test
 * makes random changes and compares each query with LinearScan, which works the answer out from
 * the world's objects without the physics queries. Removals take effect only when the world is
 * stepped, so the order of changes, queries and steps matters.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

public class PhysicsTests : EngineTest
{
    private sealed class FixedCounter : Behaviour
    {
        public int calls;
        public float lastDelta;
        protected override void FixedUpdate()
        {
            calls++;
            // Read inside FixedUpdate, where deltaTime has to be the fixed step and not the
            // frame's length.
            lastDelta = Time.deltaTime;
        }
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    [InlineData(4f, 200)]
    [InlineData(0f, 0)]
    public void Physics_steps_once_per_fixed_step_of_game_time(float scale, int stepsPerSecond)
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Step(); // Start runs first; count whole seconds from here
        counter.calls = 0;
        Time.timeScale = scale;
        // 60 frames of 1/60 s make one second.
        Step(60);
        Assert.Equal(stepsPerSecond, counter.calls);
        Step(600);
        // The count runs on from the first second, so at scale 2 it must reach 100 × 11 = 1100.
        // Time lost or gained at frame borders would add up and show here.
        Assert.Equal(stepsPerSecond * 11, counter.calls);
        // At scale 0 no fixed step ran and there is no delta to compare.
        if (stepsPerSecond > 0) Assert.Equal(Time.fixedDeltaTime, counter.lastDelta);
    }

    /// <summary>
    /// Makes a circle collider at a world position. Only with body set does it get a Rigidbody2D,
    /// which the trigger test needs for a contact to be raised.
    /// </summary>
    private static (GameObject go, Collider2D col) Circle(string name, Vector2 at, float radius, bool body = false)
    {
        var go = new GameObject(name);
        go.transform.position = at.ToVector3();
        var col = go.AddComponent<Collider2D>();
        col.radius = radius;
        if (body) go.AddComponent<Rigidbody2D>();
        return (go, col);
    }

    [Fact]
    public void Trigger_enter_is_raised_once_per_contact_on_both_objects()
    {
        // The enemy touches a tile when their centres are at most 0.5 + 0.2 = 0.7 apart.
        var (tile, tileCol) = Circle("tile", Vector2.Zero, 0.5f);
        var (enemy, enemyCol) = Circle("enemy", new Vector2(-3, 0), 0.2f, body: true);
        var (otherTile, _) = Circle("otherTile", new Vector2(0.3f, 0), 0.5f); // areas alone never meet
        var tileHits = new List<string>();
        var enemyHits = new List<string>();
        // The frame number is logged too, so the test pins when a contact is raised as well as how
        // often.
        tile.AddComponent<ActionBehaviour>().onTrigger = c => tileHits.Add(c.name + "@" + Time.frameCount);
        enemy.AddComponent<ActionBehaviour>().onTrigger = c => enemyHits.Add(c.name + "@" + Time.frameCount);
        // The other tile overlaps the first one all along, so a contact between the two would fail
        // here.
        otherTile.AddComponent<ActionBehaviour>().onTrigger = c => Assert.Equal("enemy", c.name);

        void MoveEnemy(float x)
        {
            enemy.transform.position = new Vector3(x, 0, 0);
            Step(3);
        }

        // At -0.6 the enemy is 0.6 from the first tile but 0.9 from the other. At -0.5 the
        // distances are 0.5 and 0.8, so the other stays out of reach.
        MoveEnemy(-0.6f);  // touching the tile only
        MoveEnemy(-0.5f);  // still touching: nothing new
        MoveEnemy(-3f);    // away
        Time.timeScale = 0f;
        MoveEnemy(0f);     // no physics steps while paused
        Assert.Single(tileHits);
        Time.timeScale = 1f;
        Step();            // first step after the pause: both tiles, in creation order

        // Frame 1 holds only 1/60 s, less than a fixed step of 0.02 s, so the first contact comes
        // in frame 2. Four moves take 12 frames, the paused ones included, so the step after the
        // pause is frame 13.
        Assert.Equal(new[] { "enemy@2", "enemy@13" }, tileHits);
        Assert.Equal(new[] { "tile@2", "tile@13", "otherTile@13" }, enemyHits);
        Assert.NotNull(tileCol);
        Assert.NotNull(enemyCol);
    }

    [Fact]
    public void Queries_see_radius_offset_and_scale_changes_made_after_creation()
    {
        var (unit, range) = Circle("Range", Vector2.Zero, 0.5f);
        var hits = new List<Collider2D>();
        var probe = new Vector2(2.5f, 0);
        // The probe is 2.5 away and the reach is 0.5 + 0.1 = 0.6, so nothing is found. This query
        // also comes before the changes, so a place remembered from it would be out of date
        // afterwards.
        Assert.Equal(0, Physics2D.OverlapCircle(probe, 0.1f, hits));

        range.radius = 2.5f; // a unit's range set once its level is known
        // The reach is now 2.6, just past the probe's 2.5.
        Assert.Equal(1, Physics2D.OverlapCircle(probe, 0.1f, hits));

        range.radius = 0.5f;
        // The small radius is back, but the centre now lies at x = 2, which is 0.5 from the probe
        // and within 0.6.
        range.offset = new Vector2(2f, 0f);
        Assert.Equal(1, Physics2D.OverlapCircle(probe, 0.1f, hits));

        range.offset = Vector2.Zero;
        // Neither radius nor offset helps now; the scale alone makes the world radius 0.5 × 5 =
        // 2.5.
        unit.transform.localScale = new Vector3(5, 5, 1);
        Assert.Equal(1, Physics2D.OverlapCircle(probe, 0.1f, hits));
    }

    [Fact]
    public void A_collider_set_to_its_own_place_or_moved_away_and_back_stays_found_where_it_is()
    {
        var (unit, _) = Circle("Unit", new Vector2(0.5f, 0.5f), 0.3f);
        var hits = new List<Collider2D>();
        var home = new Vector2(0.5f, 0.5f);
        var away = new Vector2(7.5f, 3.5f);
        // A first query, so that the moves below act on a collider that has already been found
        // once.
        Assert.Equal(1, Physics2D.OverlapCircle(home, 0.1f, hits));

        unit.transform.position = new Vector3(home.X, home.Y, 0); // the same place, marked as a move
        Assert.Equal(1, Physics2D.OverlapCircle(home, 0.1f, hits));

        unit.transform.position = new Vector3(away.X, away.Y, 0); // away and back before any query
        unit.transform.position = new Vector3(home.X, home.Y, 0);
        Assert.Equal(1, Physics2D.OverlapCircle(home, 0.1f, hits));
        // The place visited in between must leave no trace.
        Assert.Equal(0, Physics2D.OverlapCircle(away, 0.1f, hits));

        unit.transform.position = new Vector3(away.X, away.Y, 0);
        // A real move at last: found only at the new place, so the checks above cannot pass by
        // ignoring moves.
        Assert.Equal(0, Physics2D.OverlapCircle(home, 0.1f, hits));
        Assert.Equal(1, Physics2D.OverlapCircle(away, 0.1f, hits));
    }

    // Only subtrees that hold colliders hear their ancestors move, and children work out their world place
    // when asked: every way a collider or a child can come under a moving parent must still follow it.
    [Theory]
    [InlineData("collider added below a placed parent", 5f, 3f)]
    [InlineData("collider carried in by reparenting", 6f, 3f)]
    [InlineData("collider on a grandchild, grandparent turned", 0f, 1f)]
    public void Colliders_and_positions_below_follow_every_move_of_an_ancestor(string how, float x, float y)
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        mid.transform.localPosition = new Vector3(1, 0, 0);
        GameObject leaf;
        if (how == "collider carried in by reparenting")
        {
            leaf = new GameObject("leaf");
            leaf.AddComponent<Collider2D>().radius = 0.1f;
            // With false the leaf keeps its local place (0, 0) and so lands on mid at (1, 0).
            // Moving the root by (5, 3) then gives the expected (6, 3).
            leaf.transform.SetParent(mid.transform, false);
        }
        else
        {
            // Directly below the root the leaf starts at the origin and ends at (5, 3). As a
            // grandchild it starts at (1, 0).
            leaf = new GameObject("leaf", how.Contains("grandchild") ? mid.transform : root.transform);
            leaf.AddComponent<Collider2D>().radius = 0.1f;
        }
        var hits = new List<Collider2D>();
        // Reading the place and querying it before the move makes sure that an old answer exists
        // which could wrongly be kept.
        Vector3 before = leaf.transform.position;
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(before.X, before.Y), 0.01f, hits));

        // A quarter turn of the root carries the grandchild from (1, 0) to (0, 1).
        if (how.Contains("turned")) root.transform.localRotation = 90f;
        else root.transform.position = new Vector3(5, 3, 0);
        Vector3 after = leaf.transform.position;
        Assert.Equal(x, after.X, 4);
        Assert.Equal(y, after.Y, 4);
        // The query radius is only 0.01, so with the collider's 0.1 the old place is clear once
        // the leaf has moved.
        Assert.Equal(0, Physics2D.OverlapCircle(new Vector2(before.X, before.Y), 0.01f, hits));
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(after.X, after.Y), 0.01f, hits));

        // Moved away from the moving parent, a child stops following it (its cached place included).
        leaf.transform.SetParent(null);
        Vector3 alone = leaf.transform.position;
        root.transform.position = new Vector3(-4, -4, 0);
        Assert.Equal(alone, leaf.transform.position);
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(alone.X, alone.Y), 0.01f, hits));
    }

    [Fact]
    public void Overlap_query_equals_a_linear_scan_in_contents_and_creation_order()
    {
        // The fixed seed repeats the same sequence of changes, so a failure can be reproduced.
        // Adding or removing a call to the generator shifts everything after it.
        var rng = new Random(20260101);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var colliders = new List<Collider2D>();
        var parents = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            var p = new GameObject("parent" + i);
            p.transform.position = new Vector3(R(-15, 15), R(-15, 15), 0);
            // Uneven scales on the parents make world radius and world offset differ from the
            // local values.
            p.transform.localScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), 1);
            parents.Add(p);
        }
        void Spawn(int i)
        {
            // About a quarter of the objects hang below a parent. Their position is then set in
            // world space, so they are spread over the same area as the rest.
            Transform? parent = rng.Next(4) == 0 ? parents[rng.Next(parents.Count)].transform : null;
            var go = new GameObject("c" + i, parent);
            go.transform.position = new Vector3(R(-20, 20), R(-20, 20), 0);
            var col = go.AddComponent<Collider2D>();
            // About one in ten is much larger than the others, so a query must also find colliders
            // whose centres are far from it.
            col.radius = rng.Next(10) == 0 ? R(3, 12) : R(0.02f, 1.5f);
            if (rng.Next(5) == 0) col.offset = new Vector2(R(-1, 1), R(-1, 1));
            if (rng.Next(3) == 0) go.AddComponent<Rigidbody2D>();
            colliders.Add(col);
            if (rng.Next(8) == 0)
            {
                // A second circle on the same object: activation must reach it too, not only the first.
                var second = go.AddComponent<Collider2D>();
                second.radius = R(0.02f, 3f);
                second.offset = new Vector2(R(-1, 1), R(-1, 1));
                colliders.Add(second);
            }
        }
        for (int i = 0; i < 400; i++) Spawn(i);

        var results = new List<Collider2D>();
        void CheckQueries(int count)
        {
            for (int q = 0; q < count; q++)
            {
                // Mostly game-sized queries, some huge ones, and zero-radius points.
                float radius = q % 17 == 0 ? R(30, 1e6f) : q % 5 == 0 ? 0f : R(0.1f, 6f);
                var point = new Vector2(R(-25, 25), R(-25, 25));
                Physics2D.OverlapCircle(point, radius, results);
                var lin = LinearScan(point, radius);
                // SequenceEqual compares order as well as contents, so the right colliders in the
                // wrong order also fail.
                if (!lin.SequenceEqual(results))
                {
                    // Describes a collider by the state that decides whether it is found, for the
                    // lists of missing and extra ones.
                    string D(Collider2D c) => $"{c.gameObject.name}#{c.instanceId} en{c.enabled} act{c.gameObject.activeInHierarchy} des{c.IsDestroyed}/{c.gameObject.IsDestroyed} r{c.worldRadius} at{c.worldCenter}";
                    Assert.Fail($"q {point} r {radius}: missing [{string.Join("; ", lin.Except(results).Select(D))}] extra [{string.Join("; ", results.Except(lin).Select(D))}]");
                }
            }
            // An infinite radius touches everything, so this compares the full set of usable
            // colliders and catches any that the random circles missed.
            Assert.Equal(LinearScan(Vector2.Zero, float.PositiveInfinity), Physics2D.OverlapCircleAll(Vector2.Zero, float.PositiveInfinity));
        }

        CheckQueries(300);
        for (int round = 0; round < 5; round++)
        {
            for (int k = 0; k < 60; k++)
            {
                // Destroyed colliders stay in the list, so later changes can fall on them too.
                Collider2D c = colliders[rng.Next(colliders.Count)];
                switch (rng.Next(9))
                {
                    case 0: c.transform.position += new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 0); break;
                    case 1: c.transform.position = new Vector3(R(-20, 20), R(-20, 20), 0); break;
                    case 2: c.radius = R(0.02f, 4f); break;
                    case 3: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                    // Either the whole object goes or just this collider, which may leave a second
                    // one behind on the same object.
                    case 4: EngineObject.Destroy(rng.Next(2) == 0 ? c.gameObject : c); break; // still found this frame
                    case 5: parents[rng.Next(parents.Count)].transform.position += new Vector3(R(-2, 2), R(-2, 2), 0); break;
                    case 6: c.enabled = !c.enabled; break;
                    case 7:
                        GameObject p = parents[rng.Next(parents.Count)];
                        // Switches everything below the parent at once, whatever the children's
                        // own active state.
                        p.SetActive(!p.activeSelf);
                        break;
                    case 8:
                        // Moved while it cannot be found, then found again where it is now.
                        c.enabled = false;
                        c.transform.position += new Vector3(R(-3, 3), R(-3, 3), 0);
                        c.radius = R(0.02f, 4f);
                        // Queried while disabled, so the collider must be missing now and come
                        // back with its new place and radius.
                        CheckQueries(2);
                        c.enabled = true;
                        break;
                }
            }
            // Queried once before the step and once after it, because a destroyed collider leaves
            // the results only when the removal takes effect.
            CheckQueries(60);
            Step(); // removals take effect
            CheckQueries(60);
            // Numbers from 1000 up keep these names apart from the first 400 in a failure message.
            // New colliders must fit in among the changed ones.
            for (int i = 0; i < 20; i++) Spawn(1000 + round * 100 + i);
            CheckQueries(60);
        }
    }

    /// <summary>Every usable collider, by creation order, that the circle touches.</summary>
    private static List<Collider2D> LinearScan(Vector2 point, float radius)
    {
        var all = new List<Collider2D>();
        // Starts from the world's object list, so a mistake in how the physics keeps track of
        // colliders cannot hide here.
        foreach (GameObject go in World.AllObjects)
            if (!go.IsDestroyed && go.activeInHierarchy)
                foreach (Collider2D c in go.GetComponents<Collider2D>())
                {
                    if (!c.enabled) continue;
                    // Circles that just touch count as overlapping. Comparing squares avoids a
                    // root, and an infinite radius still compares as true.
                    float reach = radius + c.worldRadius;
                    if (Vector2.DistanceSquared(point, c.worldCenter) <= reach * reach) all.Add(c);
                }
        // Instance ids stand for creation order here, the order in which the query must return its
        // results.
        all.Sort((a, b) => a.instanceId.CompareTo(b.instanceId));
        return all;
    }
}
