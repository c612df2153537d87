/*
 * Checks how a unit picks its level, attacks, keeps targets, deals damage, takes buffs and shows
 * its looks, all in a small hand-built scene. A test calls BuildScene first, because the managers
 * it then uses (FirePlaceManager, BuffManager, the slot) must exist, and adds units and enemies
 * through MakeUnit and MakeEnemy. It then either calls a unit method directly or advances the
 * world with Step, and reads the result from the unit's public state. Step moves time by 1/60 s a
 * frame, so times in seconds turn into exact frame counts: 0.1 s is 6 frames.
 */
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold.Tests.Units;

public class UnitBehaviourTests : UnitFixture
{
    /// <summary>
    /// Level k is taken when the draw is strictly above 1/2^k, trying k from 1 upward. For 0.25,
    /// neither 1/2 nor 1/4 is exceeded but 1/8 is, so the level is 3. A draw that exceeds none of
    /// the ten thresholds leaves the first entry, level 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]          // strictly greater: exactly one half is not level 1
    [InlineData(0.50001f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(0.0015f, 10)]      // above 1/1024, not above 1/512
    [InlineData(0.0009765625f, 1)] // exactly 1/1024: no level qualifies, entry 0 stays
    [InlineData(0f, 1)]
    [InlineData(1f, 1)]
    public void Level_draw_takes_the_first_level_whose_chance_the_draw_exceeds(float v, int level)
    {
        BuildScene(tiles: false);
        WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, 1, Levels(10), place: false);
        u.InitStatFromDraw(v);
        Assert.Equal(level, u.stat.level);
        // The unit must hold its own copy of the table entry, and one distinct from initStat. Were
        // they shared, a buff written into stat would also change the level table or the values
        // that buffs are rebuilt from.
        Assert.NotSame(u.stats[level - 1], u.stat);
        Assert.NotSame(u.initStat, u.stat);
    }

