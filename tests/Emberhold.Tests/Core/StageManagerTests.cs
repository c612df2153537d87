using Emberhold.Engine;
using Emberhold.Tests.Battle;

namespace Emberhold.Tests.Core;

public class StageManagerTests : BattleTest
{
    [Theory]
    [InlineData(5.5f, "05:50")]
    [InlineData(59.87f, "59:87")]
    [InlineData(123.45f, "123:45")]
    [InlineData(9999.99f, "9999:99")]
    [InlineData(10000f, "10000:00")]
    [InlineData(-0.3f, "-00:30")]
    [InlineData(0f, "00:00")]
    [InlineData(0.004f, "00:00")]
    [InlineData(0.005f, "00:01")]
    [InlineData(-12.345f, "-12:35")]
    [InlineData(16.095f, "16:10")]
    [InlineData(100.09499f, "100:10")]
    [InlineData(-0.001f, "-00:00")]
    [InlineData(-3e7f, "-20000000:00")]
    [InlineData(float.NaN, "00:00")]
    public void Clock_shows_hundredths_with_a_colon(float seconds, string shown) => Assert.Equal(shown, StageManager.FormatClock(seconds));

    [Fact]
    public void Clock_agrees_with_the_numeric_pattern_over_boss_length_timers()
    {
        // Timers step by frames; the pattern's double rounding differs from a single one in about 1 in 200.
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // From 130 down to −5 in sixtieths is about 8,100 values, so rounding once would fail on
        // roughly 40 of them. The stretch below zero covers the minus sign.
        for (float t = 130f; t > -5f; t -= 1f / 60f)
            Assert.Equal((t * 100f).ToString("00:00", culture), StageManager.FormatClock(t));
    }

    /// <summary>
    /// A hook that returns false stands for cards that could not be opened. Reward() still stops
    /// time, so the following frames must clear isOnReward and restore the time scale, or the run
    /// would stay frozen with nothing to click.
    /// </summary>
    [Fact]
    public void Reward_cards_that_cannot_be_shown_let_the_run_go_on()
    {
        StageManager sm = LoadMain();
        StageManager.openRewardCards = () => false;
        Step();
        sm.isOnReward = true;
        sm.Reward();
        Assert.Equal(0f, Time.timeScale);
        Step(2);
        Assert.False(sm.isOnReward);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The first argument of SetEnemyText is the count before, the second the count now, the third
    /// the limit. A rise onto a ten during a shake must neither restart it nor be lost.
    /// </summary>
    [Fact]
    public void A_rise_onto_a_ten_during_a_shake_shakes_again_when_it_ends()
    {
        StageManager sm = LoadMain();
        Step();
        sm.enabled = false; // drive the counter by hand
        Animator counter = sm.currentEnemyAnimator!;
        sm.SetEnemyText(9, 10, 100);
        Step();
        sm.SetEnemyText(19, 20, 100);
        Assert.Equal("Shake", counter.CurrentStateName);
        Assert.True(counter.NormalizedTime > 0f, "the shake was restarted instead of left to play");
        // The guard ends the wait after 600 frames, so a shake that never stops fails the next
        // assertion instead of hanging the run.
        for (int guard = 0; counter.CurrentStateName == "Shake" && guard < 600; guard++) Step();
        Assert.NotEqual("Shake", counter.CurrentStateName);
        // This call alone gives no cause to shake, so the shake must come from the remembered rise
        // to 20. A normalized time of 0 shows that it has just started.
        sm.SetEnemyText(20, 20, 100); // no new rise, well under 80 %
        Assert.Equal("Shake", counter.CurrentStateName);
        Assert.Equal(0f, counter.NormalizedTime);
    }

    /// <summary>
    /// The size runs in a straight line from 50 at no enemies to 90 at the limit: 10 of 30 gives 50
    /// + 40 / 3 = 63.33.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 50f)]
    [InlineData(10, 30, 63.333332f)]
    [InlineData(30, 30, 90f)]
    [InlineData(20, 40, 70f)]
    public void Counter_font_grows_with_the_count(int n, int max, float size) => Assert.Equal(size, StageManager.GetEnemyFontSize(n, max), 4);

    // Stage → entry of the normal stage list, and the music clip set on entering a decade (−1: unchanged).
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(9, 0, -1)]
    [InlineData(11, 1, 1)]
    [InlineData(20, -1, -1)]
    [InlineData(21, 2, 2)]
    [InlineData(55, 5, -1)]
    [InlineData(91, 9, 9)]
    [InlineData(99, 9, -1)]
    [InlineData(101, 10, 0)]
    [InlineData(111, 10, 1)]
    [InlineData(250, -1, -1)]
    [InlineData(251, 10, 5)]
    public void Stage_picks_its_data_by_decade_and_music_per_decade(int s, int entry, int clip)
    {
        // The rows follow s / 10 capped at 10, so 99 gives entry 9 and 251 gives entry 10; an
        // entry of −1 marks a boss stage. The clip changes when s ends in 1 and wraps after ten
        // decades, so 101 goes back to clip 0 and 251 takes clip 5.
        StageManager sm = LoadMain();
        Step();
        // Emptying the clip first makes "unchanged" testable: where the row says −1 it must still
        // be null afterwards.
        AudioClip? before = AudioManager.instance!.bgm!.clip = null;
        sm.stage = s - 1;
        sm.SetNextStage();
        Assert.Equal(s, sm.stage);
        Assert.Equal(s, StatisticsManager.stage);
        // Boss stages are drawn from the list without its last entry, unless that is the sole one,
        // so the test checks membership and not a fixed entry.
        if (entry >= 0) Assert.Same(sm.stages[entry], sm.currentStage);
        else Assert.Contains(sm.currentStage, sm.bossStages.Take(Math.Max(1, sm.bossStages.Length - 1)));
        Assert.Same(clip >= 0 ? sm.audioClips[clip] : before, AudioManager.instance.bgm.clip);
        bool boss = s % 10 == 0;
        Assert.Equal(boss ? "BOSS STAGE " + s : "STAGE " + s, sm.stageText!.text);
        Assert.Equal(boss ? ColorConst.RED : ColorConst.LIGHT_YELLOW, sm.stageTimeText!.color);
        Assert.Equal((sm.currentStage.maxEnemyNum, sm.currentStage.stageTime), (sm.maxEnemyNum, sm.stageTimer));
    }

