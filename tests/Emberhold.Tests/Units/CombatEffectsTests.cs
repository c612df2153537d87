/*
 * Fires attacks by hand or through the units' own frames, then steps 60 frames to the second and
 * checks which effects are showing, when hits land and when effects vanish. Effects live as
 * children of the effect manager, where an inactive child is one waiting to be reused, so the
 * tests count active children by name. Build must run before anything reads the manager. The chain
 * tests share TopArcher, which sets up a level 9 archer and a row of enemies one unit apart.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Units;

/// <summary>What each class shows by level band, the projectiles' flights and the chain arrow's hops.</summary>
public class CombatEffectsTests : UnitFixture
{
    /// <summary>
    /// Null until Build or the test itself assigns it, which must come before the first call to
    /// Shown.
    /// </summary>
    private EffectManager fx = null!;

    private void Build()
    {
        BuildScene(tiles: false);
        fx = EffectManager.instance!;
    }

    /// <summary>Shown (active) effects of a name under a parent (the effect container by default).</summary>
    private int Shown(string name, Transform? under = null)
    {
        // Looks at direct children alone, so an effect parented to a unit is missed unless that
        // unit is passed in. Inactive children are pooled effects and do not count.
        int n = 0;
        foreach (Transform t in (under ?? fx.transform).Children)
            if (t.gameObject.activeSelf && t.gameObject.name == name) n++;
        return n;
    }

    /// <summary>
    /// The levels sit on both sides of the band borders, 4 and 5, then 8 and 9. The last value is
    /// looked for in the effect container; the one before it is an additional effect, or null for
    /// none.
    /// </summary>
    [Theory]
    [InlineData("warrior", 4, "Slash", "SlashImpact")]
    [InlineData("warrior", 5, "Slash", "SlashImpactEpic")]
    [InlineData("warrior", 8, "Slash", "SlashImpactEpic")]
    [InlineData("warrior", 9, null, "SlashImpact3rd")]
    [InlineData("archer", 4, null, "Arrow")]
    [InlineData("archer", 5, "BowFlash", "ArrowEpic")]
    [InlineData("archer", 9, null, "ChainArrow")]
    [InlineData("magician", 4, null, "Bolt")]
    [InlineData("magician", 8, null, "Bolt")]
    public void Each_class_shows_its_band_s_attack(string cls, int level, string? extra, string main)
    {
        Build();
        UnitComponent u = cls switch
        {
            "warrior" => MakeUnit<WarriorComponent>(Vector3.Zero, level, Levels(10, range: 2f, targets: 1)),
            "archer" => MakeUnit<ArcherComponent>(Vector3.Zero, level, Levels(10, range: 2f, targets: 1)),
            _ => MakeUnit<MagicianComponent>(Vector3.Zero, level, Levels(10, range: 2f, targets: 1)),
        };
        u.isAttacking = false; // one hit, by hand
        EnemyComponent e = MakeEnemy(new Vector3(1f, 0.5f, 0));
        u.SingleAttack(e.gameObject);
        // No frame has run since the attack, so the effect must have been spawned within the call
        // itself.
        Assert.Equal(1, Shown(main));
        Assert.True(Lost(e) > 0f); // the hit itself lands at once, whatever the band shows
        // The swing is the warrior's own child, scaled to its reach.
        Assert.Equal(extra == "Slash" ? 1 : 0, Shown("Slash", u.transform));
        // A range of 2 gives a scale of 4, twice the range.
        if (extra == "Slash") Assert.Equal(4f, u.transform.Find("Slash")!.localScale.X, 4);
        if (extra == "BowFlash") Assert.Equal(1, Shown("BowFlash"));
        if (cls == "magician")
        {
            Transform bolt = fx.transform.Find("Bolt")!;
            // Level 4 keeps the plain bolt at scale 1; level 8 is past the epic border at 5 and
            // gets 1.5. Both use the same "Bolt" template, so size and flag tell them apart.
            Assert.Equal(level >= 5 ? 1.5f : 1f, bolt.localScale.X, 4);
            Assert.Equal(level >= 5, bolt.gameObject.GetComponent<BoltComponent>()!.isEpic);
            Assert.True(((MagicianComponent)u).isCharging);
        }
        // Everything goes by itself; the pool keeps it hidden for the next hit.
        Step(200);
        int live = 0;
        foreach (Transform t in fx.transform.Children) if (t.gameObject.activeSelf) live++;
        Assert.Equal(0, live);
        // The slash hangs on the unit, outside the container counted above, so it needs a check of
        // its own.
        Assert.Equal(0, Shown("Slash", u.transform));
    }

    [Fact]
    public void Top_magicians_cast_ice_for_ten_whole_seconds_then_fire_for_ten_and_the_charge_outlasts_the_last_cast()
    {
        // Ten-second windows alternate, starting with ice: 45 s falls in window 4, even, so ice;
        // 55.5 s falls in window 5, odd, so fire. A border belongs to the window it opens, which
        // is why 10 is already fire.
        foreach ((float t, bool ice) in new[] { (0f, true), (9.99f, true), (10f, false), (19.9f, false), (20f, true), (45f, true), (55.5f, false) })
            Assert.Equal(ice, MagicianComponent.IsIceTime(t));

        Build();
        MagicianComponent m = MakeUnit<MagicianComponent>(Vector3.Zero, 9, Levels(10));
        EnemyComponent e = MakeEnemy(new Vector3(1, 0, 0));
        m.AttackEffect(e.gameObject);
        // The expected count follows the level clock at the moment of the cast, so the test holds
        // in either window.
        Assert.Equal(MagicianComponent.IsIceTime(Time.timeSinceLevelLoad) ? 1 : 0, Shown("IceBolt"));
        Assert.Equal(0, Shown("Bolt"));
        Step(30);
        m.AttackEffect(e.gameObject); // 0.5 s later: the display restarts
        // 89 frames after the first cast the charge still shows, though it is gone 61 frames after
        // the second. It therefore lasts about a second from the latest cast; timed from the
        // first, it would have ended during this wait.
        Step(59);
        Assert.True(m.isCharging);
        Step(2);
        Assert.False(m.isCharging);
    }

    [Fact]
    public void A_bolt_five_units_away_at_cruising_speed_arrives_in_about_half_a_second_and_explodes_once()
    {
        Build();
        EnemyComponent e = MakeEnemy(new Vector3(5, 0, 0));
        GameObject go = fx.Spawn(EffectTemplates.Bolt, Vector3.Zero);
        BoltComponent bolt = go.GetComponent<BoltComponent>()!;
        // Setting both speeds makes the bolt cruise from its first frame: 5 units at 10 per second
        // take 0.5 s, or 30 frames, and the range below allows two more.
        bolt.currentSpeed = bolt.speed = 10f;
        bolt.Fire(e.gameObject);
        int frames = 0;
        // The cap of 200 turns a bolt that never lands into a failed assertion instead of an
        // endless loop.
        while (go.activeSelf && frames < 200)
        {
            Step();
            frames++;
        }
        Assert.InRange(frames, 30, 32);
        Assert.Equal(1, Shown("Explosion"));
        Step(61);
        Assert.Equal(0, Shown("Explosion"));

        // Without a target the bolt goes at once; a bolt that cannot arrive vanishes after 3 s unexploded.
        GameObject lost = fx.Spawn(EffectTemplates.Bolt, Vector3.Zero);
        lost.GetComponent<BoltComponent>()!.Fire(null);
        Assert.False(lost.activeSelf);
        GameObject slow = fx.Spawn(EffectTemplates.Bolt, Vector3.Zero);
        BoltComponent s = slow.GetComponent<BoltComponent>()!;
        // At 0.5 units per second it covers 1.5 of the 5 units in 3 s, so the time limit ends the
        // flight, not an arrival.
        s.currentSpeed = s.speed = 0.5f;
        s.Fire(e.gameObject);
        // 180 frames are exactly 3 s: the bolt is still there, and the very next frame removes it.
        Step(180);
        Assert.True(slow.activeSelf);
        Step();
        Assert.False(slow.activeSelf);
        Assert.Equal(0, Shown("Explosion"));
    }

    /// <summary>
    /// The meteor's start offset takes the sign of the target's x relative to the bolt, and its
    /// turn takes the opposite sign. A target straight above, dx 0, counts as being on the right.
    /// </summary>
    [Theory]
    [InlineData(-2f, -1f, 35f)]
    [InlineData(2f, 1f, -35f)]
    [InlineData(0f, 1f, -35f)]
    public void An_epic_bolt_releases_its_meteor_on_the_target_s_side(float dx, float sign, float turn)
    {
        Build();
        EnemyComponent e = MakeEnemy(new Vector3(dx, 3f, 0));
        GameObject go = fx.Spawn(EffectTemplates.Bolt, Vector3.Zero);
        BoltComponent bolt = go.GetComponent<BoltComponent>()!;
        bolt.Fire(e.gameObject);
        bolt.isEpic = true;
        // Read from a fresh projectile, so the test follows the default offset if that is tuned;
        // only its sign is fixed here.
        float baseX = new Projectile().from.X;
        Step();
        Projectile meteor = bolt.meteor!;
        Assert.Equal(baseX * sign, meteor.from.X, 4);
        Assert.Equal(0f, meteor.from.Z);
        Assert.Equal(turn, meteor.transform.localRotation, 3);
        Assert.Equal(0f, go.transform.localScale.X); // flies on unseen
        Step();
        // The offset is measured from the target. By the second frame the meteor has begun to
        // move, hence the loose 0.2.
        Near(e.transform.position + meteor.from, meteor.transform.position, 0.2f);
        Step(70);
        Assert.False(meteor.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1f, 0f)]     // plain arrow: aim on the enemy
    [InlineData(1f, 1.5f)]   // epic arrow: aim past it
    [InlineData(4f, 1.5f)]   // at 4× speed the frames step over the last stretch
    public void An_arrow_shows_its_impact_exactly_once_and_goes_after_its_trail_s_lifetime(float speed, float past)
    {
        Build();
        Time.timeScale = speed;
        Vector3 enemy = new(3f, 0f, 0f);
        // The distance past the enemy also picks the template: zero means the plain arrow,
        // anything more the epic one, which should leave an after-image too.
        GameObject go = fx.Spawn(past > 0f ? EffectTemplates.ArrowEpic : EffectTemplates.Arrow, Vector3.Zero);
        BulletComponent b = go.GetComponent<BulletComponent>()!;
        b.Fire(enemy + new Vector3(past, 0, 0), enemy);
        int impacts = 0, frames = 0;
        bool was = false;
        while (go.activeSelf && frames < 100)
        {
            Step();
            frames++;
            // Counts changes from off to on. The flag stays up after the impact, so counting the
            // frames in which it is set would give far more than one.
            if (b.impactShown && !was) impacts++;
            was = b.impactShown;
        }
        Assert.Equal(1, impacts);
        float life = b.trailObject!.GetComponent<TrailRenderer>()!.lifetime;
        // The lifetime runs in game time, so higher speed means fewer frames: a trail of 0.5 s
        // would give 30 to 32 frames at speed 1, and 7 to 9 at speed 4.
        Assert.InRange(frames, (int)(life * 60f / speed), (int)(life * 60f / speed) + 2);
        Assert.Equal(past > 0f ? 1 : 0, Shown("ArrowAfterImage"));
        // The trail must end at the aim point, which for an epic arrow lies 1.5 beyond the enemy,
        // even when large steps jump over the last stretch.
        Near(enemy + new Vector3(past, 0, 0), b.trailObject.transform.position);
        // The time scale is static and would carry over into later tests.
        Time.timeScale = 1f;
    }

    [Fact]
    public void An_after_image_is_half_clear_half_way_and_freezes_while_paused()
    {
        Build();
        GameObject go = fx.Spawn(EffectTemplates.ArrowAfterImage, Vector3.Zero);
        AfterImage a = go.GetComponent<AfterImage>()!;
        a.duration = 1f;
        Step(30);
        // 30 of 60 frames are gone, so the alpha should be 0.5; the margin of 0.03 is a little
        // under two frames of fading.
        float half = a.renderer!.color.a;
        Assert.InRange(half, 0.47f, 0.53f);
        Time.timeScale = 0f;
        // One paused frame runs before the sample is taken, so the comparison is between two
        // paused moments.
        Step();
        float frozen = a.renderer.color.a;
        Step(100);
        Assert.Equal(frozen, a.renderer.color.a);
        Assert.True(go.activeSelf);
        Time.timeScale = 1f;
        // Together with the 30 frames before the pause this makes 70, past the one-second
        // duration, so the fade resumed where it stopped and then finished.
        Step(40);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// Builds the scene itself, so callers must not call Build as well. The enemies stand at x 1,
    /// 2, 3 and so on; with a range of 1.2 the archer reaches just the first, and each enemy just
    /// its neighbours. The low speed of 0.01 keeps a second attack from blurring the counts, which
    /// is why the tests set the ready flag by hand.
    /// </summary>
    private (ArcherComponent archer, List<EnemyComponent> row) TopArcher(int hops, int enemies)
    {
        Build();
        ArcherComponent a = MakeUnit<ArcherComponent>(Vector3.Zero, 9, Levels(10, speed: 0.01f, range: 1.2f, targets: hops));
        var row = new List<EnemyComponent>();
        for (int i = 0; i < enemies; i++) row.Add(MakeEnemy(new Vector3(1f + i, 0, 0)));
        return (a, row);
    }

    [Fact]
    public void A_top_archer_hits_one_enemy_at_once_and_its_chain_hops_on_every_tenth_of_a_second_never_twice()
    {
        (ArcherComponent a, List<EnemyComponent> row) = TopArcher(hops: 3, enemies: 5);
        a.isAttackReady = true;
        Step();
        Assert.True(Lost(row[0]) > 0f);
        Assert.False(a.isAttackReady);
        for (int i = 1; i < 5; i++) Assert.Equal(0f, Lost(row[i]));
        ChainComponent chain = fx.GetComponentInChildren<ChainComponent>()!;
        // Holds the frame of each enemy's first loss, with 0 for none. Index 0 stays 0 because
        // that enemy was hit before the loop; index 4 stays 0 because three hops end at index 3.
        var hitAt = new int[5];
        for (int f = 1; f <= 60; f++)
        {
            Step();
            for (int i = 1; i < 5; i++) if (hitAt[i] == 0 && Lost(row[i]) > 0f) hitAt[i] = f;
        }
        // In a row one apart only the next one along is within range: hops at 0.1, 0.2, 0.3 s.
        Assert.Equal(new[] { 0, 6, 12, 18, 0 }, hitAt);
        // The list keeps the order of the hits, the archer's own target first, and can still be
        // read once the chain has been put away.
        Assert.Equal(row.GetRange(0, 4), chain.alreadyAttackedEnemies);
        Assert.False(chain.gameObject.activeSelf);
        Assert.Equal(0, Shown("ChainLine"));
        // Every hop is a hit of the archer's own, credited to it.
        Assert.Equal(Lost(row[0]) + Lost(row[1]) + Lost(row[2]) + Lost(row[3]), a.totalDamages, 1.0); // layers of 1e6 round to a fraction
    }

    [Fact]
    public void A_top_archers_volley_as_a_routine_hits_one_enemy_at_once_or_waits_a_frame_with_none_near()
    {
        (ArcherComponent a, _) = TopArcher(hops: 1, enemies: 0);
        a.isAttacking = false; // its own clock stays out of it: only the routine attacks
        a.isAttackReady = true;
        Step("with nothing in range it waits one frame and stays ready", () =>
        {
            System.Collections.IEnumerator idle = a.Attack();
            // The routine is driven by hand: true means it yielded and wants another frame, false
            // means it has finished.
            Assert.True(idle.MoveNext());
            Assert.False(idle.MoveNext());
            Assert.True(a.isAttackReady);
        });

        EnemyComponent first = MakeEnemy(new Vector3(1f, 0, 0));
        EnemyComponent second = MakeEnemy(new Vector3(1f, 0.5f, 0));
        Step();
        Step("one enemy is hit at once, without a wait, and the archer is spent", () =>
        {
            System.Collections.IEnumerator volley = a.Attack();
            // Ending on the first call shows that the hit happened without a yield.
            Assert.False(volley.MoveNext());
            // 10 give or take a quarter.
            Assert.InRange(Lost(first), 7.5f, 12.5f);
            Assert.Equal(0f, Lost(second));
            Assert.False(a.isAttackReady);
        });
        Step("its chain arrow then hops on to the next", () =>
        {
            Step(10);
            Assert.True(Lost(second) > 0f);
            // The upper limit also shows that the chain did not come back: two hits would cost at
            // least 15.
            Assert.InRange(Lost(first), 7.5f, 12.5f);
        });
    }

    [Fact]
    public void A_top_archers_routine_volley_feels_a_bonfire_of_its_class_and_below_the_top_band_the_routine_waits_between_hits()
    {
        (ArcherComponent top, _) = TopArcher(hops: 1, enemies: 0);
        top.isAttacking = false;
        // Placed one unit to the archer's left, with the enemy one unit to its right, so both the
        // buff and the target are in reach.
        World.Instantiate(tm.archerFirePrefab!, new Vector3(-1f, 0, 0), 0f, tm.fireplaceManager);
        EnemyComponent e = MakeEnemy(new Vector3(1f, 0, 0));
        Step();
        System.Collections.IEnumerator volley = top.Attack();
        Assert.False(volley.MoveNext());
        Assert.True(top.isBuffed, "the archer bonfire 1 away buffs the hit");
        Assert.True(Lost(e) > 0f);

        // Level 8 is just below the top band, so it runs the base volley, which yields before
        // hitting. It stands 2 lower, out of reach of the enemy used above.
        ArcherComponent epic = MakeUnit<ArcherComponent>(new Vector3(0, -2f, 0), 8, Levels(10, speed: 0.01f, range: 1.2f, targets: 2));
        epic.isAttacking = false;
        EnemyComponent first = MakeEnemy(new Vector3(1f, -2f, 0));
        Step();
        System.Collections.IEnumerator plain = epic.Attack();
        Assert.True(plain.MoveNext(), "the base volley waits before its first hit");
        Assert.Equal(0f, Lost(first));
    }

    [Fact]
    public void A_chain_in_flight_forgets_an_enemy_put_away_dead_so_the_object_is_a_fresh_target_when_it_comes_back()
    {
        BuildScene(tiles: true);
        fx = EffectManager.instance!;
        EnemyManager em = MainScene.BuildEnemyManager();
        var sm = new GameObject("StageManager").AddComponent<StageManager>();
        // Disabled so that it spawns nothing of its own; it serves just to supply the current
        // stage.
        sm.enabled = false;
        var stage = new StageData { enemyStat = new EnemyStat { name = "enemy" }, enemyCount = 1, stageTime = 10f, maxEnemyNum = 10 };
        (sm.stage, sm.currentStage) = (1, stage);
        StageManager.instance = sm;
        Step();
        em.SpawnSingleEnemy(em.enemyPrefab, stage);
        EnemyComponent e = em.monsterManager!.GetChild(0).gameObject.GetComponent<EnemyComponent>()!;
        Step();
        ChainComponent chain = fx.Spawn(EffectTemplates.ChainArrow, e.transform.position, 0f, fx.transform).GetComponent<ChainComponent>()!;
        chain.SetEnemyCount(3);
        chain.Fire(chain.gameObject, e.gameObject);
        Step();
        Assert.Contains(e, chain.alreadyAttackedEnemies);
        // With no shield or armour and 0.5 hp left, one frame is enough for the enemy to be put
        // away, which IdleCount confirms below.
        e.shield = e.armor = 0f;
        e.hp = 0.5f;
        Step();
        Assert.Equal(1, em.IdleCount);
        // The chain must still be under way, otherwise the empty list could come from its own
        // ending instead of the enemy's removal.
        Assert.True(chain.isHopping);
        Assert.DoesNotContain(e, chain.alreadyAttackedEnemies);
        Assert.Null(chain.prev);
    }

    [Fact]
    public void Every_enemy_a_chain_reaches_sparks_and_each_hop_leaves_a_short_ghost_that_is_gone_soon_after()
    {
        (ArcherComponent a, List<EnemyComponent> row) = TopArcher(hops: 2, enemies: 3);
        a.isAttackReady = true;
        Step();
        Assert.Equal(1, Shown("ChainSpark")); // on the enemy hit first
        Assert.Equal(0, Shown("ChainEcho"));
        // The ghost is short-lived, so the highest count over the six frames is kept. The first
        // hop falls on the sixth.
        int ghosts = 0;
        for (int f = 0; f < 6; f++)
        {
            Step();
            ghosts = Math.Max(ghosts, Shown("ChainEcho"));
        }
        // The first hop: the line moved on, its old segment fades where it was.
        Assert.True(Lost(row[1]) > 0f);
        Assert.Equal(1, ghosts);
        Assert.Equal(row[0].transform.position, fx.GetComponentInChildren<LineFade>()!.line!.end); // archer to the first enemy
        Step(60);
        // The chain, its line, ghosts and sparks have all gone back to the pool.
        foreach (string name in new[] { "ChainArrow", "ChainLine", "ChainEcho", "ChainSpark" }) Assert.Equal(0, Shown(name));
    }

    [Fact]
    public void A_top_archer_with_nothing_in_range_stays_ready_and_a_chain_with_no_hops_shows_its_line_for_a_tenth()
    {
        (ArcherComponent a, _) = TopArcher(hops: 0, enemies: 0);
        a.isAttackReady = true;
        Step(10);
        Assert.True(a.isAttackReady);
        EnemyComponent e = MakeEnemy(new Vector3(1f, 0, 0));
        MakeEnemy(new Vector3(1.5f, 0, 0));
        Step();
        Assert.False(a.isAttackReady);
        // Shown in the frame of the hit and for five more, gone on the sixth: 0.1 s at 60 frames a
        // second.
        Assert.Equal(1, Shown("ChainLine"));
        Step(5);
        Assert.Equal(1, Shown("ChainLine"));
        Step();
        Assert.Equal(0, Shown("ChainLine"));
        Assert.True(Lost(e) > 0f);
    }

    [Fact]
    public void A_chain_that_passes_over_every_candidate_takes_the_nearest()
    {
        (ArcherComponent a, _) = TopArcher(hops: 3, enemies: 0);
        // The others lie 0.9, 0.4 and 0.6 from this one, so the nearest is neither the first nor
        // the last created.
        EnemyComponent start = MakeEnemy(new Vector3(1f, 0, 0));
        EnemyComponent far = MakeEnemy(new Vector3(1.9f, 0, 0));
        EnemyComponent near = MakeEnemy(new Vector3(1f, 0.4f, 0));
        EnemyComponent mid = MakeEnemy(new Vector3(1f, -0.6f, 0));
        Step();
        ChainComponent chain = fx.Spawn(EffectTemplates.ChainArrow, Vector3.Zero).GetComponent<ChainComponent>()!;
        chain.SetOwner(a);
        chain.randomChain = 1f; // no draw beats it: every candidate is passed over
        chain.Fire(a.gameObject, start.gameObject);
        Assert.Same(near, chain.GetRandomEnemyExcept(start));
        chain.randomChain = -1f; // every draw beats it: the first eligible in query order
        Assert.Contains(chain.GetRandomEnemyExcept(start), new[] { far, near, mid });
        // Enemies already hit are never candidates again.
        chain.alreadyAttackedEnemies.AddRange(new[] { far, near, mid });
        Assert.Null(chain.GetRandomEnemyExcept(start));
    }

    [Fact]
    public void Effects_are_reused_so_a_steady_fight_makes_no_new_objects()
    {
        Build();
        MakeUnit<WarriorComponent>(new Vector3(-1, 0, 0), 3, Levels(10, speed: 20f, range: 3f));
        MakeUnit<ArcherComponent>(new Vector3(0, 1, 0), 6, Levels(10, speed: 20f, range: 3f));
        MakeUnit<ArcherComponent>(new Vector3(0, -1, 0), 9, Levels(10, speed: 20f, range: 3f));
        MakeUnit<MagicianComponent>(new Vector3(1, 0, 0), 7, Levels(10, speed: 20f, range: 3f));
        MakeUnit<MagicianComponent>(new Vector3(1, 1, 0), 10, Levels(10, speed: 20f, range: 3f));
        for (int i = 0; i < 6; i++) MakeEnemy(new Vector3(-0.5f + 0.4f * i, 0.3f, 0));
        // 1300 frames are about 21.7 s, longer than the 20 s ice and fire cycle, so each kind of
        // effect has been made at least once before counting starts.
        Step(1300); // past an ice and a fire window of the top magician
        int objects = World.ObjectCount;
        Step(600);
        Assert.Equal(objects, World.ObjectCount);
        // Guards against an empty pass: with nothing in the pool, a steady object count would say
        // nothing about reuse.
        Assert.True(fx.IdleCount > 0);
    }
}