    [Fact]
    public void Seeded_draws_follow_one_over_two_to_the_k_with_level_one_taking_the_rest()
    {
        BuildScene(tiles: false);
        WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, 1, Levels(10), place: false);
        // Reseeding after the setup makes the draws below the same on each run, whatever the setup
        // itself drew.
        GameRandom.InitState(42);
        const int n = 200_000;
        // Eleven slots let a level from 1 to 10 index directly; slot 0 stays empty.
        var counts = new int[11];
        for (int i = 0; i < n; i++)
        {
            u.InitStat();
            counts[u.stat.level]++;
        }
        for (int k = 1; k <= 10; k++)
        {
            // Levels 1 to 10 have chances 1/2 to 1/1024, which add up to 1023/1024. The missing
            // 1/1024 is the draws that exceed no threshold and fall back to level 1, hence 1/2 +
            // 1/1024 = 513/1024.
            double p = k == 1 ? 513.0 / 1024 : 1.0 / (1 << k);
            double sigma = Math.Sqrt(n * p * (1 - p));
            // Five standard deviations is wide for chance yet tight enough to catch a wrong level.
            // Level 10 expects about 195 of 200,000 with a deviation near 14, so roughly 125 to
            // 265 pass.
            Assert.InRange(counts[k], n * p - 5 * sigma, n * p + 5 * sigma);
        }
    }

    [Fact]
    public void Developer_override_forces_the_level()
    {
        BuildScene(tiles: false);
        var dev = new GameObject("DevMode").AddComponent<DevMode>();
        dev.isDevMode = true;
        dev.forceLevel = 7;
        WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, 1, Levels(10), place: false);
        // Without the override a draw of 0.9 gives level 1, so a 7 can come from forceLevel alone.
        u.InitStatFromDraw(0.9f);
        Assert.Equal(7, u.stat.level);
    }

    /// <summary>Frames at which each enemy was first hit, counted from the frame the volley started.</summary>
    private int[] HitFrames(EnemyComponent[] enemies, int frames)
    {
        var at = new int[enemies.Length];
        // -1 marks an enemy not hit so far. It stays in the result if no hit lands within the
        // given frames, so a missed target fails the comparison instead of looking like frame 0.
        Array.Fill(at, -1);
        for (int f = 1; f <= frames; f++)
        {
            Step();
            // Health is read after the step and f starts at 1, so 7 means the seventh step after
            // the call. Later hits on the same enemy leave its entry alone.
            for (int i = 0; i < enemies.Length; i++)
                if (at[i] < 0 && Lost(enemies[i]) > 0) at[i] = f;
        }
        return at;
    }

    [Fact]
    public void A_volley_hits_each_target_a_tenth_of_a_second_after_the_one_before()
    {
        BuildScene(tiles: false);
        // All three stand at distance 1, so distance cannot decide the order in which they are
        // hit.
        EnemyComponent[] es = { MakeEnemy(new Vector3(1, 0, 0)), MakeEnemy(new Vector3(0, 1, 0)), MakeEnemy(new Vector3(-1, 0, 0)) };
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, targets: 3));
        u.isAttackReady = true;
        // The volley starts in the next frame; hits follow 6, 12 and 18 frames (0.1 s each) later.
        int[] at = HitFrames(es, 30);
        Assert.Equal(new[] { 7, 13, 19 }, at);
        Assert.False(u.isAttackReady);
        Assert.Equal(0, u.runningVolleys);
    }

    [Fact]
    public void With_one_target_only_the_kept_enemy_is_hit()
    {
        BuildScene(tiles: false);
        EnemyComponent first = MakeEnemy(new Vector3(1, 0, 0));
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, targets: 1));
        // This search must run before the second enemy exists: it fills the unit's single target
        // place, and a later search keeps a target that is still in range.
        u.FindEnemies(1);
        EnemyComponent second = MakeEnemy(new Vector3(0.3f, 0, 0)); // nearer, but the unit keeps its target
        u.isAttackReady = true;
        // Ten frames are enough for a first hit, which lands on frame 7.
        HitFrames(new[] { first, second }, 10);
        Assert.True(Lost(first) > 0);
        Assert.Equal(0f, Lost(second));
    }

    [Fact]
    public void Attack_period_is_two_over_attack_speed_of_game_time_and_stops_when_paused()
    {
        BuildScene(tiles: false);
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, speed: 1f));
        // Clears the clock and the ready flag so that the count starts from zero, whatever the
        // setup left behind.
        u.t = 0f;
        u.isAttackReady = false;
        // The period is 2 / 1 = 2 s, or 120 frames. 119 frames stop just short of it, and two more
        // pass it with a frame to spare for rounding in the summed time.
        Step(119);
        Assert.False(u.isAttackReady);
        Step(2);
        Assert.True(u.isAttackReady); // after 2 s, within a frame
        u.isAttackReady = false;
        u.t = 0f;
        Time.timeScale = 0f;
        // 600 frames would be five full periods at normal speed, yet the unit's clock must not
        // move at all.
        Step(600);
        Assert.False(u.isAttackReady);
        Assert.Equal(0f, u.t);
    }

    [Fact]
    public void Targets_are_kept_up_to_exactly_the_range_and_dropped_beyond_reach()
    {
        BuildScene(tiles: false);
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, range: 2f, targets: 1));
        EnemyComponent e = MakeEnemy(new Vector3(2f, 0, 0));
        Step();
        Assert.Same(e.gameObject, Assert.Single(u.FindEnemies(1)));
        e.transform.position = new Vector3(0f, 2f, 0f); // centre exactly at the range: kept
        Assert.Same(e.gameObject, Assert.Single(u.FindEnemies(1)));
        EnemyComponent other = MakeEnemy(new Vector3(-1f, 0, 0));
        // The distance has to be well past 2. Keeping a target goes by its centre, but a new
        // search goes by collider overlap, so an enemy just outside the range could be dropped and
        // found again at once.
        e.transform.position = new Vector3(0f, 3.5f, 0f); // beyond the query's reach: dropped, the other is taken
        Assert.Same(other.gameObject, Assert.Single(u.FindEnemies(1)));
        // Code that holds on to a returned list will see it change with the next search; copy it
        // to compare before and after.
        Assert.Same(u.targets, u.FindEnemies(1)); // the unit's own list, refilled
    }

    [Fact]
    public void Damage_draw_spreads_a_quarter_around_damage_plus_class_level_less_one()
    {
        BuildScene(tiles: false);
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, damage: 10f));
        // The middle is 10 + 3 - 1 = 12 and a quarter of it is 3, so draws lie between 9 and 15.
        u.classLevel = 3;
        EnemyComponent e = MakeEnemy(new Vector3(1, 0, 0));
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            float before = u.totalDamages;
            u.ApplyDamageToEnemy(e);
            float d = u.totalDamages - before;
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        // The slack of 0.001 covers float rounding in the running total. After 2000 hits of about
        // 12 the total is near 24,000, where one addition can be off by just under 0.001. Many
        // more draws would take it past 32,768, where the error doubles and outgrows the slack.
        Assert.InRange(lo, 9f - 1e-3f, 9.2f);
        Assert.InRange(hi, 14.8f, 15f + 1e-3f);
    }

    /// <summary>
    /// Distance and class word must both fit: 2.0 is inside, 2.1 itself is already outside, and a
    /// warrior bonfire does nothing for a magician even at 1.0.
    /// </summary>
    [Theory]
    [InlineData("all", 2.0f, true)]
    [InlineData("all", 2.1f, false)]
    [InlineData("magician", 1.0f, true)]
    [InlineData("warrior", 1.0f, false)]
    public void Bonfire_of_the_class_or_all_within_2_1_buffs_and_outlines(string kind, float distance, bool buffed)
    {
        BuildScene(tiles: false);
        GameObject fires = GameObject.Find("FirePlaceManager")!;
        World.Instantiate(TileLooks.Bonfire(kind), new Vector3(distance, 0, 0), 0f, fires.transform);
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero);
        u.CheckBuff();
        Assert.Equal(buffed, u.isBuffed);
        Assert.Equal(buffed ? 1f : 0f, u.renderer!.material.GetFloat("_OutlineThickness"));
        // The colour is set with or without a buff; the thickness of 0 or 1 is what shows or hides
        // the outline.
        Assert.Equal(ColorConst.BLUE_BUFF, u.renderer.material.GetColor("_OutlineColor"));
    }

    [Fact]
    public void A_waiting_unit_follows_bonfires_and_its_own_moves_with_state_and_outline()
    {
        BuildScene(tiles: false);
        Transform fires = GameObject.Find("FirePlaceManager")!.transform;
        GameObject fire = World.Instantiate(TileLooks.Bonfire("all"), new Vector3(5, 0, 0), 0f, fires);
        // Ready and idle: nothing to hit, so it looks again every frame.
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, speed: 100f));
        // Runs one frame, then checks that the unit is still ready, so it is idle and not in an
        // attack, and that buff flag and outline agree. The step text names the failing stage.
        void Expect(string step, bool buffed)
        {
            Step();
            Assert.True(u.isAttackReady, step);
            Assert.True(buffed == u.isBuffed, step);
            Assert.True((buffed ? 1f : 0f) == u.renderer!.material.GetFloat("_OutlineThickness"), step);
        }
        Expect("far bonfire", false);
        fire.transform.position = new Vector3(1, 0, 0);
        Expect("bonfire moved next to it", true);
        // The unit is now 4 away from the bonfire at (1, 0).
        u.OnPickDown(new Vector3(-3, 0, 0));
        Expect("unit moved away", false);
        GameObject second = World.Instantiate(TileLooks.Bonfire("magician"), new Vector3(-3, 1, 0), 0f, fires);
        Expect("a second bonfire of its class", true);
        second.transform.position = new Vector3(-3, 3, 0);
        Expect("that bonfire moved off", false);
        // Children move with their container: from the origin, this shift brings the second
        // bonfire from (-3, 3) onto the unit at (-3, 0), while the first ends at (1, -3), 5 away.
        // No bonfire's own local position changes, so watching that alone would miss it.
        fires.position = new Vector3(0, -3, 0);
        Expect("the bonfires' container moved", true);
        // Nothing moves here, so the unit must notice a changed class word as well as changed
        // positions.
        second.GetComponent<FirePlace>()!.unitType = "warrior";
        Expect("that bonfire now for another class", false);
        second.GetComponent<FirePlace>()!.unitType = "magician";
        Expect("and back to its class", true);
        EngineObject.Destroy(second);
        Step(); // removed at the end of this frame
        Expect("that bonfire removed", false);
    }

    /// <summary>
    /// Words match exactly, capitals included, and anything unknown becomes MAGICIAN without an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("warrior", UnitType.WARRIOR)]
    [InlineData("archer", UnitType.ARCHER)]
    [InlineData("magician", UnitType.MAGICIAN)]
    [InlineData("", UnitType.MAGICIAN)]
    [InlineData("Warrior", UnitType.MAGICIAN)]
    public void Class_words_map_to_types(string word, UnitType type) => Assert.Equal(type, UnitComponent.getTypeFromString(word));

    [Fact]
    public void Range_buffs_rebuild_from_the_unbuffed_copy()
    {
        BuildScene(tiles: false);
        ArcherComponent a = MakeUnit<ArcherComponent>(Vector3.Zero, 1, Levels(1, range: 2f));
        WarriorComponent w = MakeUnit<WarriorComponent>(new Vector3(1, 0, 0), 1, Levels(1, range: 2f));
        BuffManager.instance!.AddBuff(new BuffData(0.1f), UnitType.ARCHER);
        BuffManager.instance.AddBuff(new BuffData(0.1f), UnitType.ARCHER);
        a.UpdateStat(null);
        // Buffs multiply: 2 × 1.1 × 1.1 = 2.42, where adding them would give 2.4. The extra
        // UpdateStat call must not raise it further, which holds because each rebuild starts from
        // the unbuffed values.
        Assert.Equal(2.42f, a.stat.attackRange, 4);
        Assert.Equal(2.42f, a.range!.transform.localScale.X, 4);
        Assert.Equal(2f, w.stat.attackRange);
    }

    [Theory]
    [InlineData(UnitType.WARRIOR)]
    [InlineData(UnitType.ARCHER)]
    [InlineData(UnitType.MAGICIAN)]
    [InlineData(UnitType.NONE)]
    public void A_range_buff_reaches_every_unit_of_its_class_placed_or_held_and_those_built_later_but_no_other(UnitType cls)
    {
        BuildScene(tiles: false);
        // MakeUnit needs the component type at compile time, so this turns the enum value into the
        // matching call.
        UnitComponent Make(UnitType t, Vector3 at, bool place = true) => t switch
        {
            UnitType.WARRIOR => MakeUnit<WarriorComponent>(at, 1, Levels(1, range: 2f), place),
            UnitType.ARCHER => MakeUnit<ArcherComponent>(at, 1, Levels(1, range: 2f), place),
            _ => MakeUnit<MagicianComponent>(at, 1, Levels(1, range: 2f), place),
        };
        var units = new List<(UnitType type, UnitComponent unit)>();
        foreach (UnitType t in new[] { UnitType.WARRIOR, UnitType.ARCHER, UnitType.MAGICIAN })
        {
            units.Add((t, Make(t, new Vector3((int)t, 0, 0))));
            units.Add((t, Make(t, new Vector3((int)t, 1, 0))));
        }
        // Covers a unit that sits in the slot instead of on the field. NONE has no unit of its
        // own, so an archer stands in and must stay at 2.
        UnitComponent held = Make(cls == UnitType.NONE ? UnitType.ARCHER : cls, new Vector3(0, -2, 0), place: false);
        slot.SetUnit(held);
        units.Add((UnitComponent.getTypeFromString(held.unitType), held));

        // No UpdateStat call follows: AddBuff itself has to refresh the units that already exist.
        // For the buffed class 2 × 1.5 = 3; for NONE, all stay at 2.
        BuffManager.instance!.AddBuff(new BuffData(0.5f), cls);
        foreach ((UnitType t, UnitComponent u) in units)
        {
            float expected = t == cls ? 3f : 2f;
            Assert.True(Math.Abs(u.stat.attackRange - expected) < 1e-4f, $"{u.unitType} range {u.stat.attackRange}, expected {expected}");
            Assert.Equal(expected, u.range!.transform.localScale.X, 4);
        }
        // Units made after the buff must pick it up while being built.
        foreach (UnitType t in new[] { UnitType.WARRIOR, UnitType.ARCHER, UnitType.MAGICIAN })
            Assert.Equal(t == cls ? 3f : 2f, Make(t, new Vector3(2, 2, 0)).stat.attackRange, 4);
    }

    [Fact]
    public void The_developer_buff_widens_every_class_by_a_tenth()
    {
        BuildScene(tiles: false);
        UnitComponent[] units =
        {
            MakeUnit<WarriorComponent>(Vector3.Zero, 1, Levels(1, range: 2f)),
            MakeUnit<ArcherComponent>(new Vector3(1, 0, 0), 1, Levels(1, range: 2f)),
            MakeUnit<MagicianComponent>(new Vector3(2, 0, 0), 1, Levels(1, range: 2f)),
        };
        BuffManager.instance!.Test();
        Assert.All(units, u => Assert.Equal(2.2f, u.stat.attackRange, 4));
    }

    [Fact]
    public void Level_bands_pick_body_looks_and_badges()
    {
        BuildScene(tiles: false);
        // The levels sit on both sides of each band edge: up to 4 is band 0, 5 to 8 is band 1, 9
        // starts band 2. Badges change at 5 too, from still images (level 4 uses rankImages[3]) to
        // animated ones (level 9 uses rankControllers[4]).
        foreach ((int level, int band) in new[] { (4, 0), (5, 1), (8, 1), (9, 2) })
        {
            WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, level, place: false);
            Assert.Same(u.skins[band], u.animator!.runtimeAnimatorController);
            Animator badge = u.levelUI!.animator!;
            if (level >= 5) Assert.Same(u.levelUI.rankControllers[level - 5], badge.runtimeAnimatorController);
            else Assert.Same(u.levelUI.rankImages[level - 1], u.levelUI.renderer!.sprite);
        }
    }

    [Fact]
    public void A_volley_shows_the_band_strike_and_then_the_body_breathes_again()
    {
        BuildScene(tiles: false);
        MakeEnemy(new Vector3(1, 0, 0));
        // Level 6 falls in band 1, the second index in the art lookups below.
        WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, 6, Levels(10, targets: 1));
        SpriteRenderer body = u.renderer!;
        Assert.Equal("Idle", u.animator!.CurrentStateName);
        Assert.Same(Art.Unit(0, 1), body.sprite);
        Assert.Null(u.transform.Find("Shadow")); // the body sprite carries its own
        u.isAttackReady = true;
        Step(2);
        Assert.Equal("Attack", u.animator.CurrentStateName);
        Assert.Same(Art.UnitAttack(0, 1), body.sprite);
        Step(30);
        Assert.Equal("Idle", u.animator.CurrentStateName);
        Assert.Same(Art.Unit(0, 1), body.sprite);
    }
}