    [Fact]
    public void First_frame_starts_stage_one_with_map_music_and_clock()
    {
        StageManager sm = LoadMain();
        Step();
        Assert.Equal(1, sm.stage);
        Assert.Equal(7, TileManager.instance!.playerTileManager!.childCount);
        Assert.Equal(1, EnemyManager.instance!.monsterManager!.childCount);
        Assert.True(AudioManager.instance!.bgm!.isPlaying);
        Assert.Same(sm.audioClips[0], AudioManager.instance.bgm.clip);
        // The frame that starts the stage also runs its clock, so one frame's time is already gone
        // from both the timer and its text.
        Assert.Equal(sm.stages[0].stageTime - Frame, sm.stageTimer, 4);
        Assert.Equal(StageManager.FormatClock(sm.stages[0].stageTime - Frame), sm.stageTimeText!.text);
        Assert.Equal("STAGE 1", sm.stageText!.text);
        Assert.Equal("/" + sm.stages[0].maxEnemyNum, sm.maxEnemyText!.text);
        Assert.Equal(5, sm.feverCount);
    }

    /// <summary>
    /// Running out the clock gives back one charge, but not beyond five: 4 becomes 5, 0 becomes 1,
    /// and 5 stays.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(4, 5)]
    [InlineData(0, 1)]
    public void Normal_stage_ends_by_timer_and_refills_a_charge_up_to_five(int held, int after)
    {
        StageManager sm = LoadMain();
        Step();
        sm.feverCount = held;
        // Less than one frame is left, so the timer runs out within the two steps. The new stage
        // starts with a full timer, so the stage moves on just once.
        sm.stageTimer = 0.001f;
        Step(2);
        Assert.Equal(2, sm.stage);
        Assert.Equal(after, sm.feverCount);
        Assert.Equal(8, TileManager.instance!.playerTileManager!.childCount);
    }

