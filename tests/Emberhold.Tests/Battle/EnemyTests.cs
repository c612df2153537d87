/*
 * Exercises enemies through the real spawner and map: layered strength, damage and its numbers on
 * screen, walking the ring, death with its payout, and reuse of the dead. A test usually gets its
 * enemy from Spawn, which builds the map, sets the stage controller and asks the spawner for one
 * enemy; the spawn-run tests call LoadMap and run the spawner's coroutine themselves. Time moves
 * only through Step, so waits are frame counts at 60 frames a second. Popups and coins are looked
 * up under the "DamagePopupManager" object, where finished ones stay as inactive children, so a
 * child count is not the number on show.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Battle;

/// <summary>
/// Stage 5 is a common choice below because its strength of 23.325 per layer lets several small
/// hits land while the shield still holds, so the layer being hit stays the same through the test.
/// </summary>
public class EnemyTests : BattleTest
{
    /// <summary>
    /// The boss rows are whole multiples of the plain rows for the same stage: 617.925 is 7 ×
    /// 88.275, 2506.35 is 7 × 358.05, 12781.875 is 5 × 2556.375 and 50601 is 4 × 12650.25. A change
    /// to the plain curve therefore moves both sets. A negative stage must give 0.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1.515f)]
    [InlineData(2, false, 4.575f)]
    [InlineData(5, false, 23.325f)]
    [InlineData(10, false, 88.275f)]
    [InlineData(11, false, 106.59f)]
    [InlineData(20, false, 358.05f)]
    [InlineData(50, false, 2556.375f)]
    [InlineData(100, false, 12650.25f)]
    [InlineData(10, true, 617.925f)]
    [InlineData(20, true, 2506.35f)]
    [InlineData(30, true, 4868.085f)]
    [InlineData(50, true, 12781.875f)]
    [InlineData(100, true, 50601f)]
    [InlineData(-3, false, 0f)]
    public void Strength_follows_the_stage(int stage, bool boss, float expected)
    {
        // The tolerance grows with the value, since a float near 50601 cannot hold a fixed
        // millionth; the added 1e-6 keeps it above zero for the row that expects 0.
        Assert.Equal(expected, EnemyComponent.Strength(stage, boss), expected * 1e-6f + 1e-6f);
    }

    /// <summary>An enemy at the portal of the initial map, made by the spawner at a given stage.</summary>
    private (EnemyComponent enemy, TileManager tm, EnemyManager em) Spawn(int stage = 1, bool boss = false, float stageTime = 24f)
    {
        (TileManager tm, EnemyManager em) = LoadMap();
        // The portal exists only after this call, and without a portal the spawner makes no enemy,
        // so it has to come before the spawn.
        tm.InitTileMap();
        Step();
        StageAt(1, Stage(10, 30f));
        // StageAt overwrites StageManager.instance, so this second controller is the one the
        // spawner sees; the one for stage 1 stays in the world with its loop off.
        StageAt(stage, Stage(8, stageTime));
        // The spawner puts bosses and plain enemies in separate containers, so the flag given here
        // must match the container read below. The new enemy is taken as the last child.
        em.SpawnSingleEnemy(em.enemyPrefab, Stage(boss ? 2 : 8, stageTime, boss: boss));
        Transform c = boss ? em.bossManager! : em.monsterManager!;
        return (c.GetChild(c.childCount - 1).gameObject.GetComponent<EnemyComponent>()!, tm, em);
    }

    /// <summary>
    /// Speed is path length over stage time: 12 tiles in 60 seconds give 0.2 units a second.
    /// Shield, armour and health each start at the full strength for the stage, not at a share of
    /// it.
    /// </summary>
    [Fact]
    public void Spawned_boss_takes_its_own_copy_double_size_and_the_path_speed()
    {
        (EnemyComponent boss, _, EnemyManager em) = Spawn(stage: 10, boss: true, stageTime: 60f);
        Assert.Equal(1, em.bossManager!.childCount);
        Assert.Equal(0, em.monsterManager!.childCount);
        Assert.Equal(617.925f, boss.shield, 3);
        Assert.Equal((boss.shield, boss.shield, boss.shield), (boss.stat.maxShield, boss.stat.maxArmor, boss.stat.maxHp));
        Assert.Equal(new Vector3(2, 2, 2), boss.transform.localScale);
        Assert.Equal(12f / 60f, boss.stat.speed, 6);
        Assert.Equal(P(2, 0), boss.transform.position);
    }

    // Container poses an enemy may walk under: the walk must land where the plain world-position setter
    // would put it, to the bit, whether or not the shortcut for plain containers applies.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, false)]        // plain: the shortcut
    [InlineData(0.5f, -0.25f, 0f, 0f, 1f, false)]  // moved
    [InlineData(0f, 0f, 30f, 0f, 1f, false)]       // turned
    [InlineData(0f, 0f, 0f, 180f, 1f, false)]      // mirrored
    [InlineData(0f, 0f, 0f, 0f, 2f, false)]        // scaled
    [InlineData(0f, 0f, 0f, 0f, 1f, true)]         // a -0 offset is not plain: it turns -0 into +0
    public void A_walking_enemy_lands_where_the_world_position_setter_would_put_it(float x, float y, float turn, float face, float scale, bool negativeZero)
    {
        // The rows pass 0, and the sign is put on here. Negative zero equals zero in a float
        // comparison, so only a comparison of bits can tell the two apart.
        if (negativeZero) x = -0f;
        var root = new GameObject("Enemies");
        var container = new GameObject("MonsterManager", root.transform);
        Template t = EnemyLooks.Enemy(null, null);
        // The -0 row arrives (a walk's last step lands on the target exactly) at a target with x = -0.
        EnemyComponent e = World.Instantiate(t, negativeZero ? P(0.1f, 0.1f) : P(-1.3f, 0.7f), 0f, container.transform).GetComponent<EnemyComponent>()!;
        // An enemy whose health is below 1 dies at its next frame, so the layers are set far above
        // that to keep it walking for the whole test.
        e.shield = e.armor = e.hp = 1e6f;
        e.stat.speed = 0.7f;
        // At 0.7 units a second a frame covers about 0.0117. The far target is some 11.5 units
        // away and is not reached in 40 frames. The negative-zero row has 0.1414 to go, about 12
        // frames, so it arrives while the row's pose is in force.
        e.cachedNextPosition = negativeZero ? new Vector3(-0f, 0f, 0f) : new Vector3(9.1f, -4.3f, 0f);
        Step();
        void Pose(float px, float py, float rz, float ry, float s)
        {
            container.transform.localPosition = new Vector3(px, py, 0f);
            container.transform.localRotation = rz;
            container.transform.localRotationY = ry;
            container.transform.localScale = new Vector3(s, s, 1f);
        }
        for (int frame = 0; frame < 40; frame++)
        {
            // Plain for a while, then the pose of the row, then plain again: the shortcut must notice.
            if (frame == 10) Pose(x, y, turn, face, scale);
            // Moving the grandparent leaves the container's own local pose untouched, so a
            // shortcut that checked only the container would miss this change.
            if (frame == 20) root.transform.localPosition = new Vector3(0.125f, 0f, 0f);
            if (frame == 25) root.transform.localPosition = Vector3.Zero;
            if (frame == 30) Pose(0f, 0f, 0f, 0f, 1f);
            // Worked out after the pose change and before the step, from the same world position
            // the enemy is about to move from. Taken after Step, it would describe the following
            // frame.
            Vector3 world = Vec.MoveTowards(e.transform.position, e.cachedNextPosition, e.stat.speed * Frame);
            Vector3 expected = container.transform.InverseTransformPoint(world);
            Step();
            Vector3 got = e.transform.localPosition;
            // Bits are compared because == would accept -0 for +0 and hide the case the last row
            // is there for.
            Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(got.X)
                && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(got.Y)
                && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(got.Z),
                $"frame {frame}: expected {expected}, got {got}");
        }
    }

    // Each row: layers (shield, armour, health), hit (damage, type, buffed) → layers after, total, number shown.
    [Theory]
    [InlineData(6f, 20f, 20f, 10f, UnitType.WARRIOR, false, 0f, 14f, 20f, 12f, "12")] // worked example
    [InlineData(6f, 20f, 20f, 10f, UnitType.ARCHER, false, 0f, 14f, 20f, 12f, "12")] // worked example
    [InlineData(6f, 20f, 20f, 10f, UnitType.WARRIOR, true, 0f, 12.666667f, 20f, 13.333333f, "13")]
    [InlineData(10f, 0f, 20f, 10f, UnitType.MAGICIAN, false, 0f, 0f, 20f, 10f, "10")] // shield not multiplied
    [InlineData(4f, 0f, 20f, 10f, UnitType.MAGICIAN, false, 0f, 0f, 11f, 13f, "13")] // only the part reaching health
    [InlineData(5f, 5f, 5f, 100f, UnitType.NONE, false, 0f, 0f, 0f, 15f, "15")] // skill: plain, nothing carried past health
    [InlineData(5f, 5f, 5f, 0f, UnitType.WARRIOR, false, 5f, 5f, 5f, 0f, null)] // zero hit
    [InlineData(5f, 5f, 5f, -3f, UnitType.WARRIOR, false, 5f, 5f, 5f, 0f, null)] // negative hit
    [InlineData(5f, 5f, 5f, 0.6f, UnitType.NONE, false, 4.4f, 5f, 5f, 0.6f, null)] // below 1: removed, not shown
    [InlineData(0f, 0f, 3f, 2f, UnitType.MAGICIAN, true, 0f, 0f, 0f, 3f, "3")]
    public void Damage_goes_through_the_layers(float s, float a, float h, float dmg, UnitType type, bool buffed,
        float s2, float a2, float h2, float total, string? shown)
    {
        (EnemyComponent e, _, _) = Spawn();
        // A warrior's 1.5 applies on shield, an archer's on armour, a magician's on health.
        // Warrior, 10 on shield 6: 4 of the hit clears it and the other 6 reach armour plain,
        // leaving 14. Archer: 6 clears the shield, 4 × 1.5 = 6 comes off armour. Buffed, the
        // factor is 2.25: 6 / 2.25 = 2.667 is spent and 7.333 goes on, leaving 12.667.
        Transform popups = GameObject.Find("DamagePopupManager")!.transform;
        (e.shield, e.armor, e.hp) = (s, a, h);
        // The damage totals are static and summed below, so they must start from nothing just
        // before the hit.
        StatisticsManager.Clear();

        float removed = e.TakeDamage(dmg, type, buffed);

        Assert.Equal(total, removed, 4);
        Assert.Equal(s2, e.shield, 4);
        Assert.Equal(a2, e.armor, 4);
        Assert.Equal(h2, e.hp, 4);
        // Damage with no unit type behind it still comes off the layers but is credited to no
        // class in the statistics.
        float credited = type == UnitType.NONE ? 0f : total;
        Assert.Equal(credited, StatisticsManager.damages.Values.Sum(), 4);
        Assert.Equal(shown is null ? 0 : 1, popups.childCount);
        if (shown is not null) Assert.Equal(shown, popups.GetChild(0).gameObject.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal(ColorConst.RED_TRANSPARENT, e.renderer!.color); // the flash restarts on every hit
    }

    /// <summary>
    /// The second hit comes after two of the three frames. Without a restart the flash would end on
    /// the next frame, so red two frames later proves the timer began again. The thirty paused
    /// frames must use up none of the single frame left.
    /// </summary>
    [Fact]
    public void Hit_flash_lasts_its_game_time_restarts_on_a_new_hit_and_freezes_when_paused()
    {
        (EnemyComponent e, _, _) = Spawn(stage: 5);
        e.damageDuration = 0.05f; // three frames
        e.TakeDamage(1f, UnitType.NONE, false);
        Step(2);
        Assert.Equal(ColorConst.RED_TRANSPARENT, e.renderer!.color);
        e.TakeDamage(1f, UnitType.NONE, false); // restarts: three more frames
        Step(2);
        Assert.Equal(ColorConst.RED_TRANSPARENT, e.renderer.color);
        Time.timeScale = 0f;
        Step(30);
        Assert.Equal(ColorConst.RED_TRANSPARENT, e.renderer.color);
        Time.timeScale = 1f;
        Step();
        Assert.Equal(ColorConst.WHITE, e.renderer.color);
    }

    /// <summary>
    /// The first number is left large and faded by a buffed hit, so a reused one that skipped any
    /// reset would show it: size must drop by the 1.25 factor, alpha return to 1 and the text
    /// change. The unchanged child count proves it is the same object.
    /// </summary>
    [Fact]
    public void A_finished_damage_number_is_used_again_as_fresh()
    {
        (EnemyComponent e, _, _) = Spawn(stage: 5);
        Transform popups = GameObject.Find("DamagePopupManager")!.transform;
        e.TakeDamage(4f, UnitType.WARRIOR, true); // buffed: a larger number
        Text first = popups.GetChild(0).gameObject.GetComponentInChildren<Text>(true)!;
        float buffedSize = first.fontSize;
        Step(90);
        Assert.False(popups.GetChild(0).gameObject.activeSelf);
        e.TakeDamage(4f, UnitType.ARCHER, false);
        Assert.Equal(1, popups.childCount);
        Assert.True(popups.GetChild(0).gameObject.activeSelf);
        Assert.Equal(buffedSize / 1.25f, first.fontSize, 3);
        Assert.Equal(1f, first.color.a);
        Assert.Equal("4", first.text);
    }

    // Hits further apart than the merge window each get their own number.
    private const int Apart = (int)(DamageNumbers.MERGE_WINDOW * 60f) + 2;

    /// <summary>
    /// The three hits take 6, 9 and 4 from a shield of 23.325, so it holds throughout and the class
    /// factor stays the one for shield. The waits are long enough to avoid merging, yet short
    /// enough that no number finishes and is reused, which would upset the child indices.
    /// </summary>
    [Fact]
    public void Number_takes_the_class_colour_and_grows_when_buffed()
    {
        (EnemyComponent e, _, _) = Spawn(stage: 5);
        Transform popups = GameObject.Find("DamagePopupManager")!.transform;
        e.TakeDamage(4f, UnitType.WARRIOR, false);
        Step(Apart);
        e.TakeDamage(4f, UnitType.WARRIOR, true);
        Step(Apart);
        e.TakeDamage(4f, UnitType.ARCHER, false);
        Text plain = popups.GetChild(0).gameObject.GetComponentInChildren<Text>(true)!;
        Text buffed = popups.GetChild(1).gameObject.GetComponentInChildren<Text>(true)!;
        Text archer = popups.GetChild(2).gameObject.GetComponentInChildren<Text>(true)!;
        // The number may already be fading, so the expected colour borrows its current alpha and
        // only the hue is tested.
        Assert.Equal(ColorConst.RED.WithAlpha(plain.color.a), plain.color);
        Assert.Equal(plain.fontSize * 1.25f, buffed.fontSize, 3);
        Assert.Equal(ColorConst.WHITE, archer.color); // the shield still holds: archers are not strong there
        // A class colour is edged pale so it reads on dirt and slate; white keeps a dark edge.
        Assert.True(plain.outlineColor.r > 0.9f && archer.outlineColor.r < 0.1f);
    }

    [Fact]
    public void Hits_of_separate_moments_get_numbers_of_their_own_and_a_later_one_starts_at_the_enemy_again()
    {
        (EnemyComponent e, _, _) = Spawn(stage: 5);
        // A standing enemy keeps the start height the same for the three hits, so gaps between the
        // numbers come only from their rise and stacking.
        e.stat.speed = 0f;
        Transform popups = GameObject.Find("DamagePopupManager")!.transform;
        for (int i = 0; i < 2; i++)
        {
            e.TakeDamage(2f, UnitType.NONE, false);
            Step(Apart);
        }
        e.TakeDamage(2f, UnitType.NONE, false);
        var values = new List<int>();
        for (int i = 0; i < popups.childCount; i++)
            if (popups.GetChild(i).gameObject.GetComponent<DamagePopup>() is { isRunning: true } p) values.Add(p.value);
        Assert.Equal(new[] { 2, 2, 2 }, values); // three moments, three numbers
        var heights = new List<float>();
        for (int i = 0; i < 3; i++) heights.Add(popups.GetChild(i).position.Y);
        heights.Sort();
        // Still apart as they rise (the enemy stood still).
        for (int i = 1; i < 3; i++) Assert.True(heights[i] - heights[i - 1] >= PopupStack.ROW * 0.95f, string.Join(", ", heights));
        Step(70); // the first ones gone
        e.TakeDamage(2f, UnitType.NONE, false);
        DamagePopup late = popups.gameObject.GetComponentInChildren<DamagePopup>()!; // the one shown
        // The start may differ from the enemy's height only by the random offset. A number still
        // stacked above the vanished ones would begin at least a row higher.
        Assert.True(MathF.Abs(late.riseStart.Y - e.transform.position.Y) <= 2f * late.positionNoise + 1e-4f);
    }

    /// <summary>
    /// Lists the popups on show, in child order. Finished ones stay in the container for reuse, so
    /// they have to be filtered out by isRunning.
    /// </summary>
    private static List<DamagePopup> Running(Transform popups)
    {
        var list = new List<DamagePopup>();
        for (int i = 0; i < popups.childCount; i++)
            if (popups.GetChild(i).gameObject.GetComponent<DamagePopup>() is { isRunning: true } p) list.Add(p);
        return list;
    }

    /// <summary>
    /// The value and the label move apart on purpose: value jumps to 2 + 3 × 2 = 8 at once, while
    /// the text climbs to it over COUNT_SECONDS. Untyped damage is used so that no class factor
    /// alters the sums.
    /// </summary>
    [Fact]
    public void Hits_within_the_window_merge_into_one_number_that_counts_up()
    {
        (EnemyComponent e, _, _) = Spawn(stage: 5);
        Transform popups = GameObject.Find("DamagePopupManager")!.transform;
        e.TakeDamage(2f, UnitType.NONE, false);
        Text label = Running(popups)[0].text!;
        Step(3);
        for (int i = 0; i < 3; i++) e.TakeDamage(2f, UnitType.NONE, false);
        DamagePopup only = Assert.Single(Running(popups));
        Assert.Equal(8, only.value);
        Step(4);
        Assert.True(int.Parse(label.text) is > 2 and < 8, label.text); // on its way up
        Step((int)(DamagePopup.COUNT_SECONDS * 60f));
        Assert.Equal("8", label.text);
        // A hit past the window starts a number of its own; the first one keeps its total.
        Step(Apart);
        e.TakeDamage(3f, UnitType.NONE, false);
        Assert.Equal(new[] { 8, 3 }, Running(popups).ConvertAll(p => p.value));
    }

    /// <summary>
    /// One enemy from Spawn and CAP + 4 more make CAP + 5, each hit once with no frame between, so
    /// five numbers have to give way. Different enemies are needed because quick hits on the same
    /// one would merge.
    /// </summary>
    [Fact]
    public void At_the_cap_the_oldest_number_gives_way_to_the_newest()
    {
        (EnemyComponent first, _, EnemyManager em) = Spawn(stage: 5);
        var enemies = new List<EnemyComponent> { first };
        for (int i = 0; i < DamageNumbers.CAP + 4; i++)
        {
            em.SpawnSingleEnemy(em.enemyPrefab, Stage(8, 24f));
            enemies.Add(em.monsterManager!.GetChild(em.monsterManager.childCount - 1).gameObject.GetComponent<EnemyComponent>()!);
        }
        Transform popups = GameObject.Find("DamagePopupManager")!.transform;
        foreach (EnemyComponent e in enemies) e.TakeDamage(2f, UnitType.NONE, false);
        Assert.Equal(DamageNumbers.CAP, Running(popups).Count);
        Assert.Equal(DamageNumbers.CAP, DamageNumbers.Live.Count);
        // The first hits' numbers went back to the pool; more hits on those enemies in the window show nothing new.
        first.TakeDamage(2f, UnitType.NONE, false);
        Assert.Equal(DamageNumbers.CAP, Running(popups).Count);
        Step(70);
        Assert.Empty(DamageNumbers.Live);
    }

    // "Big hits only" shows a number once the merged hits reach a share of the enemy's full strength
    // (about 70 at stage 5, so 3.5); the setting is kept with the preferences.
    [Theory]
    [InlineData(DamageNumberMode.All, 1, 4)]
    [InlineData(DamageNumberMode.BigHits, 0, 4)]
    [InlineData(DamageNumberMode.Off, 0, 0)]
    public void The_setting_chooses_which_numbers_show_and_is_kept(DamageNumberMode mode, int afterSmallHit, int shownAfterTwo)
    {
        // With big hits only, the first 2 is below 3.5 and stays hidden but still counts: the
        // second hit brings the merged sum to 4, and the number appears with 4 rather than 2.
        Settings.SetDamageNumbers(mode);
        (EnemyComponent e, _, _) = Spawn(stage: 5);
        Transform popups = GameObject.Find("DamagePopupManager")!.transform;
        e.TakeDamage(2f, UnitType.NONE, false);
        Assert.Equal(afterSmallHit, Running(popups).Count);
        e.TakeDamage(2f, UnitType.NONE, false);
        List<DamagePopup> shown = Running(popups);
        Assert.Equal(shownAfterTwo, shown.Count == 0 ? 0 : shown[0].value);

        // Read before the world is replaced and written into the new one's preferences, so
        // ApplyStored has to restore the mode from this string.
        string stored = prefs.GetString(Settings.DAMAGE_NUMBERS, "");
        NewWorld();
        prefs.SetString(Settings.DAMAGE_NUMBERS, stored);
        Settings.ApplyStored();
        Assert.Equal(mode, DamageNumbers.mode);
    }

    /// <summary>
    /// Strength at stage 2 is 4.575. Untyped damage of shield + 1 carries exactly 1 into armour,
    /// leaving 3.575: the bar stands at about 0.78 and its text, cut to a whole number, reads 3.
    /// </summary>
    [Fact]
    public void Bars_show_only_the_outermost_layer_and_the_flash_ends()
    {
        (EnemyComponent e, _, _) = Spawn(stage: 2);
        Assert.True(e.shieldUI!.activeSelf);
        Assert.False(e.armorUI!.activeSelf || e.hpUI!.activeSelf);
        e.TakeDamage(e.shield + 1f, UnitType.NONE, false);
        Assert.True(e.armorUI.activeSelf);
        Assert.False(e.shieldUI.activeSelf || e.hpUI!.activeSelf);
        Slider bar = e.armorUI.GetComponent<Slider>()!;
        Assert.Equal((e.armor / e.stat.maxArmor), bar.value, 4);
        Assert.Equal(((int)e.armor).ToString(), e.armorUI.GetComponentInChildren<Text>(true)!.text);
        Step(6);
        Assert.Equal(ColorConst.WHITE, e.renderer!.color);
    }

    /// <summary>
    /// Setting health below 1 does not kill by itself; the enemy notices in its own update, which
    /// is why it is still a child of the container until the next Step. Death moves it to the idle
    /// store, pays the gold and drops the coin in the popup container, which is not affected when
    /// the enemy is hidden.
    /// </summary>
    [Fact]
    public void Enemy_with_health_below_one_dies_at_its_next_frame_pays_and_leaves_a_visible_coin()
    {
        (EnemyComponent e, _, EnemyManager em) = Spawn(stage: 1);
        var um = new GameObject("UnitManager").AddComponent<UnitManager>();
        // Gives the new UnitManager a frame to start up before the kill, so the payment is added
        // to its opening 50.
        Step();
        e.shield = e.armor = 0f;
        e.hp = 0.5f;
        Assert.Equal(1, em.monsterManager!.childCount);
        Step();
        Assert.False(e.gameObject.activeInHierarchy); // put away for a later spawn
        Assert.Equal(1, em.IdleCount);
        Assert.Equal(0, em.monsterManager.childCount);
        Assert.Equal(50 + 5, um.gold); // a run starts with 50, a kill pays goldPerEnemy
        Assert.Equal(1, StatisticsManager.enemyCount);
        // The coin outlives the enemy so it can be seen and heard.
        GoldEarn coin = GameObject.Find("DamagePopupManager")!.GetComponentInChildren<GoldEarn>()!;
        Step(30);
        Assert.True(coin.gameObject.activeInHierarchy);
        Step(40);
        Assert.False(coin.gameObject.activeInHierarchy); // finished: hidden, kept for the next kill
        Assert.Same(coin, GoldEarn.Spawn(e.goldPrefab!, Vector3.Zero, coin.transform.parent));
        Assert.Equal(0f, coin.timer);
        Step();
        // Rotate turns 100° a second and draws the turn as width. After the 30 or more frames
        // shown, the coin stood at 50° or beyond, a width of 0.64 or less; one frame from a fresh
        // start is under 2°, a width above 0.99.
        Assert.True(coin.renderer!.poseScale.X > 0.95f); // face-on again, not where the last spin stopped
    }

    /// <summary>
    /// The facing is the next tile minus the tile passed in: (1.5, 0.866) - (2, 0) = (-0.5, 0.866),
    /// already of length 1 since neighbouring tiles are 1 apart. No frame has run, so
    /// lastCollisionPosition still reads (1, 0), not the tile given to SetDirection.
    /// </summary>
    [Fact]
    public void Worked_start_leaves_the_portal_to_the_north_west_mirrored()
    {
        (EnemyComponent e, _, _) = Spawn();
        Vector3 facing = e.SetDirection(P(2, 0));
        Assert.Equal(1.5f, e.cachedNextPosition.X, 5);
        Assert.Equal(0.8660254f, e.cachedNextPosition.Y, 5);
        Assert.Equal(-0.5f, facing.X, 5);
        Assert.Equal(0.8660254f, facing.Y, 5);
        Assert.Equal(P(1, 0), e.lastCollisionPosition);
    }

    /// <summary>
    /// Fourteen entries are one lap of 12 tiles plus the portal and its neighbour again, which
    /// proves the loop closes. At one tile a second this takes about 13 seconds, well inside the
    /// 30-second limit that stops a stuck enemy from hanging the test.
    /// </summary>
    [Fact]
    public void Walking_enemy_laps_the_ring_counter_clockwise_without_visible_jumps()
    {
        (EnemyComponent e, _, _) = Spawn(stageTime: 12f);
        Transform body = e.transform.Find("Body")!;
        var visited = new List<Vector3>();
        Vector3 drawnBefore = body.position;
        float largestDrawnStep = 0f;
        for (int f = 0; f < 60 * 30 && visited.Count < 14; f++)
        {
            Step();
            if (visited.Count == 0 || visited[^1] != e.lastCollisionPosition) visited.Add(e.lastCollisionPosition);
            // The step is measured on the "Body" child, which carries the picture, so it catches
            // jumps a player would see. The limit of 0.05 is three times the normal 1/60 a frame.
            largestDrawnStep = MathF.Max(largestDrawnStep, Vector3.Distance(drawnBefore, body.position));
            drawnBefore = body.position;
            if (f > 1) Assert.True(e.renderer!.flipX == (e.direction.X < 0f));
        }
        float r = 0.8660254f, s = 1.7320508f;
        Vector3[] lap =
        {
            P(2, 0), P(1.5f, r), P(1, s), P(0, s), P(-1, s), P(-1.5f, r), P(-2, 0),
            P(-1.5f, -r), P(-1, -s), P(0, -s), P(1, -s), P(1.5f, -r), P(2, 0), P(1.5f, r),
        };
        Assert.Equal(lap.Length, visited.Count);
        for (int i = 0; i < lap.Length; i++)
        {
            Assert.Equal(lap[i].X, visited[i].X, 4);
            Assert.Equal(lap[i].Y, visited[i].Y, 4);
        }
        // Speed is 1 unit/s here (12 tiles over 12 s): a frame moves 1/60; the drawn body never jumps.
        Assert.True(largestDrawnStep < 0.05f, $"drawn step {largestDrawnStep}");
    }

    /// <summary>
    /// The walk stops at (-2, 0), the tile opposite the portal, so a return cannot be mistaken for
    /// normal progress: that is six tiles away, and three frames cover only 0.05. The same 0.05
    /// explains the 0.1 allowed around the portal.
    /// </summary>
    [Fact]
    public void Enemy_on_a_tile_that_becomes_player_ground_goes_back_to_the_portal()
    {
        (EnemyComponent e, TileManager tm, _) = Spawn(stageTime: 12f);
        for (int f = 0; f < 600 && !(e.lastCollisionPosition.X < -1.9f); f++) Step();
        Vector3 here = e.lastCollisionPosition;
        Assert.Equal(-2f, here.X, 4);
        tm.CreatePlayerTile(here);
        Step(3);
        Assert.Equal(P(2, 0), e.lastCollisionPosition);
        Assert.True(Vector3.Distance(P(2, 0), e.transform.position) < 0.1f);
        Assert.Equal(1.5f, e.cachedNextPosition.X, 4); // a fresh decision at the portal
    }

    /// <summary>
    /// The gap is stage time over count, capped at ten seconds: 30 / 10 = 3 s or 180 frames, while
    /// 100 / 5 = 20 s and 60 / 2 = 30 s both become 600 frames. A count of 0 makes nothing and
    /// leaves nothing remaining.
    /// </summary>
    [Theory]
    [InlineData(10, 30f, new[] { 0, 180, 360, 540, 720, 900, 1080, 1260, 1440, 1620 })]
    [InlineData(5, 100f, new[] { 0, 600, 1200, 1800, 2400 })]
    [InlineData(2, 60f, new[] { 0, 600 })]
    [InlineData(0, 30f, new int[0])]
    public void Spawn_run_spaces_enemies_evenly_but_at_most_ten_seconds(int count, float time, int[] frames)
    {
        (TileManager tm, EnemyManager em) = LoadMap();
        tm.InitTileMap();
        Step();
        StageAt(1, Stage(10, 30f));
        // The row with two enemies doubles as the boss case, so the last assertion can check which
        // container was filled.
        StageData stage = Stage(count, time, boss: count == 2);
        var seen = new List<int>();
        int start = Time.frameCount;
        Run(em.SpawnEnemy(stage));
        int living = em.LivingCount;
        // The first enemy appears while the coroutine is being started, before any frame, so the
        // loop below would not see it as a change and it is recorded here as frame 0.
        if (living > 0) seen.Add(0);
        Assert.Equal(Math.Max(0, count - 1), em.remainingEnemyNum);
        // 3000 frames outlast the latest expected spawn at 2400, so a surplus enemy would be
        // caught too. Nothing deals damage, so a change in the living count can only be a spawn.
        for (int f = 0; f < 3000; f++)
        {
            Step();
            if (em.LivingCount != living)
            {
                living = em.LivingCount;
                seen.Add(Time.frameCount - start);
            }
        }
        Assert.Equal(frames, seen);
        Assert.Equal(0, em.remainingEnemyNum);
        Assert.Equal(count == 2 ? count : 0, em.bossManager!.childCount);
    }

    /// <summary>
    /// The look is written into the stage data handed in, so the test reads it back from there.
    /// </summary>
    [Fact]
    public void Looks_are_drawn_per_run_into_the_shared_asset_and_none_without_variations()
    {
        (TileManager tm, EnemyManager em) = LoadMap();
        tm.InitTileMap();
        Step();
        StageAt(1, Stage(10, 30f));
        StageData boss = Stage(2, 60f, boss: true);
        Run(em.SpawnEnemy(boss));
        Assert.Contains(boss.enemyStat.anim, em.bossVariations);

        em.enemyVariations = Array.Empty<AnimationController>();
        // Despite its name this is a boss stage, and bossVariations still has entries. An empty
        // enemyVariations is enough to leave the look unset.
        StageData plain = Stage(3, 30f, boss: true);
        plain.enemyStat.anim = null;
        Run(em.SpawnEnemy(plain));
        Assert.Null(plain.enemyStat.anim);
    }

    /// <summary>
    /// The gap is 30 / 10 = 3 s, or 180 frames of game time. The 600 paused frames must not count
    /// towards it, so the second enemy needs the full wait after resuming; 181 allows one frame
    /// over.
    /// </summary>
    [Fact]
    public void Paused_spawn_run_makes_its_first_enemy_at_once_and_waits_for_the_rest()
    {
        (TileManager tm, EnemyManager em) = LoadMap();
        tm.InitTileMap();
        Step();
        StageAt(1, Stage(10, 30f));
        TimeManager.Pause();
        Run(em.SpawnEnemy(Stage(10, 30f)));
        Step(600);
        Assert.Equal(1, em.LivingCount);
        TimeManager.Resume();
        Step(181);
        Assert.Equal(2, em.LivingCount);
    }

    /// <summary>
    /// The counter drops on schedule even when nothing can be made, so whatever waits for it to
    /// reach 0 is not held up. Three enemies in 3 seconds leave 2 after the immediate first try,
    /// and 200 frames cover the two remaining gaps of 60. The second half repeats this with a
    /// portal but no template.
    /// </summary>
    [Fact]
    public void Without_a_portal_or_a_template_a_spawn_run_counts_its_enemies_but_makes_none()
    {
        (TileManager tm, EnemyManager em) = LoadMap();
        Step();
        StageAt(1, Stage(10, 30f));
        Assert.Null(tm.portalTile);
        Run(em.SpawnEnemy(Stage(3, 3f)));
        Assert.Equal(2, em.remainingEnemyNum);
        Step(200);
        Assert.Equal((0, 0), (em.remainingEnemyNum, em.LivingCount));

        tm.InitTileMap();
        Step();
        em.enemyPrefab = null;
        Run(em.SpawnEnemy(Stage(3, 3f)));
        Step(200);
        Assert.Equal((0, 0), (em.remainingEnemyNum, em.LivingCount));
    }

    /// <summary>
    /// The boss keeps the very look it came with, checked by reference, and is still spawned: a
    /// missing list of looks must not cost the stage its enemy.
    /// </summary>
    [Fact]
    public void A_plain_stage_takes_a_plain_look_and_a_boss_stage_with_no_boss_looks_keeps_its_own()
    {
        (TileManager tm, EnemyManager em) = LoadMap();
        tm.InitTileMap();
        Step();
        StageAt(1, Stage(10, 30f));
        StageData plain = Stage(1, 30f);
        Run(em.SpawnEnemy(plain));
        Assert.Contains(plain.enemyStat.anim, em.enemyVariations);

        em.bossVariations = Array.Empty<AnimationController>();
        StageData boss = Stage(1, 60f, boss: true);
        AnimationController own = em.enemyVariations[0];
        boss.enemyStat.anim = own;
        Run(em.SpawnEnemy(boss));
        Assert.Same(own, boss.enemyStat.anim);
        Assert.Equal(1, em.bossManager!.childCount);
    }

    [Fact]
    public void The_dead_are_put_away_and_each_later_spawn_takes_one_back_instead_of_building_anew()
    {
        (EnemyComponent first, TileManager tm, EnemyManager em) = Spawn(stage: 1);
        StageData stage = Stage(8, 24f);
        em.SpawnSingleEnemy(em.enemyPrefab, stage);
        EnemyComponent second = em.monsterManager!.GetChild(1).gameObject.GetComponent<EnemyComponent>()!;
        Step();
        foreach (EnemyComponent e in new[] { first, second })
        {
            e.shield = e.armor = 0f;
            e.hp = 0.5f;
        }
        Step();
        Assert.Equal((2, 0), (em.IdleCount, em.LivingCount));
        // Counted after the deaths, so objects made by dying are already included, and no frame
        // runs before the second count. Any difference would then come from the two spawns.
        int objects = World.ObjectCount;

        em.SpawnSingleEnemy(em.enemyPrefab, stage);
        em.SpawnSingleEnemy(em.enemyPrefab, stage);
        Assert.Equal((0, 2, 2), (em.IdleCount, em.reuses, em.LivingCount));
        Assert.Equal(objects, World.ObjectCount);
        var back = new HashSet<EnemyComponent>();
        foreach (Transform t in em.monsterManager.Children) back.Add(t.gameObject.GetComponent<EnemyComponent>()!);
        // Compared as sets because the order in which the idle enemies come back does not matter.
        Assert.Equal(new HashSet<EnemyComponent> { first, second }, back);
        // Both died at 0.5, so health above 1 shows it was refilled; full strength at stage 1 is
        // 1.515.
        Assert.All(back, e => Assert.True(e.gameObject.activeInHierarchy && e.hp > 1f));
    }
}
