using Emberhold.Engine;
using Emberhold.Tests.Battle;

namespace Emberhold.Tests.Rules;

/// <summary>The referee's boundaries: what is counted, when a clock has run out, when a boss stage is over.</summary>
public class StageLoopRuleTests : BattleTest
{
    private StageManager sm = null!;
    private EnemyManager em = null!;

    /// <summary>Stage 1 running, its first enemy cleared away, the loop paused for set-up.</summary>
    private void StartQuiet()
    {
        sm = LoadMain();
        Step();
        em = EnemyManager.instance!;
        sm.enabled = false;
        for (int i = 0; i < em.monsterManager!.childCount; i++) em.monsterManager.GetChild(i).gameObject.GetComponent<EnemyComponent>()!.hp = 0f;
        Step(2);
        Assert.Equal(0, em.LivingCount);
    }

    /// <summary>Stage 10 loaded (no spawner), with the given living bosses and enemies still to come.</summary>
    private void EnterBossStage(int bosses, int remaining, float timer)
    {
        sm.stage = 9;
        sm.SetNextStage();
        Assert.Equal(2, sm.currentStage.enemyCount);
        for (int i = 0; i < bosses; i++) em.SpawnSingleEnemy(em.enemyPrefab, sm.currentStage);
        Assert.Equal(bosses, em.bossManager!.childCount);
        em.remainingEnemyNum = remaining;
        sm.stageTimer = timer;
        sm.enabled = true;
    }

    [Fact]
    public void Living_enemies_are_the_normal_ones_plus_the_bosses()
    {
        StartQuiet();
        EnterBossStage(bosses: 2, remaining: 1, timer: 100f);
        em.SpawnSingleEnemy(em.enemyPrefab, Stage(3, 60f));
        sm.maxEnemyNum = 3;
        Step();
        Assert.Equal(3, sm.enemyNum);
        Assert.Equal("3", sm.currentEnemyText!.text);
        Assert.False(sm.isGameOver);

        // The bosses alone push the count over a limit the normal enemies stay under.
        sm.maxEnemyNum = 2;
        Step();
        Assert.True(sm.isGameOver);
    }

    // One frame with the clock at a given value, checked before that frame's time is taken off.
    [Theory]
    [InlineData(true, 1, 0f, true)]       // boss alive at exactly 0: lost
    [InlineData(true, 1, 0.01f, false)]   // still on the clock this frame
    [InlineData(true, 0, 0f, false)]      // no boss alive (one still to come): the clock alone loses nothing
    [InlineData(false, 0, 0f, true)]      // normal stage at exactly 0: next stage
    [InlineData(false, 0, 0.01f, false)]
    public void A_clock_at_exactly_zero_has_run_out(bool bossStage, int bosses, float timer, bool runOut)
    {
        StartQuiet();
        if (bossStage)
        {
            EnterBossStage(bosses, remaining: bosses == 0 ? 1 : 0, timer: timer);
        }
        else
        {
            sm.stageTimer = timer;
            sm.enabled = true;
        }
        int stage = sm.stage;
        Step();
        if (bossStage)
        {
            Assert.Equal(runOut, sm.isGameOver);
            Assert.Equal(stage, sm.stage);
        }
        else
        {
            Assert.Equal(runOut ? stage + 1 : stage, sm.stage);
            Assert.False(sm.isGameOver);
        }
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]  // a boss still to come
    [InlineData(0, 1, false)]  // a boss still alive
    [InlineData(1, 1, false)]
    public void A_boss_stage_is_cleared_only_with_nothing_to_spawn_and_no_boss_alive(int remaining, int bosses, bool cleared)
    {
        StartQuiet();
        int opened = 0;
        StageManager.openRewardCards = () => { opened++; return true; };
        EnterBossStage(bosses, remaining, timer: 100f);
        Step();
        Assert.Equal(cleared ? 11 : 10, sm.stage);
        Assert.Equal(cleared, sm.isOnReward);
        Assert.Equal(cleared ? 1 : 0, opened);
        Assert.False(sm.isGameOver);
    }

    [Theory]
    [InlineData(1, false, true)]   // the last charge still skips
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]   // never during a boss stage
    public void Fever_skips_with_a_single_charge_left(int charges, bool bossStage, bool skipped)
    {
        StartQuiet();
        if (bossStage)
        {
            sm.stage = 9;
            sm.SetNextStage();
        }
        sm.feverCount = charges;
        int stage = sm.stage;
        sm.FeverNextStage();
        Assert.Equal((skipped ? stage + 1 : stage, skipped ? charges - 1 : charges), (sm.stage, sm.feverCount));
    }

    // Bosses are several times stronger than a normal enemy of their stage; the factor drops by stage band
    // and each band includes its upper stage.
    [Theory]
    [InlineData(20, 7f)]
    [InlineData(21, 5.8f)]
    [InlineData(40, 5.8f)]
    [InlineData(41, 5f)]
    [InlineData(60, 5f)]
    [InlineData(61, 4.4285717f)]
    [InlineData(80, 4.4285717f)]
    [InlineData(81, 4f)]
    public void Boss_factor_bands_end_on_their_upper_stage(int stage, float factor)
    {
        float plain = EnemyComponent.Strength(stage, false);
        Assert.Equal(plain * factor, EnemyComponent.Strength(stage, true), plain * factor * 1e-6f);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.99f, true)]
    public void An_enemy_dies_at_its_next_frame_once_its_health_is_below_one(float hp, bool dies)
    {
        (TileManager tiles, EnemyManager enemies) = LoadMap();
        tiles.InitTileMap();
        Step();
        StageAt(1, Stage(3, 60f));
        enemies.SpawnSingleEnemy(enemies.enemyPrefab, Stage(3, 60f));
        Step();
        EnemyComponent e = enemies.monsterManager!.GetChild(0).gameObject.GetComponent<EnemyComponent>()!;
        e.hp = hp;
        int kills = StatisticsManager.enemyCount;
        Step();
        Assert.Equal(dies ? 0 : 1, enemies.LivingCount);
        Assert.Equal(dies ? kills + 1 : kills, StatisticsManager.enemyCount);
    }
}