    [Fact]
    public void A_timer_running_out_a_boss_stage_and_a_fever_skip_each_sound_their_own_way()
    {
        StageManager sm = LoadMain();
        Step(20); // past the bell of stage 1
        // This is the backend's own list, not a copy, so clearing it between the three cases
        // leaves just the sounds of the next one.
        List<string> played = ((SilentAudioBackend)Audio.backend).oneShots;
        // Other one-shots may play in the same frames, so the comparison keeps the three stage
        // sounds alone, in the order they were played.
        string Events() => string.Join(" ", played.Where(n => n is "stage" or "boss" or "fever"));
        played.Clear();
        sm.stageTimer = 0.001f;
        Step(2);
        Assert.Equal((2, "stage"), (sm.stage, Events()));
        played.Clear();
        sm.FeverNextStage();
        Assert.Equal((3, "fever"), (sm.stage, Events()));
        played.Clear();
        sm.stage = 9;
        sm.stageTimer = 0.001f;
        Step(2);
        Assert.Equal((10, "boss"), (sm.stage, Events())); // the horn, not the bell as well
    }

    /// <summary>
    /// A skip costs one charge and earns no refill, so 5 becomes 4. With no charges, or on boss
    /// stage 10, the call changes neither the stage nor the count.
    /// </summary>
    [Fact]
    public void Fever_skips_a_normal_stage_but_not_a_boss_stage_or_without_charges()
    {
        StageManager sm = LoadMain();
        Step();
        sm.FeverNextStage();
        Assert.Equal((2, 4), (sm.stage, sm.feverCount));
        sm.feverCount = 0;
        sm.FeverNextStage();
        Assert.Equal(2, sm.stage);
        sm.feverCount = 3;
        sm.stage = 9;
        sm.SetNextStage();
        sm.FeverNextStage();
        Assert.Equal((10, 3), (sm.stage, sm.feverCount));
    }

    /// <summary>
    /// Sets hp to 0 and leaves the dying to the game, so callers must step before they look at the
    /// result. Each child of the container needs an EnemyComponent.
    /// </summary>
    private static void KillAll(Transform container)
    {
        for (int i = 0; i < container.childCount; i++) container.GetChild(i).gameObject.GetComponent<EnemyComponent>()!.hp = 0f;
    }

    /// <summary>
    /// Clearing a boss lifts the charges to three if fewer are held and takes none away: 2 becomes
    /// 3, while 3 and 5 stay.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void Cleared_boss_stage_opens_the_cards_advances_and_waits(int held, int after)
    {
        StageManager sm = LoadMain();
        int opened = 0;
        StageManager.openRewardCards = () => { opened++; return true; };
        Step();
        sm.stage = 9;
        sm.SetNextStage();
        // Comes after SetNextStage, which picks stage 10's data, so that the map and the enemies
        // belong to the boss stage.
        sm.SetTileAndSpawnEnemy();
        sm.feverCount = held;
        EnemyManager em = EnemyManager.instance!;
        Transform monsters = em.monsterManager!, bosses = em.bossManager!;
        KillAll(monsters);
        int frames = 0;
        // Bosses are killed again on each frame, since one may appear after the loop has begun.
        // The limit of 1,800 frames turns a stage that never clears into a failed assertion.
        while (sm.stage == 10 && frames++ < 60 * 30)
        {
            KillAll(bosses);
            Step();
        }
        Assert.Equal(11, sm.stage);
        Assert.Equal(1, opened);
        Assert.True(sm.isOnReward);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(after, sm.feverCount);
        // The music of the new decade is already set but stays silent while the cards are open.
        Assert.Same(sm.audioClips[1], AudioManager.instance!.bgm!.clip);
        Assert.False(AudioManager.instance.bgm.isPlaying);
        // The new stage's first enemy is already out; the rest wait for the pick, and so does the clock.
        int living = em.LivingCount;
        float timer = sm.stageTimer;
        Step(600);
        Assert.Equal((living, timer, 11), (em.LivingCount, sm.stageTimer, sm.stage));

        // The pick: cards clear the flag and resume.
        sm.isOnReward = false;
        TimeManager.Resume();
        Step(2);
        Assert.True(sm.stageTimer < timer);
    }

    /// <summary>
    /// No hook is replaced here, so the clear has to open the real reward panel, and the test
    /// clicks its cards.
    /// </summary>
    [Fact]
    public void A_cleared_boss_stage_opens_the_cards_and_a_pick_resumes_at_normal_speed_with_its_music()
    {
        StageManager sm = LoadMain();
        Step();
        // The run is sped up first, so a time scale of 1 after the pick shows a return to normal
        // speed and not to the earlier 4.
        TimeManager.FastForward(4f);
        sm.stage = 19;
        sm.SetNextStage();
        sm.SetTileAndSpawnEnemy();
        EnemyManager em = EnemyManager.instance!;
        KillAll(em.monsterManager!);
        for (int f = 0; f < 60 * 30 && sm.stage == 20; f++)
        {
            KillAll(em.bossManager!);
            Step();
        }
        Assert.Equal(21, sm.stage);
        Step(30);
        RewardManager rm = RewardManager.instance!;
        Assert.True(sm.isOnReward);
        Assert.True(rm.isOpen);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(AudioManager.instance!.bgm!.isPlaying);
        Assert.All(rm.rewardCardUIs, c => Assert.NotNull(c.rewardData));

        RewardData picked = rm.rewardCardUIs[1].rewardData!;
        rm.rewardCardUIs[1].OnClickReward();
        rm.rewardCardUIs[0].OnClickReward(); // a second click on a closed panel grants nothing
        Step();
        Assert.Equal(new[] { picked }, rm.obtainedRewards);
        Assert.False(rm.isOpen);
        Assert.False(sm.isOnReward);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(AudioManager.instance.bgm.isPlaying);
        Assert.Same(sm.audioClips[2], AudioManager.instance.bgm.clip);
    }

    // A run whose records sent to the board are kept, at a stage of three enemies and the given limit.
    private (StageManager sm, EnemyManager em, List<Record> submitted) LimitedStage(int limit)
    {
        StageManager sm = LoadMain();
        var submitted = new List<Record>();
        StageManager.submitRecord = submitted.Add;
        Step();
        sm.maxEnemyNum = limit;
        sm.stageTimer = 100f;
        sm.currentStage = new StageData { enemyStat = sm.stages[0].enemyStat, enemyCount = 3, stageTime = 100f, maxEnemyNum = limit };
        return (sm, EnemyManager.instance!, submitted);
    }

    [Fact]
    public void Living_enemies_equal_to_the_limit_are_fine_one_more_ends_the_run()
    {
        (StageManager sm, EnemyManager em, List<Record> submitted) = LimitedStage(3);
        while (em.LivingCount < 3) em.SpawnSingleEnemy(em.enemyPrefab, sm.currentStage);
        Step(2);
        Assert.False(sm.isGameOver);
        Assert.False(sm.gameover!.activeSelf);

        StatisticsManager.AddDamage(12.5f, UnitType.ARCHER);
        em.SpawnSingleEnemy(em.enemyPrefab, sm.currentStage);
        Step();
        Assert.True(sm.isGameOver);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(sm.gameover.activeSelf);
        Assert.False(AudioManager.instance!.bgm!.isPlaying);
        Assert.Equal("stage: 1\nenemies: 0\ntotal damage : 12.5\nWarrior : 0\nArcher : 12.5\nMagician : 0",
            sm.gameover.transform.Find("EnemyCount")!.gameObject.GetComponent<Text>()!.text);
        Step(5);
        Assert.Single(submitted);
        Assert.Equal(1, submitted[0].stage);
    }

    // The board's row, the game-over panel and the replay's record read the run as the frame left it: a
    // hit landing later in the frame that ended the run counts for all three.
    [Fact]
    public void The_record_sent_at_game_over_counts_the_whole_last_frame()
    {
        (StageManager sm, EnemyManager em, List<Record> submitted) = LimitedStage(0);
        em.SpawnSingleEnemy(em.enemyPrefab, sm.currentStage);
        // Updated after the stage loop: its hit lands in the frame the run ends, after the game over.
        new GameObject("LateHit").AddComponent<LateHit>();
        Step();
        Assert.True(sm.isGameOver);
        Assert.Single(submitted);
        Assert.Equal(StatisticsManager.GetRecord().totalDamages, submitted[0].totalDamages);
        Assert.True(submitted[0].totalDamages > 0f);
    }

    private sealed class LateHit : Behaviour
    {
        protected override void Update()
        {
            if (StageManager.instance is { isGameOver: true }) StatisticsManager.AddDamage(7f, UnitType.MAGICIAN);
        }
    }

    [Fact]
    public void Boss_outliving_its_timer_ends_the_run_under_the_limit()
    {
        StageManager sm = LoadMain();
        Step();
        sm.stage = 9;
        sm.SetNextStage();
        sm.SetTileAndSpawnEnemy();
        KillAll(EnemyManager.instance!.monsterManager!);
        sm.stageTimer = 0.01f;
        Step(3);
        // Rules out the enemy limit as the cause, which leaves the boss that was still alive when
        // the timer ran out.
        Assert.True(sm.enemyNum <= sm.maxEnemyNum);
        Assert.True(sm.isGameOver);
    }

    /// <summary>
    /// Leaving is what counts: going from 9 to 10 reports nothing, going from 10 to 11 does. Of the
    /// stages tried, 10 and 100 give an id, while 9, 55 and 110 give none.
    /// </summary>
    [Fact]
    public void Leaving_every_tenth_stage_unlocks_its_achievement()
    {
        StageManager sm = LoadMain();
        var ids = new List<string>();
        StageManager.setAchievement = ids.Add;
        Step();
        foreach (int s in new[] { 9, 10, 55, 100, 110 })
        {
            sm.stage = s;
            sm.SetNextStage();
        }
        Assert.Equal(new[] { "ACH_STAGE_10", "ACH_STAGE_100" }, ids);
    }

    /// <summary>
    /// A shake starts on reaching a ten, as from 9 to 10, or whenever the count is above 80 % of
    /// the limit, as at 81 with no rise at all. From 10 to 11 neither holds.
    /// </summary>
    [Fact]
    public void Counter_shakes_on_each_ten_and_above_eighty_percent_and_the_gauge_eases()
    {
        StageManager sm = LoadMain();
        Step();
        sm.enabled = false;
        Animator shake = sm.currentEnemyAnimator!;
        sm.SetEnemyText(9, 10, 100);
        Assert.Equal("Shake", shake.CurrentStateName);
        Assert.Equal(54f, sm.currentEnemyText!.fontSize, 4);
        Step(40);
        Assert.Equal("Idle", shake.CurrentStateName);
        sm.SetEnemyText(10, 11, 100);
        Assert.Equal("Idle", shake.CurrentStateName);
        sm.SetEnemyText(81, 81, 100);
        Assert.Equal("Shake", shake.CurrentStateName);

        Slider gauge = sm.enemySlider!;
        float start = gauge.value;
        sm.SetEnemyText(81, 50, 100);
        Step(6);
        // Six frames in, the gauge must have left its start without having reached 50. Min and Max
        // let the check work whichever side of 50 it started from.
        Assert.InRange(gauge.value, MathF.Min(start, 50f) + 0.1f, MathF.Max(start, 50f) - 0.1f);
        Step(20);
        Assert.Equal(50f, gauge.value);
        Assert.Equal(100f, gauge.maxValue);
    }

    [Fact]
    public void Summary_lists_the_damage_by_class()
    {
        var d = new Dictionary<UnitType, float> { [UnitType.WARRIOR] = 1.5f, [UnitType.ARCHER] = 1234567.8f, [UnitType.MAGICIAN] = 0f };
        // Large sums are written as whole numbers: the total of about 1234569.3 shows as 1234569,
        // while 1.5 keeps its decimal.
        Assert.Equal("total damage : 1234569\nWarrior : 1.5\nArcher : 1234568\nMagician : 0", StageManager.GetDamageSummary(d));
    }
}

public class HudTests : BattleTest
{
    /// <summary>
    /// Press and release fall in separate frames, as in a real click. BeginFrame clears the
    /// previous frame's button edges before each change, and the last empty frame lets the click
    /// take effect with no edge left over. The widget needs a UIRect, and the EventSystem must be
    /// installed.
    /// </summary>
    private void Click(GameObject widget)
    {
        Vector2 at = widget.GetComponent<UIRect>()!.screenRect.center;
        input.State.BeginFrame();
        input.State.MoveMouse(at);
        input.State.PressButton(0);
        Step();
        input.State.BeginFrame();
        input.State.ReleaseButton(0);
        Step();
        input.State.BeginFrame();
        Step();
    }

    [Fact]
    public void Fever_button_skips_a_stage_and_shows_the_charges_left()
    {
        EventSystem.Install();
        StageManager sm = LoadMain();
        Step();
        GameObject button = GameObject.Find("FeverButton")!;
        Assert.Equal("FEVER 5", button.transform.Find("FeverText")!.gameObject.GetComponent<Text>()!.text);
        Click(button);
        Assert.Equal((2, 4), (sm.stage, sm.feverCount));
        Assert.Equal("FEVER 4", button.transform.Find("FeverText")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("STAGE 2", sm.stageText!.text);
    }
}
